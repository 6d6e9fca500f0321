namespace Sdk.Core.Utilities;

/// <summary>The few stored-settings calls the SDK core needs; the platform's settings store plugs in behind it.</summary>
internal interface ISettingsStore
{
    string GetString(string key, string defaultValue = "");
    void SetString(string key, string value);
    int GetInt(string key, int defaultValue = 0);
    void SetInt(string key, int value);
    bool HasKey(string key);
    void DeleteKey(string key);
    void Save();
}
