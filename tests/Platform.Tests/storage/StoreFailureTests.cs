using Microsoft.Data.Sqlite;
using Platform.Core;
using Platform.Hosting;
using Platform.Storage;

namespace Platform.Tests.storage;

/// <summary>What a hostile machine does to the store: locks, read-only folders, damaged files, lost logs.</summary>
public class StoreFailureTests
{
    private static string[] Aside(SettingsSandbox box) =>
        Directory.GetFileSystemEntries(box.Dir).Select(Path.GetFileName).Where(n => n!.Contains(".unreadable-")).ToArray()!;

    /// <summary>The value of a key as the database file alone holds it (no log beside it), read through a copy.</summary>
    private static long? InFileAlone(SettingsSandbox box, string key, string? store = null)
    {
        var copy = Path.Combine(box.Dir, "copy-" + Guid.NewGuid().ToString("N") + ".db");
        File.Copy(store ?? box.StoreFile, copy);
        using var db = new SqliteConnection($"Data Source={copy};Pooling=False");
        db.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT value FROM settings WHERE key = $k";
        cmd.Parameters.AddWithValue("$k", key);
        return cmd.ExecuteScalar() is long v ? v : null;
    }

    /// <summary>Another program that holds the store's write lock (or, exclusive, every lock) until disposed.</summary>
    private sealed class Holder : IDisposable
    {
        private readonly SqliteConnection _db;

        public Holder(string file, bool exclusive)
        {
            _db = new SqliteConnection($"Data Source={file};Pooling=False");
            _db.Open();
            using var cmd = _db.CreateCommand();
            cmd.CommandText = (exclusive ? "PRAGMA locking_mode=EXCLUSIVE; " : "") + "BEGIN EXCLUSIVE; INSERT INTO settings(key, kind, value) VALUES('holder', 1, 1) ON CONFLICT(key) DO NOTHING;";
            cmd.ExecuteNonQuery();
        }

        public void Dispose() => _db.Dispose(); // rolls the held transaction back
    }

    [Theory]
    [InlineData("locked by another program")]
    [InlineData("read-only folder")]
    public void AStoreThatCannotBeOpenedNowKeepsItsFileAndTakesTheRunsChangesLater(string condition)
    {
        using var box = new SettingsSandbox();
        box.Host.ExpectErrors("cannot be opened for writing now");
        StoredSettings.SetInt("attemptsCounter", 150);
        StoredSettings.SetString("name", "kept");
        StoredSettings.Close();
        var before = File.ReadAllBytes(box.StoreFile);

        IDisposable blocker = condition == "read-only folder" ? new ReadOnlyFolder(box.Dir) : new Holder(box.StoreFile, exclusive: true);
        using (blocker)
        {
            Assert.Equal(150, StoredSettings.GetInt("attemptsCounter", -1));
            StoredSettings.SetInt("attemptsCounter", 151);
            Assert.Equal(151, StoredSettings.GetInt("attemptsCounter", -1));
            StoredSettings.Save(); // still refused: the change waits in memory

            var error = Assert.Single(box.Errors);
            Assert.Contains(box.StoreFile, error);
            Assert.Contains("left as it is", error);
            Assert.Empty(Aside(box));
        }
        if (condition == "read-only folder") Assert.Equal(before, File.ReadAllBytes(box.StoreFile));

        StoredSettings.Save();
        Assert.Equal(151, InFileAlone(box, "attemptsCounter"));
        StoredSettings.Close();
        Assert.Equal((151, "kept"), (StoredSettings.GetInt("attemptsCounter"), StoredSettings.GetString("name")));
        Assert.Single(box.Errors);
    }

    [Fact]
    public void AStoreHeldByAnotherProgramAfterACrashIsNeverWrittenWithValuesOlderThanItsLog()
    {
        using var box = new SettingsSandbox();
        box.Host.ExpectErrors("Stored settings: ");
        StoredSettings.SetInt("attemptsCounter", 11);
        StoredSettings.SetInt("coins", 1900);
        StoredSettings.Save();
        StoredSettings.SetInt("attemptsCounter", 55);
        StoredSettings.SetInt("coins", 10900);
        // what a killed game leaves: the database file with the last checkpoint, the log with everything after it
        var crashed = Path.Combine(box.Dir, "crashed");
        Directory.CreateDirectory(crashed);
        foreach (var suffix in new[] { "", "-wal" })
            File.Copy(box.StoreFile + suffix, Path.Combine(crashed, StoredSettings.FileName + suffix));
        StoredSettings.Close();
        Paths.SetPersistentData(crashed);
        var store = Path.Combine(crashed, StoredSettings.FileName);
        Assert.Equal(11, InFileAlone(box, "attemptsCounter", store));

        using (new Holder(store, exclusive: true))
        {
            // the latest values cannot be read: the game does not run on older ones
            Assert.NotEqual(11, StoredSettings.GetInt("attemptsCounter"));
            StoredSettings.SetInt("attemptsCounter", StoredSettings.GetInt("attemptsCounter") + 1);
            StoredSettings.SetInt("coins", StoredSettings.GetInt("coins") + 100);
            StoredSettings.Save();
            Assert.Contains(box.Errors, e => e.Contains(store));
        }
        StoredSettings.Save();
        StoredSettings.Close();
        Assert.True(StoredSettings.GetInt("attemptsCounter") >= 55 && StoredSettings.GetInt("coins") >= 10900,
            $"the store went back to {StoredSettings.GetInt("attemptsCounter")} attempts and {StoredSettings.GetInt("coins")} coins");
    }

