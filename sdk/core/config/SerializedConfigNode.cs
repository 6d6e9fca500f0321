using Sdk.Core.Serialization;

namespace Sdk.Core.Config;

/// <summary>A node that keeps free-form data as JSON text, parsed on demand.</summary>
public abstract class SerializedConfigNode : ConfigNode, IGenericDataProvider
{
    public string serializedGenericData = "";
    [DontSerializeToJson] private PropertyTree? genericData;
    [DontSerializeToJson] private bool isDirty;

    public PropertyTree GenericData
    {
        get
        {
            if (genericData is not null) return genericData;
            if (!Json.TryGetPropertyTreeFromJson(serializedGenericData, out var tree, out _)) tree = null;
            return genericData = tree ?? new PropertyTree();
        }
    }

    public PropertyTree? GetGenericData(string path) => string.IsNullOrEmpty(path) ? GenericData : GenericData.GetPropertyTree(path);

    public PropertyTree GetOrCreateGenericData(string path)
    {
        var node = GenericData;
        foreach (var part in path.Split(PropertyTree.ConfigTreeSeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            var next = node.PropertyTrees.GetValueOrDefault(part);
            if (next is null)
            {
                next = new PropertyTree();
                node.RemoveProperty(part);
                node.AddPropertyTree(part, next);
            }
            node = next;
        }
        return node;
    }

    public void MarkDirty() => isDirty = true;

    public void UpdateIfDirty()
    {
        if (!isDirty || genericData is null) return;
        serializedGenericData = Json.GetJsonFromPropertyTree(genericData);
        isDirty = false;
    }
}
