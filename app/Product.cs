using Game.Flow;
using Platform.Core;
using Platform.Storage;

namespace App;

/// <summary>
/// The product's names, given to the engine at start: the publisher's folder that holds every title's data, each
/// title's application identifier and its window's title.
/// </summary>
public static class Product
{
    public const string Company = "varion";

    /// <summary>Names a content folder to use in place of the one found beside the program.</summary>
    public const string ContentVariable = "VARION_CONTENT";

    /// <summary>The title's application identifier, as its phone build is named.</summary>
    public static string Identifier(VarionTypeEnum title) => "com.varion." + title.ToString().ToLowerInvariant();

    public static string WindowTitle(VarionTypeEnum title) => $"Varion - {title}";

    /// <summary>
    /// Names the title as the running product and chooses its data folder: <paramref name="dataDir"/>, else the
    /// title's own folder in the user's data folder (each title keeps its own data, as separate apps do).
    /// </summary>
    public static void Use(VarionTypeEnum title, string? dataDir)
    {
        Application.Name(Company, title.ToString(), Identifier(title));
        if (Environment.GetEnvironmentVariable(ContentVariable) is { Length: > 0 } content && Directory.Exists(content)) Paths.Content = content;
        Paths.UseDataFolder(dataDir);
    }
}
