using Platform.Core;
using Platform.Hosting;
using Platform.Storage;

namespace Platform.Tests.storage;

/// <summary>A fresh world and an empty data folder of its own; the previous data folder comes back afterwards.</summary>
public sealed class SettingsSandbox : IDisposable
{
    private readonly string _previous;
    public readonly HeadlessHost Host;
    public readonly string Dir;
    public readonly List<(LogLevel level, string text)> Log = new();

    public SettingsSandbox()
    {
        _previous = Paths.PersistentData;
        Host = new HeadlessHost();
        Dir = Path.Combine(Path.GetTempPath(), "varion-settings-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Dir);
        Paths.SetPersistentData(Dir);
        EngineLog.Message += OnLog;
    }

    public string StoreFile => Path.Combine(Dir, StoredSettings.FileName);

    public IEnumerable<string> Errors => Log.Where(l => l.level == LogLevel.Error).Select(l => l.text);

    private void OnLog(LogLevel level, string text) => Log.Add((level, text));

    public void Dispose()
    {
        EngineLog.Message -= OnLog;
        StoredSettings.Close();
        Host.Dispose();
        Paths.SetPersistentData(_previous);
        try { Directory.Delete(Dir, recursive: true); } catch (IOException) { }
    }
}

public class StoredSettingsTests
{
    private static (int i, float f, string s, bool has) Read(string key) =>
        (StoredSettings.GetInt(key, -7), StoredSettings.GetFloat(key, -7.5f), StoredSettings.GetString(key, "dflt"), StoredSettings.HasKey(key));

    [Fact]
    public void TypedValuesReadBackByKindAndSurviveReopen()
    {
        using var box = new SettingsSandbox();
        StoredSettings.SetInt("int", 42);
        StoredSettings.SetInt("min", int.MinValue);
        StoredSettings.SetInt("max", int.MaxValue);
        StoredSettings.SetFloat("float", 1.25f);
        StoredSettings.SetFloat("tiny", float.Epsilon);
        StoredSettings.SetFloat("inf", float.PositiveInfinity);
        StoredSettings.SetString("text", "héllo ✓ \"quoted\"; DROP TABLE settings");
        StoredSettings.SetString("empty", "");
        StoredSettings.SetInt("retyped", 5);
        StoredSettings.SetFloat("retyped", 2f); // a set of another kind replaces value and kind
        StoredSettings.SetInt("zero", 0);

        var expected = new (string key, (int, float, string, bool) reads)[]
        {
            ("int", (42, -7.5f, "dflt", true)),
            ("min", (int.MinValue, -7.5f, "dflt", true)),
            ("max", (int.MaxValue, -7.5f, "dflt", true)),
            ("float", (-7, 1.25f, "dflt", true)),
            ("tiny", (-7, float.Epsilon, "dflt", true)),
            ("inf", (-7, float.PositiveInfinity, "dflt", true)),
            ("text", (-7, -7.5f, "héllo ✓ \"quoted\"; DROP TABLE settings", true)),
            ("empty", (-7, -7.5f, "", true)),
            ("retyped", (-7, 2f, "dflt", true)),
            ("zero", (0, -7.5f, "dflt", true)),
            ("missing", (-7, -7.5f, "dflt", false)),
            ("INT", (-7, -7.5f, "dflt", false)), // keys are case-sensitive
        };
        foreach (var (key, reads) in expected) Assert.Equal((key, reads), (key, Read(key)));

        StoredSettings.Close();
        Assert.True(File.Exists(box.StoreFile));
        foreach (var (key, reads) in expected) Assert.Equal((key, reads), (key, Read(key)));
        Assert.Empty(box.Errors);
    }

    [Fact]
    public void DeletesAreStoredToo()
    {
        using var box = new SettingsSandbox();
        StoredSettings.SetInt("a", 1);
        StoredSettings.SetString("b", "x");
        StoredSettings.DeleteKey("a");
        StoredSettings.DeleteKey("never-set");
        Assert.False(StoredSettings.HasKey("a"));
        StoredSettings.Close();
        Assert.Equal((-7, false), (StoredSettings.GetInt("a", -7), StoredSettings.HasKey("a")));
        Assert.Equal("x", StoredSettings.GetString("b"));

        StoredSettings.DeleteAll();
        StoredSettings.SetInt("after", 3);
        StoredSettings.Close();
        Assert.False(StoredSettings.HasKey("b"));
        Assert.Equal(3, StoredSettings.GetInt("after"));
    }

