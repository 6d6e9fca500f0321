using System.Text;
using Sdk.Core;
using Sdk.Core.Localization;
using Sdk.Core.Serialization;
using SdkCore = Sdk.Core.Core;

namespace Sdk.Tests.Core.Localization;

/// <summary>Starts the SDK with the localization service alone on a "localization" node made from languages and texts.</summary>
internal static class LocalizationFixture
{
    /// <summary>A language entry: name, whether it is offered, its texts by key.</summary>
    public sealed record Lang(string Name, Dictionary<string, string>? Texts = null, bool Supported = true, bool RightToLeft = false);

    public static string Node(IEnumerable<Lang> languages, string defaultLanguage = "English", bool forceDefault = false, string extra = "")
    {
        var sb = new StringBuilder("{\"languages\":[");
        sb.Append(string.Join(",", languages.Select(l =>
            $"{{\"name\":{Json.Enquote(l.Name)},\"translatedName\":{Json.Enquote(l.Name)},\"isSupported\":{(l.Supported ? "true" : "false")},\"rightToLeft\":{(l.RightToLeft ? "true" : "false")}}}")));
        sb.Append("],\"defaultLanguage\":").Append(Json.Enquote(defaultLanguage));
        sb.Append(",\"forceDefaultLanguage\":").Append(forceDefault ? "true" : "false");
        sb.Append(extra);
        sb.Append(",\"languageTranslationsCollection\":{");
        sb.Append(string.Join(",", languages.Where(l => l.Texts is not null).Select(l =>
            Json.Enquote(l.Name.ToLowerInvariant()) + ":{" + string.Join(",", l.Texts!.Select(kv => Json.Enquote(kv.Key) + ":" + Json.Enquote(kv.Value))) + "}")));
        sb.Append("}}");
        return sb.ToString();
    }

    public static string WithNode(string localizationNode, bool throwExceptions = false) =>
        "{\"diagnostics\":{\"throwExceptions\":\"" + (throwExceptions ? "true" : "false") + "\"},\"localization\":" + localizationNode + "}";

    /// <summary>Starts the SDK as the system's locale says <paramref name="locale"/> (the locale variables are restored after).</summary>
    public static LocalizationService Start(string locale = "en_US.UTF-8")
    {
        var before = Environment.GetEnvironmentVariable("LC_ALL");
        Environment.SetEnvironmentVariable("LC_ALL", locale);
        try
        {
            SdkCore.ServiceTypes = new[] { typeof(LocalizationService), typeof(ILocalizationService) };
            bool? ok = null;
            SdkCore.Initialize(r => ok = r);
            Assert.True(ok);
            return Assert.IsType<LocalizationService>(SdkCore.Localization);
        }
        finally { Environment.SetEnvironmentVariable("LC_ALL", before); }
    }

    public static Dictionary<string, string> Texts(params string[] keyValues)
    {
        var d = new Dictionary<string, string>();
        for (int i = 0; i + 1 < keyValues.Length; i += 2) d[keyValues[i]] = keyValues[i + 1];
        return d;
    }
}
