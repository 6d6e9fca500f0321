namespace Sdk.Core.Serialization;

/// <summary>The field's JSON key is <see cref="Alias"/>; the reader accepts both.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeToJsonAsAttribute(string alias) : Attribute
{
    public string Alias { get; } = alias;
}
