using Platform.Content;
using Platform.Storage;

namespace Platform.Tests.content;

/// <summary>A throw-away content folder for one test; the real content folder comes back on dispose.</summary>
internal sealed class TempContent : IDisposable
{
    private readonly string _previous;

    public TempContent(string contentJson = "{\"layers\": {\"8\": \"Car\", \"9\": \"Road\"}}")
    {
        _previous = Paths.Content;
        Root = Path.Combine(Path.GetTempPath(), "varion-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        File.WriteAllText(Path.Combine(Root, "content.json"), contentJson);
        Paths.Content = Root;
        ContentLoader.Install();
    }

    public string Root { get; }

    /// <summary>Writes a file below the content folder ("scenes/Main.json"); quotes may be written as ' for short fixtures.</summary>
    public TempContent Write(string relative, string text, bool singleQuotes = true)
    {
        var path = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, singleQuotes ? text.Replace('\'', '"') : text);
        return this;
    }

    public void Dispose()
    {
        Paths.Content = _previous;
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }
}
