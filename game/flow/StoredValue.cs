using Platform.Storage;

namespace Game.Flow;

/// <summary>
/// A typed stored value bound to one key: read from the stored settings once into a cache and written back only
/// when it changes. A cached -1, -1.0 or empty text counts as not read yet.
/// </summary>
public sealed class StoredValue
{
    private int _intCache = -1;
    private float _floatCache = -1f;
    private string _stringCache = "";

    public string PrefsName { get; }
    public int DefaultIntValue { get; private set; }
    public float DefaultFloatValue { get; private set; }
    public string DefaultStringValue { get; private set; } = "";

    public StoredValue(string prefsName, int defaultValue)
    {
        PrefsName = prefsName;
        DefaultIntValue = defaultValue;
    }

    public StoredValue(string prefsName, bool defaultValue) : this(prefsName, defaultValue ? 1 : 0) { }

    public StoredValue(string prefsName, float defaultValue)
    {
        PrefsName = prefsName;
        DefaultFloatValue = defaultValue;
    }

    public StoredValue(string prefsName, string defaultValue)
    {
        PrefsName = prefsName;
        DefaultStringValue = defaultValue ?? "";
    }

    // ---- int ----

    public int ValueInt
    {
        get
        {
            if (_intCache == -1) _intCache = StoredSettings.GetInt(PrefsName, DefaultIntValue);
            return _intCache;
        }
        set
        {
            if (ValueInt == value) return;
            _intCache = value;
            StoredSettings.SetInt(PrefsName, value);
        }
    }

    public int GetInt(int defaultValue)
    {
        DefaultIntValue = defaultValue;
        return ValueInt;
    }

    public void SetInt(int value) => ValueInt = value;

    public void RefreshValueInt() => _intCache = StoredSettings.GetInt(PrefsName, DefaultIntValue);

    // ---- bool (shares the int cache; 1 is true) ----

    public bool ValueBool
    {
        get => ValueInt == 1;
        set
        {
            int v = value ? 1 : 0;
            if (ValueInt == v) return;
            _intCache = v;
            StoredSettings.SetInt(PrefsName, v);
        }
    }

    public bool GetBool(bool defaultValue) => GetInt(defaultValue ? 1 : 0) == 1;
    public void SetBool(bool value) => ValueBool = value;

    // ---- float ----

    public float ValueFloat
    {
        get
        {
            if (_floatCache == -1f) _floatCache = StoredSettings.GetFloat(PrefsName, DefaultFloatValue);
            return _floatCache;
        }
        set
        {
            if (MathF.Abs(ValueFloat - value) <= float.Epsilon) return;
            _floatCache = value;
            StoredSettings.SetFloat(PrefsName, value);
        }
    }

    public float GetFloat(float defaultValue)
    {
        DefaultFloatValue = defaultValue;
        return ValueFloat;
    }

    public void SetFloat(float value) => ValueFloat = value;

    public void RefreshValueFloat() => _floatCache = StoredSettings.GetFloat(PrefsName, DefaultFloatValue);

    // ---- text ----

    public string ValueString
    {
        get
        {
            if (_stringCache.Length == 0) _stringCache = StoredSettings.GetString(PrefsName, DefaultStringValue);
            return _stringCache;
        }
        set
        {
            value ??= "";
            if (string.Equals(ValueString, value, StringComparison.Ordinal)) return;
            _stringCache = value;
            StoredSettings.SetString(PrefsName, value);
        }
    }

    public string GetString(string defaultValue)
    {
        DefaultStringValue = defaultValue ?? "";
        return ValueString;
    }

    public void SetString(string value) => ValueString = value;

    public void RefreshValueString() => _stringCache = StoredSettings.GetString(PrefsName, DefaultStringValue);
}