    [Fact]
    public void BadArgumentsAreLoggedAndLeaveValuesAlone()
    {
        using var box = new SettingsSandbox();
        box.Host.ExpectErrors("StoredSettings.");
        StoredSettings.SetFloat("f", 3f);
        StoredSettings.SetFloat("f", float.NaN);
        StoredSettings.SetString("s", null!);
        StoredSettings.SetInt("", 1);
        Assert.Equal(5, StoredSettings.GetInt("", 5));
        Assert.Equal(3f, StoredSettings.GetFloat("f"));
        Assert.False(StoredSettings.HasKey("s"));
        Assert.Equal(4, box.Errors.Count());
    }

    [Fact]
    public void EachDataFolderHasItsOwnStore()
    {
        using var box = new SettingsSandbox();
        StoredSettings.SetInt("coins", 10);
        var other = Path.Combine(box.Dir, "other-title");
        Paths.SetPersistentData(other);
        Assert.False(StoredSettings.HasKey("coins"));
        StoredSettings.SetInt("coins", 99);
        Assert.True(File.Exists(Path.Combine(other, StoredSettings.FileName)));
        Paths.SetPersistentData(box.Dir);
        Assert.Equal(10, StoredSettings.GetInt("coins"));
        // a new world (a new launch) reads the same file again
        using (new HeadlessHost()) Assert.Equal(10, StoredSettings.GetInt("coins"));
    }

    [Fact]
    public void StoredValuesOfAnUnexpectedShapeReadAsTheDefault()
    {
        using var box = new SettingsSandbox();
        StoredSettings.SetInt("good", 1);
        StoredSettings.Close();
        using (var db = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={box.StoreFile};Pooling=False"))
        {
            db.Open();
            using var cmd = db.CreateCommand();
            cmd.CommandText = """
                INSERT INTO settings(key, kind, value) VALUES
                  ('text-as-int', 1, 'seven'), ('huge-int', 1, 99999999999), ('odd-kind', 9, 5), ('null', 3, NULL),
                  ('int-as-float', 2, 3)
                """;
            cmd.ExecuteNonQuery();
        }
        Assert.Equal(-1, StoredSettings.GetInt("text-as-int", -1));
        Assert.Equal(-1, StoredSettings.GetInt("huge-int", -1));
        Assert.False(StoredSettings.HasKey("odd-kind"));
        Assert.Equal("d", StoredSettings.GetString("null", "d"));
        Assert.Equal(3f, StoredSettings.GetFloat("int-as-float"));
        Assert.Equal(1, StoredSettings.GetInt("good"));
        Assert.Equal(4, box.Log.Count(l => l.level == LogLevel.Warning));
        Assert.Empty(box.Errors);
        StoredSettings.SetInt("text-as-int", 7); // setting it again repairs the key
        StoredSettings.Close();
        Assert.Equal(7, StoredSettings.GetInt("text-as-int"));
    }

    public static TheoryData<string> Damages => new() { "garbage", "first page overwritten", "folder in the way" };

    [Theory]
    [MemberData(nameof(Damages))]
    public void AnUnreadableFileIsMovedAsideAndTheStoreStartsEmpty(string damage)
    {
        using var box = new SettingsSandbox();
        box.Host.ExpectErrors("cannot be read (");
        switch (damage)
        {
            case "garbage":
                File.WriteAllText(box.StoreFile, "this is not a database at all, just some bytes that happen to be here");
                break;
            case "first page overwritten":
                StoredSettings.SetInt("coins", 5);
                StoredSettings.Close();
                using (var f = new FileStream(box.StoreFile, FileMode.Open, FileAccess.Write))
                {
                    f.Position = 16;
                    f.Write(Enumerable.Repeat((byte)0xA5, 200).ToArray());
                }
                break;
            default:
                Directory.CreateDirectory(box.StoreFile);
                File.WriteAllText(Path.Combine(box.StoreFile, "keep.txt"), "mine");
                break;
        }
        var before = Directory.GetFileSystemEntries(box.Dir).Select(Path.GetFileName).ToHashSet();
        byte[]? original = File.Exists(box.StoreFile) ? File.ReadAllBytes(box.StoreFile) : null;

        Assert.Equal(-1, StoredSettings.GetInt("coins", -1));

        var error = Assert.Single(box.Errors);
        Assert.Contains(box.StoreFile, error);
        Assert.Contains("moved", error);
        var aside = Directory.GetFileSystemEntries(box.Dir).Select(Path.GetFileName).Single(n => n!.StartsWith(StoredSettings.FileName + ".unreadable-"));
        var asidePath = Path.Combine(box.Dir, aside!);
        if (original is not null) Assert.Equal(original, File.ReadAllBytes(asidePath));
        else Assert.Equal("mine", File.ReadAllText(Path.Combine(asidePath, "keep.txt")));
        Assert.DoesNotContain(aside, before);

        StoredSettings.SetInt("coins", 7);
        StoredSettings.Close();
        Assert.Equal(7, StoredSettings.GetInt("coins"));
        Assert.Single(box.Errors);
    }
}
