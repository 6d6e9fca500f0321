using System.Collections;
using System.Globalization;
using System.Reflection;
using Sdk.Core.Config;
using Sdk.Core.Logging;
using Sdk.Core.Utilities;

namespace Sdk.Core.Serialization;

/// <summary>Writes records, collections and scalars as JSON text by reflection over their fields.</summary>
public static class JsonSerializer
{
    public const string InstanceTypeKey = "core_InstanceType";
    public const string InstanceValueKey = "core_InstanceValue";
    private const int MaxDepth = 256;

    public static string Serialize(object? value)
    {
        var args = new JsonSerializationArgs { dataProvider = value as IGenericDataProvider };
        Serialize(value, "", null, args);
        return args.builder.ToString();
    }

    public static void Serialize(object? value, string key, FieldInfo? field, JsonSerializationArgs args)
    {
        var sb = args.builder;
        if (field is not null && field.IsDefined(typeof(GenericObjectAttribute), true))
        {
            WriteKey(key, sb);
            WriteGenericData(field, args);
            return;
        }
        WriteKey(key, sb);
        if (args.depth > MaxDepth)
        {
            Log.Error($"Unable to parse object {value} of type {value?.GetType()} with key {key}: nested too deeply (a reference loop?)");
            sb.Append("null");
            return;
        }
        bool asString = field is not null && field.IsDefined(typeof(SerializeToJsonAsStringAttribute), true);
        switch (value)
        {
            case null:
                sb.Append("null");
                return;
            case string s:
                sb.Append('"'); JsonUtility.EscapeInto(s, sb); sb.Append('"');
                return;
            case Enum e:
                if (asString || e.GetType().IsDefined(typeof(SerializeToJsonAsStringAttribute), false))
                    sb.Append('"').Append(e.ToString()).Append('"');
                else sb.Append(Convert.ToInt64(e, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture));
                return;
            case char ch:
                Scalar(((int)ch).ToString(CultureInfo.InvariantCulture), asString, sb);
                return;
            case bool b:
                Scalar(b ? "true" : "false", asString, sb);
                return;
            case float f:
                Scalar(FiniteOrNull(f, f.ToString("R", CultureInfo.InvariantCulture)), asString, sb);
                return;
            case double d:
                Scalar(FiniteOrNull(d, d.ToString("R", CultureInfo.InvariantCulture)), asString, sb);
                return;
            case sbyte or byte or short or ushort or int or uint or long or ulong or decimal:
                Scalar(((IFormattable)value).ToString(null, CultureInfo.InvariantCulture), asString, sb);
                return;
            case DateTime dt:
                sb.Append('"').Append(dt.ToString("s", CultureInfo.InvariantCulture)).Append('"');
                return;
            case TimeSpan ts:
                sb.Append('"').Append(ts.ToString("c", CultureInfo.InvariantCulture)).Append('"');
                return;
            case PropertyTree tree:
                JsonParser.Write(tree, sb, 0);
                return;
            case ICustomJsonSerialization custom:
                JsonParser.Write(custom.Serialize(), sb, 0);
                return;
            case IDictionary dict:
                WriteDictionary(dict, args.GoDeeper(key));
                return;
            case Array array:
                WriteArray(array, args);
                return;
            case IEnumerable enumerable when field is null || !field.IsDefined(typeof(SerializeToJsonDirectlyAttribute), true):
                WriteEnumerable(enumerable, args);
                return;
        }
        var type = value.GetType();
        if (type.IsClass || type.IsInterface || (type.IsValueType && !type.IsPrimitive))
        {
            WriteRecord(value, field, field is null ? args : args.GoDeeper(field.Name));
            return;
        }
        Log.Error($"Unable to parse object {value} of type {type} with key {key}");
    }

    private static string FiniteOrNull(double v, string text) => double.IsFinite(v) ? text : "null";

    private static void WriteKey(string key, System.Text.StringBuilder sb)
    {
        if (string.IsNullOrEmpty(key)) return;
        if (key.Contains('"')) sb.Append(key);
        else sb.Append('"').Append(key).Append('"');
        sb.Append(':');
    }

    private static void Scalar(string text, bool quoted, System.Text.StringBuilder sb)
    {
        if (quoted) sb.Append('"').Append(text).Append('"');
        else sb.Append(text);
    }

