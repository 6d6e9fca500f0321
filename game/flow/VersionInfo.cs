using System.Globalization;
using Platform.Content;
using Platform.Core;
using Platform.Effects;
using Platform.UI;

namespace Game.Flow;

/// <summary>The build's version record, from the resource "VersionInfo/VersionInfoConfig"; every getter has a fallback without it.</summary>
public sealed class VersionInfo
{
    public const string configPath = "VersionInfo/VersionInfoConfig";
    public const string defVersion = "0.0";
    public const string defBuildVersion = "0";

    public string versionString = defVersion;
    public string buildNumberString = defBuildVersion;
    public string bundleVersionCode = defBuildVersion;

    private static VersionInfo? _record;
    private static bool _looked;
    private static Version? _versionValue;
    private static int _buildVersionValue = -1;

    public static VersionInfo? Instance
    {
        get
        {
            if (_record is null && !_looked)
            {
                _looked = true;
                _record = Resources.Load<VersionInfo>(configPath);
            }
            return _record;
        }
    }

    public static string VersionString
    {
        get => Instance?.versionString is { Length: > 0 } v ? v : defVersion;
        set
        {
            var record = Instance;
            if (record is null) return;
            if (string.IsNullOrEmpty(value)) { record.versionString = defVersion; return; }
            value = value.Replace(',', '.');
            record.versionString = value.Contains('.') ? value : value + ".0";
        }
    }

    public static string iOSNumber
    {
        get => Instance?.buildNumberString is { Length: > 0 } v ? v : defBuildVersion;
        set { if (Instance is { } r) r.buildNumberString = string.IsNullOrEmpty(value) ? defBuildVersion : value; }
    }

    public static string AndroidNumber
    {
        get => Instance?.bundleVersionCode is { Length: > 0 } v ? v : defBuildVersion;
        set { if (Instance is { } r) r.bundleVersionCode = string.IsNullOrEmpty(value) ? defBuildVersion : value; }
    }

    public static string BuildVersionString => AndroidNumber;

    public string platformVersionString => bundleVersionCode;

    /// <summary>The version parsed once as two to four dotted numbers (0.0 when it does not parse).</summary>
    public static Version VersionValue => _versionValue ??= Version.TryParse(VersionString, out var v) ? v : new Version(0, 0);

    public static int BuildVersionValue
    {
        get
        {
            if (_buildVersionValue < 0)
                _buildVersionValue = int.TryParse(BuildVersionString, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v >= 0 ? v : 0;
            return _buildVersionValue;
        }
    }

    public static bool CanSaveAsset(string version, string iOSNumber, string androidNumber)
    {
        var r = Instance;
        return r is not null && (r.versionString != version || r.buildNumberString != iOSNumber || r.bundleVersionCode != androidNumber);
    }

    /// <summary>An authoring step; nothing to do in a running game.</summary>
    public static void SaveVersionInfoAsset() { }
}

/// <summary>Shows the version and build number (and the publisher SDK's version) on a UI text or a 3D text.</summary>
public sealed class VersionInfoLabel : Component
{
    public const string SdkVersion = "1.46.0";
    public string versionFormat = "{0} ({1})";
    public bool upperCase;
    public bool addVersionQVSDK = true;
    public Text? text;
    public TextMesh? textMesh;

    protected override void Start() => Refresh();

    public void Refresh()
    {
        var label = string.Format(CultureInfo.InvariantCulture, versionFormat, VersionInfo.VersionString, VersionInfo.BuildVersionString);
        if (addVersionQVSDK) label += "\n" + SdkVersion;
        if (upperCase) label = label.ToUpperInvariant();
        var t = text ?? GetComponent<Text>();
        if (t is not null) { t.Value = label; return; }
        var m = textMesh ?? GetComponent<TextMesh>();
        if (m is not null) m.Text = label;
    }
}
