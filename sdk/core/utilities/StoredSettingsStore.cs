using Platform.Storage;

namespace Sdk.Core.Utilities;

/// <summary>The platform's stored settings, seen through the SDK's settings calls.</summary>
internal sealed class StoredSettingsStore : ISettingsStore
{
    public string GetString(string key, string defaultValue = "") => StoredSettings.GetString(key, defaultValue);
    public void SetString(string key, string value) => StoredSettings.SetString(key, value);
    public int GetInt(string key, int defaultValue = 0) => StoredSettings.GetInt(key, defaultValue);
    public void SetInt(string key, int value) => StoredSettings.SetInt(key, value);
    public bool HasKey(string key) => StoredSettings.HasKey(key);
    public void DeleteKey(string key) => StoredSettings.DeleteKey(key);
    public void Save() => StoredSettings.Save();
}
