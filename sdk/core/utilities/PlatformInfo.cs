using System.Globalization;

namespace Sdk.Core.Utilities;

/// <summary>The platform the build was made for, read once from the text resource "Core/BuildDefines/platformInfo".</summary>
public static class PlatformInfo
{
    public const int MissingPlatformFile = -1;
    public const string ResourcePath = "Core/BuildDefines/platformInfo";

    private static readonly string[] Names =
        { "iOS", "tvOS", "Android", "Amazon", "WSAPlayer", "Unknown", "macOS", "WindowsStandalone", "Linux", "WebGL", "SamsungTV", "Nintendo Switch" };

    private static int? _value;

    public static int Value => _value ??= Read();

    public static string CurrentPlatformName => Value is >= 1 and <= 12 ? Names[Value - 1] : "Unknown";

    private static int Read()
    {
        var text = FileUtility.ReadTextFile(ResourcePath + ".txt", TargetDirectory.DataPath)
                   ?? FileUtility.ReadTextFile(Path.Combine("resources", ResourcePath + ".txt"), TargetDirectory.DataPath);
        return text is not null && int.TryParse(text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : MissingPlatformFile;
    }

    internal static void Reset() => _value = null;
}
