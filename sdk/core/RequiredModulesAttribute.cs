namespace Sdk.Core;

/// <summary>The older name of <see cref="RequiredServicesAttribute"/>, read only when the newer one is absent.</summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class RequiredModulesAttribute : RequiredServicesAttribute
{
    public RequiredModulesAttribute() { }
    public RequiredModulesAttribute(params string[] typeNames) : base(typeNames) { }
    public RequiredModulesAttribute(params Type[] types) : base(types) { }
}
