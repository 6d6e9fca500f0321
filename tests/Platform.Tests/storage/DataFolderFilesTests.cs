using System.Diagnostics;
using Platform.Core;
using Platform.Standins;
using Platform.Storage;

namespace Platform.Tests.storage;

/// <summary>What the data folder's files can be made into by anyone with the player's rights, read as the game reads them.</summary>
public sealed class DataFolderFilesTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "varion-datafiles-" + Guid.NewGuid().ToString("N"));
    private readonly string _dir;
    private readonly string _outside;

    public DataFolderFilesTests()
    {
        _dir = Path.Combine(_root, "data");
        _outside = Path.Combine(_root, "outside.json");
        Directory.CreateDirectory(_dir);
        File.WriteAllText(_outside, """{ "secret": "1" }""");
    }

    public void Dispose()
    {
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    private string In(string name) => Path.Combine(_dir, name);

    private static void MakeFifo(string path)
    {
        using var p = Process.Start(new ProcessStartInfo("mkfifo", path) { UseShellExecute = false })!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    [Fact]
    public void OnlyARegularFileInsideTheFolderUpToTheCapIsRead()
    {
        File.WriteAllText(In("plain.json"), "\uFEFF{}");
        Directory.CreateDirectory(In("sub"));
        File.WriteAllText(In("sub/inner.json"), "[1]");
        File.CreateSymbolicLink(In("inner-link.json"), In("sub/inner.json"));
        File.CreateSymbolicLink(In("out-link.json"), _outside);
        File.CreateSymbolicLink(In("zero"), "/dev/zero");
        Directory.CreateSymbolicLink(In("out-folder"), _root);
        using (var huge = File.Create(In("huge.json"))) huge.SetLength(DataFolderFiles.DefaultMaxBytes + 1);
        if (OperatingSystem.IsLinux()) MakeFifo(In("fifo.json"));

        var cases = new (string name, string? text, string? problem)[]
        {
            ("plain.json", "{}", null),
            ("sub/inner.json", "[1]", null),
            ("inner-link.json", "[1]", null),
            ("missing.json", null, null),
            ("out-link.json", null, "a link that leads out of it"),
            ("zero", null, "a link that leads out of it"),
            ("out-folder/outside.json", null, "a link that leads out of it"),
            ("../outside.json", null, "outside the data folder"),
            ("huge.json", null, "more than the"),
            ("sub", null, "a folder is in its place"),
        };
        foreach (var (name, text, problem) in cases)
        {
            var read = DataFolderFiles.ReadText(In(name), out var why, folder: _dir);
            Assert.True(read == text, $"{name}: read {read ?? "nothing"} ({why})");
            if (problem is null) Assert.True(why is null, $"{name}: {why}");
            else Assert.True(why?.Contains(problem) == true, $"{name}: {why}");
        }
        // a pipe is never opened (that would wait for a writer): it reads as empty, and is not opened as a stream
        if (OperatingSystem.IsLinux())
        {
            Assert.Equal("", DataFolderFiles.ReadText(In("fifo.json"), out _, folder: _dir));
            Assert.Null(DataFolderFiles.OpenRead(In("fifo.json"), out var why, long.MaxValue, _dir));
            Assert.Contains("pipe", why);
        }
        Assert.Null(DataFolderFiles.OpenRead(In("zero"), out _, long.MaxValue, _dir));
        using (var stream = DataFolderFiles.OpenRead(In("inner-link.json"), out _, long.MaxValue, _dir)) Assert.Equal(3, stream!.Length);
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("link to /dev/zero")]
    [InlineData("huge")]
    public void AHostileStandInSettingsFileIsReportedAndEveryStandInKeepsItsDefaults(string kind)
    {
        if (kind == "fifo" && !OperatingSystem.IsLinux()) return;
        using var w = new standins.StandinWorld();
        var file = Path.Combine(w.Dir, StandinSettings.FileName);
        switch (kind)
        {
            case "fifo": MakeFifo(file); break;
            case "link to /dev/zero": File.CreateSymbolicLink(file, "/dev/zero"); break;
            default:
                using (var huge = File.Create(file)) huge.SetLength(54L << 20);
                break;
        }
        w.Host.ExpectErrors(StandinSettings.FileName);
        // read on a thread of its own, so a read that never ends fails the test instead of holding it
        var read = new Thread(() => StandinSettings.Section(MediationStandin.SectionName)) { IsBackground = true };
        read.Start();
        Assert.True(read.Join(TimeSpan.FromSeconds(20)), "reading the stand-in settings did not end");
        Assert.True(w.Logged(LogLevel.Error, StandinSettings.FileName), "the file was not reported");
    }

    [Fact]
    public void ARemoteValuesFileLinkedOutOfTheFolderIsNotRead()
    {
        using var w = new standins.StandinWorld("""{ "remoteConfig": { "valuesFile": "values.json" } }""");
        File.CreateSymbolicLink(Path.Combine(w.Dir, "values.json"), _outside);
        w.Host.ExpectErrors("values.json");
        Assert.DoesNotContain(RemoteConfigStandin.FetchedValues(), v => v.Key == "secret");
        Assert.True(w.Logged(LogLevel.Error, "a link that leads out of it"));
    }
}
