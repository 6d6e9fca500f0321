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

    public T Value => value ??= load(StandinSettings.Section(section));
}
