/*
 * Each step compares the track's best car with the current one and, if they differ, taps the
 * matching button; a counter of steps spaces the taps.
 */
using Game.Level.Chunks;
using Game.Vehicles;
using Game.Vehicles.Match;
using Platform.Core;
using Platform.Hosting;

namespace App;

/// <summary>The match-the-car race: taps the switch button of the shape that suits the ground ahead, as it comes.</summary>
internal sealed class RacePlayer : AttemptPlayer
{
    /// <summary>
    /// Counted in steps: a tap sets the counter to 0, so the next can come on the twelfth step
    /// after it.
    /// </summary>
    private const int TapInterval = 12;
    private int _sinceTap = TapInterval;

    public override void Begin() => _sinceTap = TapInterval;

    public override void Step(HeadlessHost host)
    {
        _sinceTap++;
        if (_sinceTap < TapInterval || CarTypeController.Instance is not { IsGame: true } race || ChunkTypeController.Instance is not { } track) return;
        var best = track.GetCurrentBestCar(false);
        if (best == race.CurrentCarType) return;
        foreach (var button in SceneObject.FindAllOfType<CarTypeButton>())
        {
            if (button.carTypeEnum != best || Centre(button.SceneObject) is not { } at) continue;
            host.Tap(at);
            // Reset only after a real tap, so a missing button is looked for again on the next
            // step.
            _sinceTap = 0;
            return;
        }
    }

    public override string Finish() => CarTypeController.Instance is { ItsVictory: true } ? "won" : base.Finish();
}
