using System.Reflection;

namespace Sdk.Core.Serialization;

/// <summary>The state of one read: the serialisable fields of each record type, filled on first use.</summary>
public sealed class DeserializationArgs
{
    public readonly Dictionary<Type, List<FieldInfo>> fieldCache = new();
    internal int depth;

    internal List<FieldInfo> FieldsOf(Type type)
    {
        if (!fieldCache.TryGetValue(type, out var list))
            fieldCache[type] = list = JsonUtility.GetSerializableFields(type, null);
        return list;
    }
}
