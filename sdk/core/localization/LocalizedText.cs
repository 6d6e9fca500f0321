using System.Globalization;
using Sdk.Core.Logging;
using Sdk.Core.Utilities;

namespace Sdk.Core.Localization;

/// <summary>
/// A text that is a translation key or a raw text with parameters (each a key or a raw text), computed through the
/// localization service when it is read after a change, or at once when marked out of date outside a batch edit.
/// </summary>
public class LocalizedText
{
    public LocalizedEntry localizedEntry = new();
    public List<LocalizedEntry> localizedTextParams = new();

    private bool isDirty = true;
    private int batchEditingSemaphore;
    private string? value;
    private readonly object _eventsLock = new();
    private Action? _becameDirty;
    private Action? _valueUpdated;

    public LocalizedText() { }

    public LocalizedText(string? value, bool isKey) => localizedEntry = new LocalizedEntry(value, isKey);

    public LocalizedText(string? key, List<LocalizedEntry> parameters)
    {
        localizedEntry = new LocalizedEntry(key);
        localizedTextParams = parameters;
    }

    public LocalizedText(string? value, bool isKey, List<LocalizedEntry> parameters)
    {
        localizedEntry = new LocalizedEntry(value, isKey);
        localizedTextParams = parameters;
    }

    public LocalizedText(LocalizedEntry entry) => localizedEntry = entry;

    public LocalizedText(LocalizedEntry entry, List<LocalizedEntry> parameters)
    {
        localizedEntry = entry;
        localizedTextParams = parameters;
    }

    public event Action? BecameDirty
    {
        add { lock (_eventsLock) _becameDirty += value; }
        remove { lock (_eventsLock) _becameDirty -= value; }
    }

    public event Action? ValueUpdated
    {
        add { lock (_eventsLock) _valueUpdated += value; }
        remove { lock (_eventsLock) _valueUpdated -= value; }
    }

    public bool IsDirty => isDirty;

    /// <summary>The current text, recomputed first when it is out of date.</summary>
    public string Value
    {
        get
        {
            if (isDirty) UpdateValue();
            return value ?? "";
        }
    }

    /// <summary>The parameters' current texts, in order.</summary>
    public string[] Parameters => localizedTextParams.Select(p => p?.Value ?? "").ToArray();

    /// <summary>The text as last computed, without computing it.</summary>
    public override string ToString() => value ?? "";

    public void SetLocalizedStringKey(string? key)
    {
        if (key is null) Log.Warning("Setting null reference as a key. Make sure this was intended!");
        localizedEntry = new LocalizedEntry(key ?? "", true);
        MarkDirty();
    }

    public void SetLocaleKey(string? key) => SetLocalizedStringKey(key);

    public void SetRawString(string? text)
    {
        if (text is null) Log.Warning("Setting null reference as a text. Make sure this was intended!");
        localizedEntry = new LocalizedEntry(text ?? "", false);
        MarkDirty();
    }

    public void SetLocalizedStringParameter(int index, string? key) => SetParameter(index, key, true);

    public void SetLocaleKeyParameter(int index, string? key) => SetLocalizedStringParameter(index, key);

    public void SetRawStringParameter(int index, string? text) => SetParameter(index, text, false);

    private void SetParameter(int index, string? text, bool isKey)
    {
        if (index < 0) Exceptions.Throw(new ArgumentOutOfRangeException(nameof(index), index, "Index has to be greater than 0"));
        else
        {
            while (localizedTextParams.Count < index) localizedTextParams.Add(new LocalizedEntry());
            var entry = new LocalizedEntry(text, isKey);
            if (index < localizedTextParams.Count) localizedTextParams[index] = entry;
            else localizedTextParams.Add(entry);
        }
        MarkDirty();
    }

    public void BeginBatchEdit() => batchEditingSemaphore++;

    /// <summary>Closes a batch; the last one recomputes the text when it is out of date.</summary>
    public void EndBatchEdit()
    {
        if (batchEditingSemaphore == 0) return;
        if (--batchEditingSemaphore == 0 && isDirty) UpdateValue();
    }

    public void MarkDirty()
    {
        isDirty = true;
        Action? dirty;
        lock (_eventsLock) dirty = _becameDirty;
        dirty?.Invoke();
        if (batchEditingSemaphore == 0) UpdateValue();
    }

    private void UpdateValue()
    {
        var service = Core.Localization;
        var entry = localizedEntry ?? new LocalizedEntry();
        string text;
        if (service is null) text = entry.isValueLocalizedStringKey ? entry.localizedStringKey : entry.rawString;
        else
        {
            var parameters = Parameters;
            try
            {
                text = parameters.Length == 0
                    ? entry.isValueLocalizedStringKey ? service.GetString(entry.localizedStringKey) : entry.rawString
                    : entry.isValueLocalizedStringKey
                        ? service.GetStringFormat(entry.localizedStringKey, parameters.Cast<object?>().ToArray())
                        : string.Format(service.ActiveLanguage?.CultureInfo ?? CultureInfo.CurrentCulture, entry.rawString, parameters.Cast<object?>().ToArray());
            }
            catch (FormatException e)
            {
                Log.Error($"Incorrect parameters count ({parameters.Length}) in LocalizedText using localized string key \"{entry.localizedStringKey}\". FormatException message: {e.Message}");
                text = entry.isValueLocalizedStringKey ? service.GetString(entry.localizedStringKey) : entry.rawString;
            }
        }
        value = text;
        isDirty = false;
        Action? updated;
        lock (_eventsLock) updated = _valueUpdated;
        updated?.Invoke();
    }
}
