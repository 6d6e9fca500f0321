using Platform.Core;
using Platform.Device;

namespace Platform.Standins;

/// <summary>
/// The phone itself as the bridge sees it: its locale ("java.util.Locale"), the application's current activity
/// with its package name and the extras of the intent that opened it, and bundles. Section "device" of the
/// settings file: "language" and "country" (the locale, whose language is the device's system language; by default
/// the desktop's), "hasLocale" (false: the phone answers no locale), "packageName" (by default the application's
/// identifier) and "online" (false: the phone reports no network).
/// </summary>
public static class DeviceStandin
{
    public const string SectionName = "device";
    public const string LocaleClass = "java.util.Locale";
    public const string NativeUtilsClass = "com.nelt.quenbyandroidnative.Utils";

    private sealed class Settings
    {
        public string Language = "en", Country = "US", PackageName = "";
        public bool HasLocale = true, Online = true;
    }

    private static readonly SectionSettings<Settings> Options = new(SectionName, Load);

    private static Settings S => Options.Value;

    private static Settings Load(StandinSection section)
    {
        var (language, country) = DesktopLocale(Environment.GetEnvironmentVariable);
        var s = new Settings
        {
            Language = LanguageCode(section, language),
            Country = section.Text("country", country),
            HasLocale = section.Bool("hasLocale", true),
            PackageName = section.Text("packageName", Application.Identifier),
            Online = section.Bool("online", true),
        };
        section.ReportUnknownKeys("language", "country", "hasLocale", "packageName", "online");
        return s;
    }

    /// <summary>
    /// The language code of "device.language": two or three letters naming a language the device knows (as its
    /// system language); any other value is reported naming the key and the default (the desktop's) is kept.
    /// </summary>
    private static string LanguageCode(StandinSection section, string fallback)
    {
        const string absent = "\0";
        var value = section.Text("language", absent);
        if (ReferenceEquals(value, absent)) return fallback;
        var code = value.Trim().ToLowerInvariant();
        if (code.Length is 2 or 3 && code.All(char.IsAsciiLetterLower) && SystemInfo.LanguageFromLocale(code) != SystemLanguage.Unknown) return code;
        EngineLog.Error($"{StandinSettings.FileName}: '{SectionName}.language' must be the code of a language the device knows, "
                        + $"such as \"en\", \"de\" or \"ar\" (not \"{value}\"); the default is kept");
        return fallback;
    }

    /// <summary>The phone's language code; its language is the device's system language (<see cref="SystemInfo.SystemLanguage"/>).</summary>
    public static string Language { get => S.Language; set => S.Language = value; }
    public static string Country { get => S.Country; set => S.Country = value; }
    public static bool HasLocale { get => S.HasLocale; set => S.HasLocale = value; }
    public static string PackageName { get => S.PackageName; set => S.PackageName = value; }

    /// <summary>The phone reaches a network (its reachability as the system reports it).</summary>
    public static bool IsNetworkReachable { get => S.Online; set => S.Online = value; }

    /// <summary>The language and country of the desktop's locale variables (LC_ALL, LC_MESSAGES, LANG), else its culture.</summary>
    public static (string language, string country) DesktopLocale(Func<string, string?> getVariable)
    {
        string? name = new[] { "LC_ALL", "LC_MESSAGES", "LANG" }.Select(getVariable).FirstOrDefault(v => !string.IsNullOrWhiteSpace(v))
                       ?? System.Globalization.CultureInfo.CurrentCulture.Name;
        int cut = name.IndexOfAny(new[] { '.', '@' });
        if (cut >= 0) name = name[..cut];
        var parts = name.Replace('-', '_').Split('_', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0 || parts[0] is "C" or "POSIX") return ("en", "US");
        return (parts[0].ToLowerInvariant(), parts.Length > 1 ? parts[1].ToUpperInvariant() : "");
    }

    internal static JavaObjectStandin Activity { get; } = new ActivityObject();

    internal static IEnumerable<JavaClassStandin> Classes()
    {
        yield return new LocaleClassStandin();
        yield return new NativeUtilsStandin();
        yield return new IntentClass();
        yield return new BundleStandin.Class();
    }

    private sealed class ActivityObject() : JavaObjectStandin("android.app.Activity")
    {
        public override object? Call(string method, object?[] args) => method switch
        {
            "getIntentExtras" => MessagingStandin.IntentExtras is { } extras ? new BundleStandin(extras) : null,
            "getPackageName" => PackageName,
            "getPackageManager" => new PackageManagerObject(),
            "startActivity" => null,
            _ => base.Call(method, args),
        };
    }

    private sealed class LocaleClassStandin() : JavaClassStandin(LocaleClass)
    {
        public override object? CallStatic(string method, object?[] args) => method switch
        {
            "getDefault" => HasLocale ? new LocaleObject(Language, Country) : null,
            _ => base.CallStatic(method, args),
        };
    }

    private sealed class LocaleObject(string language, string country) : JavaObjectStandin(LocaleClass)
    {
        public override object? Call(string method, object?[] args) => method switch
        {
            "getLanguage" => language,
            "getCountry" => country,
            "toString" => country.Length > 0 ? language + "_" + country : language,
            _ => base.Call(method, args),
        };
    }

    /// <summary>The three-letter ISO code of the phone's country (empty when it has none or it is not a region).</summary>
    public static string CountryIso3()
    {
        if (!HasLocale || Country.Length != 2) return "";
        try { return new System.Globalization.RegionInfo(Country).ThreeLetterISORegionName; }
        catch (ArgumentException) { return ""; }
    }

    private sealed class IntentClass() : JavaClassStandin("android.content.Intent")
    {
        public override JavaObjectStandin Create(object?[] args) => new IntentObject(JavaArgs.Get<string>(args, 0, ClassName, "<init>"));
    }

    private sealed class IntentObject(string action) : JavaObjectStandin("android.content.Intent")
    {
        public override object? Call(string method, object?[] args) => method == "getAction" ? action : base.Call(method, args);
    }

    // the desktop has no other applications installed: no launch intent for any package
    private sealed class PackageManagerObject() : JavaObjectStandin("android.content.pm.PackageManager")
    {
        public override object? Call(string method, object?[] args) =>
            method == "getLaunchIntentForPackage" ? null : base.Call(method, args);
    }

    private sealed class NativeUtilsStandin() : JavaClassStandin(NativeUtilsClass)
    {
        public override object? GetStatic(string field) => field == "instance" ? new NativeUtilsObject() : base.GetStatic(field);
    }

    private sealed class NativeUtilsObject() : JavaObjectStandin(NativeUtilsClass)
    {
        public override object? Call(string method, object?[] args) => method switch
        {
            "getISOCountry" => CountryIso3(),
            "GetAndroidSystemProperty" => "",
            _ => base.Call(method, args),
        };
    }
}
