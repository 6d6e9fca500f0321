namespace Sdk.Core;

/// <summary>The older name of <see cref="InitializeAfterServicesAttribute"/>, read only when the newer one is absent.</summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class InitializeAfterModulesAttribute : InitializeAfterServicesAttribute
{
    public InitializeAfterModulesAttribute() { }
    public InitializeAfterModulesAttribute(params string[] typeNames) : base(typeNames) { }
    public InitializeAfterModulesAttribute(params Type[] types) : base(types) { }
}
