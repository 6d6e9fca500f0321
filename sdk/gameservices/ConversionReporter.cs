namespace Sdk.GameServices;

/// <summary>
/// Reports conversion values from the lifetime ad revenue. It registers itself as the process-wide instance and
/// starts disabled; nothing in this system enables it, so <see cref="UpdateConversionValue"/> does nothing.
/// </summary>
public class ConversionReporter
{
    public static ConversionReporter? Instance { get; private set; }

    public ConversionReporter() => Instance = this;

    /// <summary>Called with every new lifetime revenue; a disabled reporter ignores it.</summary>
    public virtual void UpdateConversionValue(double lifetimeRevenue) { }
}
