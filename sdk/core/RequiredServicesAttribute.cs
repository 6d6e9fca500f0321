namespace Sdk.Core;

/// <summary>Contracts a service needs, by full type name or by type.</summary>
[AttributeUsage(AttributeTargets.Class)]
public class RequiredServicesAttribute : Attribute
{
    public RequiredServicesAttribute() => TypeNames = Array.Empty<string>();
    public RequiredServicesAttribute(params string[] typeNames) => TypeNames = typeNames;
    public RequiredServicesAttribute(params Type[] types) => TypeNames = types.Select(t => t.FullName!).ToArray();
    public string[] TypeNames { get; }
}
