namespace Platform.Animation;

/// <summary>
/// A call made when a playing clip passes <see cref="Time"/>: the method named <see cref="FunctionName"/> on
/// the components of the animated object, with no argument or with one of the constant arguments
/// (float, int, string, or this event).
/// </summary>
public sealed class AnimationEvent
{
    public float Time { get; set; }
    public string FunctionName { get; set; } = "";
    public float FloatParameter { get; set; }
    public int IntParameter { get; set; }
    public string StringParameter { get; set; } = "";

    /// <summary>The state that fired the event (set while the call runs).</summary>
    public AnimationState? State { get; internal set; }

    public AnimationEvent() { }

    public AnimationEvent(float time, string functionName)
    {
        Time = time;
        FunctionName = functionName;
    }
}