    private static bool RunTool(string file, string arguments)
    {
        using var p = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo(file, arguments) { RedirectStandardError = true, UseShellExecute = false })!;
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        return p.ExitCode == 0;
    }

    [Fact]
    public void ANearlyFullDiskKeepsEveryValueForACheckpointEmptiesTheLogBeforeAWriteIsGivenUp()
    {
        // a small file system of its own needs root (as CI runs); elsewhere there is nothing to check
        if (Environment.UserName != "root") return;
        var mount = Path.Combine(Path.GetTempPath(), "varion-small-disk-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(mount);
        if (!RunTool("mount", $"-t tmpfs -o size=1m tmpfs {mount}")) return;
        try
        {
            using var box = new SettingsSandbox();
            box.Host.ExpectErrors("Stored settings: ");
            Paths.SetPersistentData(mount);
            StoredSettings.SetInt("attemptsCounter", 0);
            StoredSettings.Save();
            // the disk is filled up to 96 KB: room for a couple of dozen writes in the log
            using (var filler = new FileStream(Path.Combine(mount, "filler"), FileMode.Create))
            {
                var block = new byte[16 * 1024];
                try
                {
                    while (true) filler.Write(block);
                }
                catch (IOException) { }
                filler.SetLength(Math.Max(0, filler.Length - 96 * 1024));
            }
            for (int i = 1; i <= 200; i++)
            {
                StoredSettings.SetInt("attemptsCounter", i);
                StoredSettings.SetInt("coins", i * 200);
                StoredSettings.SetString("lastRun", "run " + i);
            }
            StoredSettings.Close();
            Assert.Equal((200, 40000, "run 200"), (StoredSettings.GetInt("attemptsCounter"), StoredSettings.GetInt("coins"), StoredSettings.GetString("lastRun")));
            Assert.True(box.Errors.Count() <= 1, string.Join("\n", box.Errors));
            StoredSettings.Close();
        }
        finally
        {
            StoredSettings.Close();
            RunTool("umount", mount);
            Directory.Delete(mount);
        }
    }

    [Fact]
    public void OnlyFailuresThatSayTheFileIsDamagedMoveItAside()
    {
        var cases = new (int code, int extended, bool damage)[]
        {
            (11, 11, true),      // database disk image is malformed
            (11, 779, true),     // a damaged index
            (26, 26, true),      // file is not a database
            (5, 5, false),       // database is locked
            (6, 6, false),       // a table is locked
            (10, 4874, false),   // disk I/O error (no room for the index file)
            (13, 13, false),     // database or disk is full
            (8, 8, false),       // attempt to write a readonly database
            (14, 14, false),     // unable to open database file
            (3, 3, false),       // access permission denied
        };
        foreach (var (code, extended, damage) in cases)
            Assert.Equal((code, damage), (code, StoreFileChecks.IsDamage(new SqliteException("failure", code, extended))));
        Assert.False(StoreFileChecks.IsDamage(new IOException("No space left on device")));
    }

    [Theory]
    [InlineData("store cut to 0 bytes")]
    [InlineData("log full of garbage")]
    public void ADamagedStoreOrLogIsReportedAndKeptBesideTheNewStore(string damage)
    {
        using var box = new SettingsSandbox();
        box.Host.ExpectErrors("Stored settings: ");
        StoredSettings.SetInt("coins", 5);
        StoredSettings.Close();
        string damaged;
        byte[] bytes;
        if (damage == "store cut to 0 bytes")
        {
            damaged = box.StoreFile;
            bytes = Array.Empty<byte>();
        }
        else
        {
            damaged = box.StoreFile + "-wal";
            bytes = Enumerable.Range(0, 4096).Select(i => (byte)(i * 37 + 11)).ToArray();
        }
        File.WriteAllBytes(damaged, bytes);

        Assert.Equal(damage == "store cut to 0 bytes" ? -1 : 5, StoredSettings.GetInt("coins", -1));

        var error = Assert.Single(box.Errors);
        Assert.Contains(damaged, error);
        var kept = Assert.Single(Aside(box));
        Assert.Contains(kept, error);
        Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(box.Dir, kept)));

        StoredSettings.SetInt("coins", 7);
        StoredSettings.Close();
        Assert.Equal(7, StoredSettings.GetInt("coins"));
        Assert.Single(box.Errors);
    }

    [Fact]
    public void ANewStoreIsNeverAnEmptyFileSoOnlyACutOneReadsAsCut()
    {
        using var box = new SettingsSandbox();
        // what a kill during an earlier creation left behind
        File.WriteAllBytes(box.StoreFile + ".new", Array.Empty<byte>());
        StoredSettings.SetInt("coins", 1);
        Assert.True(new FileInfo(box.StoreFile).Length > 0, "the new store is an empty file until its first checkpoint");
        Assert.False(File.Exists(box.StoreFile + ".new"));
        Assert.Empty(box.Errors);
    }

    [Fact]
    public void TheWriteAheadLogHeaderCheckKnowsARealLogFromItsDamagedCopies()
    {
        using var box = new SettingsSandbox();
        StoredSettings.SetInt("coins", 1);
        var wal = box.StoreFile + "-wal";
        var header = new byte[32];
        using (var f = new FileStream(wal, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete))
            f.ReadExactly(header);
        Assert.True(StoreFileChecks.IsLogHeader(header));
        for (int i = 0; i < 32; i += 5)
        {
            var bad = (byte[])header.Clone();
            bad[i] ^= 0x40;
            Assert.False(StoreFileChecks.IsLogHeader(bad), $"a changed byte {i} passed");
        }
        Assert.False(StoreFileChecks.IsLogHeader(header.AsSpan(0, 20)));
    }

    public static TheoryData<string> Moments => new() { "pause", "focus lost", "host ends" };

    [Theory]
    [MemberData(nameof(Moments))]
    public void ThePhonesLastMomentsPutEveryValueIntoTheDatabaseFile(string moment)
    {
        using var box = new SettingsSandbox();
        for (int i = 1; i <= 150; i++) StoredSettings.SetInt("attemptsCounter", i);
        switch (moment)
        {
            case "pause": box.Host.Pause(true); break;
            case "focus lost": box.Host.Focus(false); break;
            default: box.Host.Dispose(); break;
        }
        // the log may be lost or damaged from here on: the database file alone holds the value
        Assert.Equal(150, InFileAlone(box, "attemptsCounter"));
        if (moment == "host ends") Assert.False(File.Exists(box.StoreFile + "-wal"), "the store was not closed");
    }

    /// <summary>The value of a key as another program reads the store now (database file and log).</summary>
    private static long? AsReadNow(SettingsSandbox box, string key)
    {
        using var db = new SqliteConnection($"Data Source={box.StoreFile};Mode=ReadOnly;Pooling=False");
        db.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT value FROM settings WHERE key = $k";
        cmd.Parameters.AddWithValue("$k", key);
        return cmd.ExecuteScalar() is long v ? v : null;
    }

    [Theory]
    [InlineData("the next change")]
    [InlineData("no further change")]
    public void ChangesHeldWhileTheStoreWasLockedAreWrittenSoonAfterWithoutASave(string after)
    {
        using var box = new SettingsSandbox();
        box.Host.ExpectErrors("Stored settings: ");
        StoredSettings.SetInt("coins", 1);
        using (new Holder(box.StoreFile, exclusive: false))
        {
            StoredSettings.SetInt("coins", 2);
            StoredSettings.SetInt("attemptsCounter", 40);
        }
        Assert.Single(box.Errors);
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (AsReadNow(box, "attemptsCounter") != 40 && sw.Elapsed < TimeSpan.FromSeconds(10))
        {
            Thread.Sleep(100);
            if (after == "the next change") StoredSettings.SetInt("round", (int)sw.ElapsedMilliseconds);
        }
        Assert.Equal((2L, 40L), (AsReadNow(box, "coins"), AsReadNow(box, "attemptsCounter")));
        Assert.Single(box.Errors);
    }

    [Fact]
    public void WritesRefusedDuringARunAreRetriedOnSaveAndReportedAsLostIfStillRefusedAtExit()
    {
        using var box = new SettingsSandbox();
        box.Host.ExpectErrors("Stored settings: ");
        StoredSettings.SetInt("coins", 1);
        using (new Holder(box.StoreFile, exclusive: false))
        {
            StoredSettings.SetInt("coins", 2);
            StoredSettings.Save();
        }
        StoredSettings.Save();
        Assert.Equal(2, InFileAlone(box, "coins"));

        box.Log.Clear();
        using (new Holder(box.StoreFile, exclusive: false))
        {
            StoredSettings.SetInt("coins", 3);
            box.Host.Dispose();
            Assert.Contains(box.Errors, e => e.Contains("lost") && e.Contains(box.StoreFile));
        }
        Assert.Equal(2, StoredSettings.GetInt("coins"));
    }
}
