namespace Game.Characters;

/// <summary>The runner's run-up, as far as the level calls it.</summary>
public sealed partial class RagdollController
{
    /// <summary>The end of a runner's run-up; this rider rides a vehicle and has no run-up to end.</summary>
    public void RunningStartEnd() { }
}
