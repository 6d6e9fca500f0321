namespace Platform.Content;

/// <summary>A content file that cannot be loaded: names the file, the object path inside it and the field.</summary>
public sealed class ContentException : Exception
{
    public ContentException(string file, string? objectPath, string? field, string problem, Exception? inner = null)
        : base(Format(file, objectPath, field, problem), inner)
    {
        File = file;
        ObjectPath = objectPath;
        Field = field;
        Problem = problem;
    }

    /// <summary>The file, relative to the content folder ("scenes/Main.json").</summary>
    public string File { get; }

    /// <summary>Slash-separated path of the object inside the file, when the problem belongs to one.</summary>
    public string? ObjectPath { get; }

    /// <summary>The component and field ("BoardAnim.speed", "transform.position"), when the problem belongs to one.</summary>
    public string? Field { get; }

    /// <summary>What is wrong, without the location.</summary>
    public string Problem { get; }

    private static string Format(string file, string? objectPath, string? field, string problem)
    {
        var s = new System.Text.StringBuilder(file);
        if (!string.IsNullOrEmpty(objectPath)) s.Append(": object '").Append(objectPath).Append('\'');
        if (!string.IsNullOrEmpty(field)) s.Append(", field '").Append(field).Append('\'');
        s.Append(": ").Append(problem);
        return s.ToString();
    }
}
