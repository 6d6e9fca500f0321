namespace Sdk.Core.Utilities;

/// <summary>The stored-settings store the SDK core uses. It is kept across world resets, as stored values are.</summary>
internal static class SettingsStore
{
    private static ISettingsStore _current = new MemorySettingsStore();

    public static ISettingsStore Current
    {
        get => _current;
        set => _current = value ?? throw new ArgumentNullException(nameof(value));
    }
}
