namespace Platform.Standins;

/// <summary>
/// Where the desktop build may reach over the network. Section "network" of the settings file: "probeUrl" (empty:
/// no probe) is the page asked to tell whether the device is online after an ad failed (without it the device's
/// "online" switch answers), and "impressionUrl" (empty: impressions are kept and not sent) is the base address
/// of the ad impression collection endpoint. Both are off by default, so a run goes nowhere unless told to.
/// </summary>
public static class NetworkSettings
{
    public const string SectionName = "network";

    private sealed class Settings
    {
        public string ProbeUrl = "", ImpressionUrl = "";
    }

    private static readonly SectionSettings<Settings> Options = new(SectionName, Load);

    private static Settings S => Options.Value;

    private static Settings Load(StandinSection section)
    {
        var s = new Settings { ProbeUrl = section.Text("probeUrl", "").Trim(), ImpressionUrl = section.Text("impressionUrl", "").Trim() };
        section.ReportUnknownKeys("probeUrl", "impressionUrl");
        return s;
    }

    /// <summary>The connectivity probe's page; empty for none.</summary>
    public static string ProbeUrl { get => S.ProbeUrl; set => S.ProbeUrl = value ?? ""; }

    /// <summary>The base address of the impression collection endpoint; empty for none.</summary>
    public static string ImpressionUrl { get => S.ImpressionUrl; set => S.ImpressionUrl = value ?? ""; }
}
