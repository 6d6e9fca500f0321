namespace Platform.Standins;

/// <summary>What a stand-in took from its section of the settings file; taken again after the file is forgotten.</summary>
internal sealed class SectionSettings<T> where T : class
{
    private readonly string section;
    private readonly Func<StandinSection, T> load;
    private T? value;

    public SectionSettings(string section, Func<StandinSection, T> load)
    {
        this.section = section;
        this.load = load;
        StandinSettings.Forgotten += () => value = null;
        StandinSettings.AddReader(section, () => _ = Value);
    }

    public T Value
    {
        get
        {
            if (value is not null) return value;
            // the file's first read takes every section, this one too: what it took is kept
            var read = StandinSettings.Section(section);
            return value ??= load(read);
        }
    }
}
