namespace Sdk.Core.Utilities;

/// <summary>The stored-settings store the SDK core uses: the platform's, unless a test puts another in.</summary>
internal static class SettingsStore
{
    private static ISettingsStore _current = new StoredSettingsStore();

    public static ISettingsStore Current
    {
        get => _current;
        set => _current = value ?? throw new ArgumentNullException(nameof(value));
    }
}
