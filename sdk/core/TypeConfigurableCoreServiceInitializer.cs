using System.Reflection;
using Sdk.Core.Config;
using Sdk.Core.Logging;
using Sdk.Core.Utilities;

namespace Sdk.Core;

/// <summary>The initializer of a contract whose implementation the configuration names by type.</summary>
public sealed class TypeConfigurableCoreServiceInitializer : CoreServiceInitializer
{
    private readonly Type _contract;
    private readonly Type? _serviceType;

    public TypeConfigurableCoreServiceInitializer(Type serviceIdentifyingType, PropertyTree config)
    {
        _contract = serviceIdentifyingType ?? throw new ArgumentNullException("serviceIdentifyingType");
        _serviceType = Resolve(config);
        FillDependencies();
    }

    public override Type? ServiceType => _serviceType;
    public override Type ServiceIdentifyingType => _contract;

    private Type? Resolve(PropertyTree config)
    {
        var key = _contract.GetCustomAttribute<ServiceTypeKeyAttribute>(false);
        if (key is null)
        {
            Log.Error($"Cannot Initialize Service of type {_contract.FullName}. No 'ServiceTypeKeyAttribute' found on it.");
            return null;
        }
        var value = config.TryGetProperty(key.TypeKey)?.Value;
        if (value == "null") value = null;
        Type? type;
        if (!string.IsNullOrWhiteSpace(value))
        {
            type = ReflectionUtility.GetTypeIncludingFormerNames(value);
            if (type is null)
            {
                Log.Error($"The reflected type {value} was not found in Assembly. This might have happened because of namespace change. Please verify your 'Services Facade Config'");
                return null;
            }
        }
        else
        {
            if (string.IsNullOrEmpty(key.DefaultType)) return null;
            type = ReflectionUtility.GetTypeIncludingFormerNames(key.DefaultType);
            if (type is null) return null;
        }
        // The name may come from a remote diff: only a creatable implementation of the contract is accepted.
        if (!_contract.IsAssignableFrom(type) || type.IsInterface || !ReflectionUtility.CanCreate(type) || !typeof(ICoreService).IsAssignableFrom(type))
        {
            Log.Error($"'{type.FullName}' is not an implementation of '{_contract.FullName}'. Invalid 'Services Facade Config'.");
            return null;
        }
        return type;
    }
}
