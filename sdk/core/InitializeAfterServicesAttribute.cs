namespace Sdk.Core;

/// <summary>Contracts a service must start after, by full type name or by type.</summary>
[AttributeUsage(AttributeTargets.Class)]
public class InitializeAfterServicesAttribute : Attribute
{
    public InitializeAfterServicesAttribute() => TypeNames = Array.Empty<string>();
    public InitializeAfterServicesAttribute(params string[] typeNames) => TypeNames = typeNames;
    public InitializeAfterServicesAttribute(params Type[] types) => TypeNames = types.Select(t => t.FullName!).ToArray();
    public string[] TypeNames { get; }
}
