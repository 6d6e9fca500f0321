using Sdk.Core.Config;

namespace Sdk.Core.Utilities;

/// <summary>
/// The diagnostics switch for SDK errors: when "diagnostics/throwExceptions" is "true" (any case) an error is raised,
/// otherwise it is logged and the caller goes on.
/// </summary>
public static class Exceptions
{
    public const string throwExceptionsPropertyPath = "throwExceptions";

    private static SmartProperty<string>? _bound;
    private static bool _throw = true;

    /// <summary>Raised instead of throwing when the switch is off.</summary>
    public static event Action<Exception>? WouldThrow;

    public static bool ThrowExceptions => _throw;

    public static void Initialize(PropertyTree? diagnostics)
    {
        Deinitialize();
        if (diagnostics is null) { _throw = true; return; }
        _bound = diagnostics.GetProperty(throwExceptionsPropertyPath, "true");
        if (_bound is null) { _throw = true; return; }
        _bound.ValueChanged += OnChanged;
        OnChanged(_bound.Value);
    }

    public static void Deinitialize()
    {
        if (_bound is not null) _bound.ValueChanged -= OnChanged;
        _bound = null;
    }

    private static void OnChanged(string? value) => _throw = string.Equals(value, "true", StringComparison.OrdinalIgnoreCase);

    public static void Throw(Exception error)
    {
        if (_throw) throw error;
        WouldThrow?.Invoke(error);
        Platform.Core.EngineLog.Error("Exception has not been thrown! " + error.Message);
    }

    internal static void Reset()
    {
        Deinitialize();
        _throw = true;
        WouldThrow = null;
    }
}
