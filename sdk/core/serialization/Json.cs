/*
 * Joins the JSON reader, writer and reflection mapper behind one static class that keeps no state.
 * Text becomes a tree in JsonParser and a tree becomes an object in JsonDeserializer; the other
 * direction goes through JsonSerializer. Reading a tree from bad text throws, while
 * DeserializeFromString logs the error and returns null or the default.
 */
using Sdk.Core.Config;
using Sdk.Core.Logging;

namespace Sdk.Core.Serialization;

/// <summary>The JSON facade of the SDK (configuration, stored state, request bodies).</summary>
public static class Json
{
    public static string SerializeToString(object? value) => JsonSerializer.Serialize(value);

    public static string SerializeToString(object? value, bool prettyPrint)
    {
        var text = JsonSerializer.Serialize(value);
        return prettyPrint ? JsonUtility.PrettyPrintJson(text) : text;
    }

    /// <summary>
    /// The object is written to text and parsed again, so the tree holds what the reader makes of
    /// that text, with scalars as JsonProperty values.
    /// </summary>
    public static PropertyTree SerializeToPropertyTree(object? value) => GetPropertyTreeFromJson(SerializeToString(value));

    /// <summary>The tree of a JSON text; raises <see cref="InvalidJsonFormatException"/> for text it cannot read.</summary>
    public static PropertyTree GetPropertyTreeFromJson(string? text) =>
        JsonParser.ParseJsonToPropertyTree(text, text is { Length: > 0 } && text[0] == '\ufeff' ? 1 : 0, out _);

    /// <summary>The tree of a JSON text, or none with the reader's error.</summary>
    public static bool TryGetPropertyTreeFromJson(string? text, out PropertyTree? tree, out string? error)
    {
        // Null or empty text parses to an empty tree and so counts as success.
        try
        {
            tree = GetPropertyTreeFromJson(text);
            error = null;
            return true;
        }
        catch (InvalidJsonFormatException e)
        {
            tree = null;
            error = e.Message;
            return false;
        }
    }

    public static string GetJsonFromPropertyTree(PropertyTree tree) => JsonParser.GetJsonFromPropertyTree(tree);

    public static string GetJsonFromPropertyTree(PropertyTree tree, bool prettyPrint)
    {
        var text = JsonParser.GetJsonFromPropertyTree(tree);
        return prettyPrint ? JsonUtility.PrettyPrintJson(text) : text;
    }

    public static object? DeserializeFromString(Type type, string? text)
    {
        PropertyTree? tree;
        // Blank text is turned into a null tree here, because the parser would give an empty tree
        // and so an object with nothing set.
        try { tree = string.IsNullOrWhiteSpace(text) ? null : GetPropertyTreeFromJson(text); }
        catch (InvalidJsonFormatException e)
        {
            Log.Error("Json deserialization exception.\n" + e.Message);
            tree = null;
        }
        if (tree is null)
        {
            Log.Error("Can't deserialize as object");
            return null;
        }
        return JsonDeserializer.DeserializeFromPropertyTree(type, tree);
    }

    /// <summary>
    /// A null result becomes default(T), so for an int a failure looks the same as a stored 0.
    /// </summary>
    public static T? DeserializeFromString<T>(string? text) => DeserializeFromString(typeof(T), text) is T t ? t : default;

    public static object? DeserializeFromPropertyTree(Type type, PropertyTree? tree) => JsonDeserializer.DeserializeFromPropertyTree(type, tree);

    public static T? DeserializeFromPropertyTree<T>(PropertyTree? tree) => JsonDeserializer.DeserializeFromPropertyTree<T>(tree);

    public static string Escape(string? text) => JsonUtility.Escape(text);

    public static string Enquote(string? text) => JsonUtility.Enquote(text);
}
