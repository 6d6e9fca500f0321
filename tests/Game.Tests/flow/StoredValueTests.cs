/*
 * Checks how StoredValue caches a setting kept in StoredSettings. Tests write and read keys
 * directly through StoredSettings and compare them with what the StoredValue returns. The
 * constructor points storage at a fresh temp folder, which Dispose deletes, so keys don't carry
 * over between tests.
 */
using Game.Flow;
using Platform.Hosting;
using Platform.Storage;

namespace Game.Tests.flow;

public sealed class StoredValueTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "varion-test-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost _host;

    public StoredValueTests()
    {
        _host = new HeadlessHost();
        Paths.SetPersistentData(_dir);
    }

    public void Dispose()
    {
        _host.Dispose();
        StoredSettings.Close();
        // A missing folder also raises an IOException, so cleanup passes if nothing was created.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void ReadsOnceAndWritesOnlyOnChange()
    {
        StoredSettings.SetInt("coins", 5);
        var v = new StoredValue("coins", 0);
        Assert.Equal(5, v.ValueInt);
        StoredSettings.SetInt("coins", 9); // behind the cache's back
        Assert.Equal(5, v.ValueInt);
        // The setter compares with the cached 5, not the stored 9, so the 9 survives.
        v.ValueInt = 5; // unchanged: nothing written
        Assert.Equal(9, StoredSettings.GetInt("coins"));
        v.ValueInt = 6;
        Assert.Equal(6, StoredSettings.GetInt("coins"));
        v.RefreshValueInt();
        Assert.Equal(6, v.ValueInt);
    }

    [Fact]
    public void MinusOneIsReReadEveryTime()
    {
        StoredSettings.SetInt("k", -1);
        var v = new StoredValue("k", 0);
        Assert.Equal(-1, v.ValueInt);
        StoredSettings.SetInt("k", 3);
        // Unlike the cached 5 above, a -1 is not kept, so this read returns the new 3.
        Assert.Equal(3, v.ValueInt);
    }

    [Fact]
    public void BoolIsExactlyOneAndWritesZeroOverOtherValues()
    {
        StoredSettings.SetInt("flag", 2);
        var v = new StoredValue("flag", true);
        Assert.False(v.ValueBool);
        // The getter already gave false for the stored 2, yet this write still goes through and
        // leaves 0.
        v.ValueBool = false;
        Assert.Equal(0, StoredSettings.GetInt("flag"));
    }

    [Fact]
    public void FloatAndTextFormsAndWrongTypeGivesTheDefault()
    {
        StoredSettings.SetString("f", "not a float");
        var f = new StoredValue("f", 1.5f);
        Assert.Equal(1.5f, f.ValueFloat);
        f.ValueFloat = 2.25f;
        Assert.Equal(2.25f, StoredSettings.GetFloat("f"));

        var s = new StoredValue("s", "def");
        Assert.Equal("def", s.ValueString);
        s.ValueString = "abc";
        Assert.Equal("abc", StoredSettings.GetString("s"));
    }
}
