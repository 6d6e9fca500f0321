using Platform.Core;

namespace Platform.Standins;

public enum HapticImpact { Light, Medium, Heavy }

/// <summary>
/// The phone's haptic-feedback package. The desktop has no motor: impacts are recorded (tests and the tester
/// read them) and otherwise do nothing. Whether the device "supports" haptics can be set for tests.
/// </summary>
public static class HapticFeedback
{
    private static readonly RecordRing<HapticImpact> Played = new();

    static HapticFeedback() => Runtime.WorldReset += Reset;

    public static bool Supported { get; set; } = true;

    public static IReadOnlyList<HapticImpact> PlayedImpacts => Played.ToArray();

    public static void Play(HapticImpact impact)
    {
        if (Supported) Played.Add(impact);
    }

    public static void Reset()
    {
        Played.Clear();
        Supported = true;
    }
}
