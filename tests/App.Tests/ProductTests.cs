using Game.Flow;
using Platform.Core;
using Platform.Standins;
using Platform.Storage;

namespace App.Tests;

/// <summary>Each title runs as an application of its own, named by the program, not by the engine.</summary>
public sealed class ProductTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "varion-product-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        StoredSettings.Close();
        Paths.SetPersistentData(_dir);
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Theory]
    [InlineData(VarionTypeEnum.Salvoran, "com.varion.salvoran")]
    [InlineData(VarionTypeEnum.CorvalleChinese, "com.varion.corvallechinese")]
    public void A_title_keeps_its_data_cache_and_identifier_apart_from_the_others(VarionTypeEnum title, string identifier)
    {
        Product.Use(title, null);
        string data = Environment.GetEnvironmentVariable("XDG_DATA_HOME")!, cache = Environment.GetEnvironmentVariable("XDG_CACHE_HOME")!;
        Assert.Equal(Path.Combine(data, "varion", title.ToString()), Paths.PersistentData);
        Assert.Equal(Path.Combine(cache, "varion", title.ToString()), Paths.TemporaryCache);
        Assert.Equal((title.ToString(), identifier), (Application.ProductName, Application.Identifier));
        Assert.Equal(identifier, DeviceStandin.PackageName);

        // a data folder of its own holds its cache too, so two runs on two folders share nothing
        Product.Use(title, _dir);
        Assert.Equal(_dir, Paths.PersistentData);
        Assert.Equal(Path.Combine(_dir, "cache"), Paths.TemporaryCache);
        Assert.Equal(identifier, DeviceStandin.PackageName);
    }
}
