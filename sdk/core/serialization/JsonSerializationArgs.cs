using System.Text;

namespace Sdk.Core.Serialization;

/// <summary>The state of one write.</summary>
public sealed class JsonSerializationArgs
{
    public IReadOnlyCollection<Type> dontSerializeFieldAttributesTypes = Array.Empty<Type>();
    public StringBuilder builder = new();
    public IGenericDataProvider? dataProvider;
    public string currentPath = "";
    internal int depth;

    public JsonSerializationArgs GoDeeper(string field) => Copy(currentPath.Length == 0 ? field : $"{currentPath}/{field}");

    public JsonSerializationArgs GoDeeper(int index) => GoDeeper(index.ToString(System.Globalization.CultureInfo.InvariantCulture));

    private JsonSerializationArgs Copy(string path) => new()
    {
        dontSerializeFieldAttributesTypes = dontSerializeFieldAttributesTypes,
        builder = builder,
        dataProvider = dataProvider,
        currentPath = path,
        depth = depth + 1,
    };
}
