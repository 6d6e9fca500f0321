namespace Sdk.Core.Config;

/// <summary>A scalar leaf of a parsed tree; the value is kept as text whatever its JSON type.</summary>
public sealed class JsonProperty : SmartProperty<string>
{
    public JsonProperty(string value, JsonObjectType type) : base(value)
    {
        ObjectType = type;
        EnquoteValue = type == JsonObjectType.String;
    }

    public JsonObjectType ObjectType { get; set; }

    /// <summary>False for numbers, booleans and null, which the writer copies unquoted.</summary>
    public bool EnquoteValue { get; set; }

    public static JsonProperty Null() => new("null", JsonObjectType.Null);
}
