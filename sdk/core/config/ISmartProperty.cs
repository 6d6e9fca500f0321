namespace Sdk.Core.Config;

/// <summary>The untyped view of a <see cref="SmartProperty{T}"/>.</summary>
public interface ISmartProperty
{
    object? Value { get; set; }
    event Action<ISmartProperty>? SmartPropertyValueChanged;
}