    private static void WriteRecord(object value, FieldInfo? field, JsonSerializationArgs args)
    {
        var sb = args.builder;
        var type = value.GetType();
        sb.Append('{');
        bool first = true;
        if (ShouldEncodeInstanceType(field, type))
        {
            sb.Append('"').Append(InstanceTypeKey).Append("\":\"");
            JsonUtility.EscapeInto(ReflectionUtility.GetStrippedAssemblyQualifiedName(type), sb);
            sb.Append('"');
            first = false;
        }
        foreach (var f in JsonUtility.GetSerializableFields(type, args.dontSerializeFieldAttributesTypes))
        {
            if (!first) sb.Append(',');
            first = false;
            var alias = f.GetCustomAttribute<SerializeToJsonAsAttribute>(true)?.Alias;
            Serialize(f.GetValue(value), alias ?? f.Name, f, args);
        }
        sb.Append('}');
    }

    public static bool ShouldEncodeInstanceType(FieldInfo? field, Type type)
    {
        if (type.IsDefined(typeof(EncodeInstanceTypeToJsonAttribute), true)) return true;
        if (field is null) return false;
        if (field.IsDefined(typeof(EncodeInstanceTypeToJsonAttribute), true) || field.IsDefined(typeof(GenericObjectAttribute), true)) return true;
        var declared = field.FieldType;
        if (declared.IsAbstract || declared.IsInterface) return true;
        if (ReflectionUtility.IsListOrArray(declared) && ReflectionUtility.GetArrayTypeElementType(declared) is { } el && (el.IsAbstract || el.IsInterface)) return true;
        return false;
    }

    private static void WriteArray(Array array, JsonSerializationArgs args)
    {
        var sb = args.builder;
        if (array.Length == 0) { sb.Append("[]"); return; }
        WriteDimension(array, 0, new int[array.Rank], args);
    }

    private static void WriteDimension(Array array, int dim, int[] indices, JsonSerializationArgs args)
    {
        var sb = args.builder;
        sb.Append('[');
        int n = array.GetLength(dim);
        for (int i = 0; i < n; i++)
        {
            if (i > 0) sb.Append(',');
            indices[dim] = i;
            if (dim == array.Rank - 1) Serialize(array.GetValue(indices), "", null, args.GoDeeper(i));
            else WriteDimension(array, dim + 1, indices, args);
        }
        sb.Append(']');
    }

    private static void WriteEnumerable(IEnumerable items, JsonSerializationArgs args)
    {
        var sb = args.builder;
        sb.Append('[');
        int i = 0;
        foreach (var item in items)
        {
            if (i > 0) sb.Append(',');
            Serialize(item, "", null, args.GoDeeper(i));
            i++;
        }
        sb.Append(']');
    }

    private static void WriteDictionary(IDictionary dict, JsonSerializationArgs args)
    {
        var sb = args.builder;
        var type = dict.GetType();
        var generic = type.GetInterfaces().FirstOrDefault(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IDictionary<,>));
        if (!type.IsGenericType && generic is null) { Log.Error("Can't serialize non-generic dictionary"); sb.Append("null"); return; }
        var typeArgs = (generic ?? type).GetGenericArguments();
        if (typeArgs.Length != 2) { Log.Error("Can't serialize dictionary of different number of args than 2!"); sb.Append("null"); return; }
        var keyType = typeArgs[0];
        if (!(keyType.IsPrimitive || keyType == typeof(string) || keyType.IsEnum))
        {
            Log.Error($"Type {keyType} can't be used as a key in serialized dictionary!");
            sb.Append("null");
            return;
        }
        sb.Append('{');
        bool first = true;
        foreach (DictionaryEntry entry in dict)
        {
            if (!first) sb.Append(',');
            first = false;
            sb.Append('"');
            JsonUtility.EscapeInto(Convert.ToString(entry.Key, CultureInfo.InvariantCulture), sb);
            sb.Append("\":");
            Serialize(entry.Value, "", null, args.GoDeeper(Convert.ToString(entry.Key, CultureInfo.InvariantCulture) ?? ""));
        }
        sb.Append('}');
    }

    private static void WriteGenericData(FieldInfo field, JsonSerializationArgs args)
    {
        var sb = args.builder;
        var provider = args.dataProvider;
        var path = args.GoDeeper(field.Name).currentPath;
        var node = provider?.GetGenericData(path);
        if (node is null)
        {
            Log.Error($"Could not serialize generic data of the {path}");
            sb.Append("null");
            return;
        }
        if (node.Properties.TryGetValue(InstanceValueKey, out var value))
        {
            if (value is JsonProperty { EnquoteValue: false }) sb.Append(value.Value);
            else { sb.Append('"'); JsonUtility.EscapeInto(value.Value, sb); sb.Append('"'); }
            return;
        }
        JsonParser.Write(node, sb, 0);
    }
}
