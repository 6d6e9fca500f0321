namespace Game.Presentation;

/// <summary>One scripted clip step: a pause, the clip to play, and a pause after it ends (seconds).</summary>
public sealed class AnimationSeq
{
    public float delayBefore;
    public string animationName = "";
    public float delayAfter;
}
