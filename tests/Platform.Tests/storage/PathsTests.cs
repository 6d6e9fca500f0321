using Platform.Core;
using Platform.Storage;

namespace Platform.Tests.storage;

/// <summary>The folders of the product the program names; the engine names none itself.</summary>
public sealed class PathsTests : IDisposable
{
    private readonly (string company, string product, string identifier) _before = (Application.CompanyName, Application.ProductName, Application.Identifier);

    public void Dispose()
    {
        Application.Name(_before.company, _before.product, _before.identifier);
        Paths.UseDataFolder();
    }

    [Theory]
    [InlineData("", "Kart Jam", "com.desktop.kartjam")]
    [InlineData("Acme Games", "9 Lives", "com.acmegames.game")]
    public void The_default_folders_and_identifier_come_from_the_names_the_program_gives(string company, string product, string identifier)
    {
        Application.Name(company, product);
        Paths.UseDataFolder();
        string data = Environment.GetEnvironmentVariable("XDG_DATA_HOME")!, cache = Environment.GetEnvironmentVariable("XDG_CACHE_HOME")!;
        Assert.Equal(Path.Combine(data, company, product), Paths.PersistentData);
        Assert.Equal(Path.Combine(cache, company, product), Paths.TemporaryCache);
        Assert.Equal(identifier, Application.Identifier);
    }

    [Theory]
    [InlineData("", "..")]
    [InlineData("a/b", "Game")]
    [InlineData("Acme", "x/../../y")]
    public void A_name_that_cannot_be_a_folder_is_refused(string company, string product)
    {
        Application.Name(company, product);
        Assert.Throws<ArgumentException>(() => Paths.UseDataFolder());
    }
}
