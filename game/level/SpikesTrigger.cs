using Platform.Core;

namespace Game.Level;

/// <summary>A spikes zone that catches the vehicle. The vehicle's braking reads whether it lies on one; no level has spikes yet.</summary>
public sealed class SpikesTrigger : Component
{
    public static bool IsOnSpikes;

    static SpikesTrigger() => Runtime.WorldReset += () => IsOnSpikes = false;

    protected override void Wake() => IsOnSpikes = false;
}
