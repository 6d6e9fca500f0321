namespace Sdk.Core;

/// <summary>On a service contract: where the configuration names its implementation, and the default implementation.</summary>
[AttributeUsage(AttributeTargets.Interface | AttributeTargets.Class)]
public sealed class ServiceTypeKeyAttribute(string typeKey, string defaultType = "") : Attribute
{
    public string TypeKey { get; } = typeKey;
    public string DefaultType { get; } = defaultType;
}

/// <summary>Marks the contract under which a plain implementation is identified.</summary>
[AttributeUsage(AttributeTargets.Interface)]
public sealed class ServiceIdentifyingTypeAttribute : Attribute;

[AttributeUsage(AttributeTargets.Interface | AttributeTargets.Class)]
public sealed class ServiceInitializationConfigurationAttribute : Attribute
{
    public bool FailCoreInitializationOnServiceInitializationFail { get; set; }
}

/// <summary>Contracts a service needs, by full type name or by type.</summary>
[AttributeUsage(AttributeTargets.Class)]
public class RequiredServicesAttribute : Attribute
{
    public RequiredServicesAttribute() => TypeNames = Array.Empty<string>();
    public RequiredServicesAttribute(params string[] typeNames) => TypeNames = typeNames;
    public RequiredServicesAttribute(params Type[] types) => TypeNames = types.Select(t => t.FullName!).ToArray();
    public string[] TypeNames { get; }
}

/// <summary>Contracts a service must start after, by full type name or by type.</summary>
[AttributeUsage(AttributeTargets.Class)]
public class InitializeAfterServicesAttribute : Attribute
{
    public InitializeAfterServicesAttribute() => TypeNames = Array.Empty<string>();
    public InitializeAfterServicesAttribute(params string[] typeNames) => TypeNames = typeNames;
    public InitializeAfterServicesAttribute(params Type[] types) => TypeNames = types.Select(t => t.FullName!).ToArray();
    public string[] TypeNames { get; }
}

/// <summary>The older name of <see cref="RequiredServicesAttribute"/>, read only when the newer one is absent.</summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class RequiredModulesAttribute : RequiredServicesAttribute
{
    public RequiredModulesAttribute() { }
    public RequiredModulesAttribute(params string[] typeNames) : base(typeNames) { }
    public RequiredModulesAttribute(params Type[] types) : base(types) { }
}

/// <summary>The older name of <see cref="InitializeAfterServicesAttribute"/>, read only when the newer one is absent.</summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class InitializeAfterModulesAttribute : InitializeAfterServicesAttribute
{
    public InitializeAfterModulesAttribute() { }
    public InitializeAfterModulesAttribute(params string[] typeNames) : base(typeNames) { }
    public InitializeAfterModulesAttribute(params Type[] types) : base(types) { }
}
