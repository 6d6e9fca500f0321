/*
 * Builds objects from property trees by reflection. DeserializeFromPropertyTree settles the
 * concrete type, creates the instance and hands it to the list, dictionary, array or record
 * filler; the fillers call back into it for nested trees and use TryParseValueType for scalars.
 * The args object travels down these calls, carrying the nesting depth and supplying the field
 * lists. Values that cannot be converted are logged and then defaulted or skipped, so one bad
 * entry does not stop the rest.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Runtime.Serialization;
using Sdk.Core.Config;
using Sdk.Core.Logging;
using Sdk.Core.Utilities;

namespace Sdk.Core.Serialization;

/// <summary>Builds records from trees by reflection over their fields.</summary>
public static class JsonDeserializer
{
    /// <summary>
    /// Compared with args.depth, which rises by one while a list, dictionary or record is being
    /// filled. The test is greater-than, so a depth of 256 still passes.
    /// </summary>
    private const int MaxDepth = 256;

    /// <summary>
    /// Starts with new args; code that reads a nested value must use the overload with args, or the
    /// depth count starts over.
    /// </summary>
    public static object? DeserializeFromPropertyTree(Type? type, PropertyTree? tree) => DeserializeFromPropertyTree(type, tree, new DeserializationArgs());

    /// <summary>
    /// The order of the tests matters: the type named in the tree is settled first, then object,
    /// trees and arrays are dealt with, since these do not go through CreateInstance below.
    /// </summary>
    public static object? DeserializeFromPropertyTree(Type? type, PropertyTree? tree, DeserializationArgs args)
    {
        if (tree is null)
        {
            Exceptions.Throw(new ArgumentException("Property tree cannot be null", "propertyTree"));
            return null;
        }
        type = ResolveInstanceType(type, tree, out bool treeItself);
        if (treeItself) return tree;
        if (type is null)
        {
            Exceptions.Throw(new ArgumentException("Type cannot be null when deserializing object", "type"));
            return null;
        }
        if (args.depth > MaxDepth)
        {
            Log.Error($"Json deserialization exception.\nThe data for {type} is nested too deeply.");
            return null;
        }
        // With object as the target, the layout of the tree decides the result. Scalars inside
        // stay text: {"a":5} gives a dictionary whose "a" is the string "5", because
        // TryParseValueType hands back the text for an object target.
        if (type == typeof(object))
            return tree.HasSequentialLayout
                ? DeserializeArrayFromPropertyTree(typeof(object[]), tree, args)
                : DeserializeDictionaryFromPropertyTree(typeof(Dictionary<string, object>), tree, args);
        if (typeof(PropertyTree).IsAssignableFrom(type)) return tree;
        if (type.IsArray) return DeserializeArrayFromPropertyTree(type, tree, args);
        if (!ReflectionUtility.CanCreate(type))
        {
            Log.Error($"Json deserialization exception.\nType {type} cannot be created with no arguments.");
            return null;
        }
        var instance = ReflectionUtility.CreateInstance(type)!;
        // A type with its own reader takes the whole tree and returns at once, so neither the
        // field filling nor the OnDeserialization call below applies to it.
        if (instance is ICustomJsonSerialization custom)
        {
            custom.Deserialize(tree);
            return custom;
        }
        // Raised for nested values and lowered in the finally block, so siblings start from the
        // same depth even if a nested read throws.
        args.depth++;
        try
        {
            if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            {
                FillList((IList)instance, type.GetGenericArguments()[0], tree, args);
                return instance;
            }
            if (type.IsGenericType && ReflectionUtility.IsDictionary(type))
            {
                FillDictionary((IDictionary)instance, type, tree, args);
                return instance;
            }
            // For a struct, instance is a box; reflection writes into that same box, so the filled
            // value is the one returned.
            instance = PopulateRecord(instance, tree, null, args);
        }
        finally { args.depth--; }
        // Runs after the fields are set. Nested records built through this method have had their
        // own callback by then; lists and dictionaries returned earlier and do not reach this
        // line.
        if (instance is IDeserializationCallback callback) callback.OnDeserialization(null);
        return instance;
    }

    public static T? DeserializeFromPropertyTree<T>(PropertyTree? tree) => DeserializeFromPropertyTree(typeof(T), tree) is T t ? t : default;

    /// <summary>
    /// The type to build: the one named by "core_InstanceType" when it is a known type of the requested kind, else
    /// the requested one. A name that resolves to another kind of type is refused, as configuration may come from outside.
    /// </summary>
    private static Type? ResolveInstanceType(Type? requested, PropertyTree tree, out bool treeItself)
    {
        treeItself = false;
        // A missing or empty type name is the normal case and leaves the requested type in force.
        if (!tree.Properties.TryGetValue(JsonSerializer.InstanceTypeKey, out var p) || string.IsNullOrEmpty(p.Value)) return requested;
        var named = ReflectionUtility.GetTypeIncludingFormerNames(p.Value);
        if (named is null)
        {
            Log.Error($"Json deserialization exception.\nThe type '{p.Value}' named in {JsonSerializer.InstanceTypeKey} is not known.");
            return requested;
        }
        // The caller wants a raw tree, and the name describes what the tree can later be built
        // into. The tree is handed back unchanged, type key included, so that information is kept.
        if (requested == typeof(PropertyTree) && !typeof(PropertyTree).IsAssignableFrom(named))
        {
            treeItself = true;
            return requested;
        }
        // IsAssignableFrom accepts the requested type itself, a subclass, or an implementer of a
        // requested interface. Anything else falls back to the requested type, since the result
        // could not be stored where the caller needs it.
        if (requested is not null && !requested.IsAssignableFrom(named))
        {
            Log.Error($"Json deserialization exception.\nThe type '{p.Value}' named in {JsonSerializer.InstanceTypeKey} is not a {requested.FullName}; it is ignored.");
            return requested;
        }
        // A concrete type that cannot be created falls back to the requested type. An interface or
        // abstract class passes this test and is left to the checks of the caller.
        if (requested is not null && !named.IsInterface && !named.IsAbstract && !ReflectionUtility.CanCreate(named))
        {
            Log.Error($"Json deserialization exception.\nThe type '{p.Value}' named in {JsonSerializer.InstanceTypeKey} cannot be created.");
            return requested;
        }
        return named;
    }

    /// <summary>
    /// Sets the fields of a record from a tree. With <paramref name="onlyKeys"/> only the keys of that tree are read
    /// (an in-place update from a patch), and nested records that exist are updated in place.
    /// </summary>
    internal static object PopulateRecord(object instance, PropertyTree tree, PropertyTree? onlyKeys, DeserializationArgs args)
    {
        // The runtime type is used, so fields of a subclass are found even when the instance is
        // held through a base type.
        var type = instance.GetType();
        var fields = args.FieldsOf(type);
        foreach (var (key, prop) in tree.Properties)
        {
            // Values come from tree; onlyKeys merely selects which keys are applied.
            if (onlyKeys is not null && !onlyKeys.ContainsKey(key)) continue;
            if (key == JsonSerializer.InstanceTypeKey) continue;
            var field = FindField(fields, key);
            // Keys without a matching field are skipped silently, so data with extra entries still
            // loads.
            if (field is null) continue;
            SetFieldFromProperty(instance, field, prop);
        }
        foreach (var (key, sub) in tree.PropertyTrees)
        {
            if (onlyKeys is not null && !onlyKeys.ContainsKey(key)) continue;
            var field = FindField(fields, key);
            if (field is null) continue;
            var current = field.GetValue(instance);
            var patchSub = onlyKeys?.PropertyTrees.GetValueOrDefault(key);
            // An existing nested record is updated in place, so other references to it stay valid
            // and fields outside the patch keep their values: with tree {"a":{"x":1,"y":2}} and
            // patch {"a":{"x":1}}, x is set and y is left alone. If the subtree names an instance
            // type, the object is built anew, as its type may differ from the current one.
            if (patchSub is not null && current is not null && IsRecordType(current.GetType()) && !sub.Properties.ContainsKey(JsonSerializer.InstanceTypeKey))
            {
                PopulateRecord(current, sub, patchSub, args);
                continue;
            }
            var value = DeserializeFromPropertyTree(field.FieldType, sub, args);
            // Null is stored, but a result of an unsuitable type leaves the field as it was,
            // because SetValue would throw on it.
            if (value is null || field.FieldType.IsInstanceOfType(value)) field.SetValue(instance, value);
        }
        return instance;
    }

    /// <summary>
    /// Tells which objects can be patched field by field. Structs are out because
    /// FieldInfo.GetValue returns a boxed copy, and writes to it would not reach the owner.
    /// Strings, collections, trees and types with their own reader are rebuilt as a whole.
    /// </summary>
    private static bool IsRecordType(Type t) =>
        t.IsClass && t != typeof(string) && !typeof(IEnumerable).IsAssignableFrom(t) && !typeof(PropertyTree).IsAssignableFrom(t) && !typeof(ICustomJsonSerialization).IsAssignableFrom(t);

    private static FieldInfo? FindField(List<FieldInfo> fields, string key)
    {
        // All real names are tried before any alias, so a field called "id" wins over another
        // field whose alias is "id". Both comparisons are case-sensitive.
        foreach (var f in fields)
            if (f.Name == key) return f;
        foreach (var f in fields)
            if (f.GetCustomAttribute<SerializeToJsonAsAttribute>(true)?.Alias == key) return f;
        return null;
    }

    private static void SetFieldFromProperty(object instance, FieldInfo field, SmartProperty<string> prop)
    {
        var text = prop.Value;
        // An unquoted null in JSON resets the field, as does the text "null" in a property that
        // carries no JSON kind. A quoted "null" has the kind String and goes on as ordinary text.
        if (text == "null" && (prop is not JsonProperty j || j.ObjectType == JsonObjectType.Null))
        {
            field.SetValue(instance, ReflectionUtility.GetDefaultValue(field.FieldType));
            return;
        }
        var jsonType = (prop as JsonProperty)?.ObjectType ?? JsonObjectType.String;
        if (!TryParseValueType(field.FieldType, text, out var value, jsonType))
        {
            Log.Error($"Can't parse and match type for field: {field.Name} with value '{text}'");
            // After a failed parse, numbers and other non-enum value types are reset to their
            // default, while enum and reference fields keep what they held.
            if (field.FieldType.IsValueType && !field.FieldType.IsEnum) field.SetValue(instance, ReflectionUtility.GetDefaultValue(field.FieldType));
            return;
        }
        // Parsing can succeed with null when the kind is Object or Array; a field that cannot hold
        // null then keeps its value.
        if (value is null && field.FieldType.IsValueType && Nullable.GetUnderlyingType(field.FieldType) is null) return;
        if (value is not null && !field.FieldType.IsInstanceOfType(value)) return;
        field.SetValue(instance, value);
    }

    /// <summary>Converts text to a type; numbers, dates and times are read in the invariant culture.</summary>
    public static bool TryParseValueType(Type type, string? text, out object? value, JsonObjectType objectType = JsonObjectType.String)
    {
        value = null;
        // Null counts as empty text: a string target gets "", while a number target fails to
        // parse.
        text ??= "";
        var inv = CultureInfo.InvariantCulture;
        var underlying = Nullable.GetUnderlyingType(type);
        // A nullable target accepts the word null and otherwise parses as its underlying type; the
        // boxed result fits the nullable field.
        if (underlying is not null)
        {
            if (text == "null") return true;
            type = underlying;
        }
        // This style allows surrounding spaces and a leading sign but no decimal point or
        // exponent, so "5.0" and "1e3" are refused for integer targets.
        const NumberStyles Integer = NumberStyles.Integer;
        bool ok;
        switch (Type.GetTypeCode(type))
        {
            // On failure value holds the type's zero rather than null, here and in the numeric
            // cases, so callers have to test the return value.
            case TypeCode.Boolean: ok = bool.TryParse(text, out var b); value = b; return ok;
            case TypeCode.SByte: ok = sbyte.TryParse(text, Integer, inv, out var sb); value = sb; return ok;
            case TypeCode.Byte: ok = byte.TryParse(text, Integer, inv, out var by); value = by; return ok;
            case TypeCode.Int16: ok = short.TryParse(text, Integer, inv, out var s16); value = s16; return ok;
            case TypeCode.UInt16: ok = ushort.TryParse(text, Integer, inv, out var u16); value = u16; return ok;
            // Type.GetTypeCode reports the underlying type of an enum; the guard sends int-based
            // enums on to the enum block below, where names are understood.
            case TypeCode.Int32 when !type.IsEnum: ok = int.TryParse(text, Integer, inv, out var i32); value = i32; return ok;
            case TypeCode.UInt32 when !type.IsEnum: ok = uint.TryParse(text, Integer, inv, out var u32); value = u32; return ok;
            case TypeCode.Int64 when !type.IsEnum: ok = long.TryParse(text, Integer, inv, out var i64); value = i64; return ok;
            case TypeCode.UInt64 when !type.IsEnum: ok = ulong.TryParse(text, Integer, inv, out var u64); value = u64; return ok;
            case TypeCode.Char:
                // A single character is taken literally, so "7" gives '7'; longer text is read as
                // a character code, so "65" gives 'A'.
                if (text.Length == 1) { value = text[0]; return true; }
                ok = int.TryParse(text, Integer, inv, out var code) && code is >= 0 and <= char.MaxValue;
                value = ok ? (char)code : '\0';
                return ok;
            // NumberStyles.Any also takes exponents and thousands separators: "1,234.5" reads as
            // 1234.5.
            case TypeCode.Decimal: ok = decimal.TryParse(text, NumberStyles.Any, inv, out var dec); value = dec; return ok;
            case TypeCode.Double: ok = double.TryParse(text, NumberStyles.Any, inv, out var dbl); value = dbl; return ok;
            case TypeCode.Single: ok = float.TryParse(text, NumberStyles.Any, inv, out var flt); value = flt; return ok;
            case TypeCode.String: value = text; return true;
            case TypeCode.DateTime: ok = DateTime.TryParse(text, inv, DateTimeStyles.None, out var dt); value = dt; return ok;
        }
        if (type.IsEnum)
        {
            // Numbers are tried before names and are not checked against the defined members, so a
            // number without a name is still accepted.
            if (long.TryParse(text, Integer, inv, out long number))
            {
                value = Enum.ToObject(type, number);
                return true;
            }
            // The match is exact and case-sensitive. Comparing with the names first keeps out
            // forms that Enum.Parse would take, such as a comma-separated list.
            foreach (var name in Enum.GetNames(type))
                if (name == text) { value = Enum.Parse(type, name); return true; }
            return false;
        }
        if (type == typeof(TimeSpan))
        {
            ok = TimeSpan.TryParse(text, inv, out var ts);
            value = ts;
            return ok;
        }
        // What remains is mostly classes, interfaces and structs without a scalar form. The text
        // is a valid result where a string can be assigned, as with object; the other known kinds
        // yield null and count as success.
        switch (objectType)
        {
            case JsonObjectType.String or JsonObjectType.Number or JsonObjectType.Boolean:
                value = text;
                return type.IsAssignableFrom(typeof(string));
            case JsonObjectType.Object or JsonObjectType.Array or JsonObjectType.Null:
                value = null;
                return true;
            default:
                throw new ArgumentOutOfRangeException("jsonObjectType");
        }
    }

    private static void FillList(IList list, Type elementType, PropertyTree tree, DeserializationArgs args)
    {
        // Used for log messages; the position of an item comes from the order of the keys.
        int index = 0;
        foreach (var key in tree.OrderedKeys())
        {
            if (tree.Properties.TryGetValue(key, out var p))
            {
                // A JSON null adds the element default directly, without an error: [1,null] read
                // into a List<int> gives 1 and 0.
                if (p.Value == "null" && p is JsonProperty { ObjectType: JsonObjectType.Null }) list.Add(ReflectionUtility.GetDefaultValue(elementType));
                else if (TryParseValueType(elementType, p.Value, out var v, (p as JsonProperty)?.ObjectType ?? JsonObjectType.String) && (v is null ? !elementType.IsValueType : elementType.IsInstanceOfType(v)))
                    list.Add(v);
                else
                {
                    Log.Error($"Can't parse and match type for field: array[{index}] with value '{p.Value}'");
                    // A default takes the place of the bad item, so the items after it keep their
                    // positions.
                    list.Add(ReflectionUtility.GetDefaultValue(elementType));
                }
            }
            else
            {
                var v = DeserializeFromPropertyTree(elementType, tree.PropertyTrees[key], args);
                // The type is checked before adding, because IList.Add throws for an item the list
                // cannot hold.
                list.Add(v is null || elementType.IsInstanceOfType(v) ? v : ReflectionUtility.GetDefaultValue(elementType));
            }
            index++;
        }
    }

    public static object? DeserializeDictionaryFromPropertyTree(Type type, PropertyTree tree, DeserializationArgs args)
    {
        if (!ReflectionUtility.CanCreate(type)) return null;
        var dict = (IDictionary)ReflectionUtility.CreateInstance(type)!;
        FillDictionary(dict, type, tree, args);
        return dict;
    }

    private static void FillDictionary(IDictionary dict, Type type, PropertyTree tree, DeserializationArgs args)
    {
        // A type with two generic arguments is taken to have key and value in that order.
        // Otherwise they come from its IDictionary<,> interface, and First throws if it has none.
        var generic = type.IsGenericType && type.GetGenericArguments().Length == 2 ? type : type.GetInterfaces().First(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IDictionary<,>));
        var keyType = generic.GetGenericArguments()[0];
        var valueType = generic.GetGenericArguments()[1];
        // Scalars are added before nested trees, so insertion order can differ from the order in
        // the source text.
        foreach (var (k, p) in tree.Properties)
        {
            // An entry with an unreadable key is dropped, as there is nowhere to store it, whereas
            // an unreadable value keeps its key and gets the default.
            if (!TryParseValueType(keyType, k, out var key, JsonObjectType.String) || key is null)
            {
                Log.Error($"Can't parse and match type for field: key with value '{k}'");
                continue;
            }
            if (!TryParseValueType(valueType, p.Value, out var value, (p as JsonProperty)?.ObjectType ?? JsonObjectType.String))
            {
                Log.Error($"Can't parse and match type for field: value with value '{p.Value}'");
                value = ReflectionUtility.GetDefaultValue(valueType);
            }
            // The indexer overwrites where Add would throw: with int keys, "1" and "01" both
            // become 1 and the later one wins.
            dict[key] = value;
        }
        foreach (var (k, sub) in tree.PropertyTrees)
        {
            if (!TryParseValueType(keyType, k, out var key, JsonObjectType.String) || key is null)
            {
                Log.Error($"Can't parse and match type for field: key with value '{k}'");
                continue;
            }
            var value = DeserializeFromPropertyTree(valueType, sub, args);
            dict[key] = value is null || valueType.IsInstanceOfType(value) ? value : ReflectionUtility.GetDefaultValue(valueType);
        }
    }

    public static object? DeserializeArrayFromPropertyTree(Type type, PropertyTree tree, DeserializationArgs args)
    {
        var elementType = type.GetElementType();
        if (elementType is null)
        {
            Log.Warning($"Could not fetch array element type from array of type {type}");
            return null;
        }
        int rank = type.GetArrayRank();
        var lengths = new int[rank];
        var level = tree;
        // Each dimension is measured on the first nested tree of the level above. For int[,],
        // [[1,2],[3,4],[5,6]] gives lengths 3 and 2. Longer rows further on are cut to that size,
        // and shorter ones leave defaults. A jagged int[][] has rank 1, so its rows are built as
        // separate arrays.
        for (int d = 0; d < rank; d++)
        {
            lengths[d] = level?.Count ?? 0;
            level = level?.PropertyTrees.Values.FirstOrDefault();
        }
        var array = Array.CreateInstance(elementType, lengths);
        var indices = new int[rank];
        FillArray(array, elementType, tree, 0, indices, args);
        return array;
    }

    /// <summary>
    /// Recurses one dimension at a time. The indices buffer is shared by the whole fill: each level
    /// writes its own slot, and SetValue uses it once the last dimension is set.
    /// </summary>
    private static void FillArray(Array array, Type elementType, PropertyTree tree, int dim, int[] indices, DeserializationArgs args)
    {
        int n = array.GetLength(dim);
        for (int i = 0; i < n; i++)
        {
            indices[dim] = i;
            // The parser stores array items under "0", "1" and so on, so the index in invariant
            // digits is the key.
            var key = i.ToString(CultureInfo.InvariantCulture);
            if (dim < array.Rank - 1)
            {
                if (tree.PropertyTrees.TryGetValue(key, out var next)) FillArray(array, elementType, next, dim + 1, indices, args);
                continue;
            }
            object? value = null;
            if (tree.Properties.TryGetValue(key, out var p))
            {
                // A JSON null skips parsing, so it leaves the slot alone and logs nothing.
                if (!(p.Value == "null" && p is JsonProperty { ObjectType: JsonObjectType.Null }) &&
                    !TryParseValueType(elementType, p.Value, out value, (p as JsonProperty)?.ObjectType ?? JsonObjectType.String))
                {
                    Log.Error($"Can't parse and match type for field: array[{i}] with value '{p.Value}'");
                    value = null;
                }
            }
            else if (tree.PropertyTrees.TryGetValue(key, out var sub)) value = DeserializeFromPropertyTree(elementType, sub, args);
            // Null, failed and unsuitable values are not written, which leaves the default that
            // Array.CreateInstance put in the slot.
            if (value is not null && elementType.IsInstanceOfType(value)) array.SetValue(value, indices);
        }
    }
}
