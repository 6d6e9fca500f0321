using System.Reflection;

namespace Sdk.Core;

/// <summary>The initializer of a plain implementation, identified by its first contract marked as identifying.</summary>
public sealed class TypeCoreServiceInitializer : CoreServiceInitializer
{
    private readonly Type _type;
    private readonly Type _identifying;

    public TypeCoreServiceInitializer(Type serviceType)
    {
        _type = serviceType;
        _identifying = serviceType.GetInterfaces().FirstOrDefault(i => i.IsDefined(typeof(ServiceIdentifyingTypeAttribute), false)) ?? serviceType;
        FillDependencies();
    }

    public override Type? ServiceType => _type;
    public override Type ServiceIdentifyingType => _identifying;
}
