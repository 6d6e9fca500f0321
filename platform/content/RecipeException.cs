namespace Platform.Content;

/// <summary>
/// A recipe (a mesh or material written in content) that cannot be made: <see cref="Field"/> is the path of the
/// offending value inside the recipe ("parts[1].radius"; empty for the whole). The loader adds the file and the
/// object.
/// </summary>
internal sealed class RecipeException(string field, string problem) : Exception(problem)
{
    public string Field { get; } = field;

    public static string Join(string field, string inner) =>
        inner.Length == 0 ? field : field.Length == 0 ? inner : inner[0] == '[' ? field + inner : field + "." + inner;
}
