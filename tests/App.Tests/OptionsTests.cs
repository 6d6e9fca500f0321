/*
 * Checks how AppOptions.Parse turns command-line arguments into options. A refusal is a null
 * result with an error message, while an accepted window and level give an options object and a
 * null error. The last test ties the title list in the usage text to the enum and to what Parse
 * takes.
 */
namespace App.Tests;

public class OptionsTests
{
    /// <summary>
    /// 16385 and 63 lie one step outside the bounds 16384 and 64, which
    /// TheLargestWindowAndTheFirstLevelAreAccepted shows to be allowed.
    /// </summary>
    [Theory]
    [InlineData("--window 100000x100000")]
    [InlineData("--window 2147483647x2147483647")]
    [InlineData("--window 16385x960")]
    [InlineData("--window 540x63")]
    [InlineData("--window 540")]
    [InlineData("--level 0")]
    [InlineData("--level -2")]
    [InlineData("--level two")]
    [InlineData("--level +3")]
    [InlineData("--window |540x960")]
    [InlineData("--window +540x+960")]
    [InlineData("--window 540x960|")]
    [InlineData("--frames 1e3")]
    [InlineData("--attempts 3")]
    [InlineData("--attempts -1 --headless")]
    public void OptionsTheGameCannotHonourAreRefused(string line)
    {
        // '|' stands for a space inside the value
        Assert.Null(AppOptions.Parse(line.Split(' ').Select(a => a.Replace('|', ' ')).ToArray(), out var error));
        Assert.False(string.IsNullOrEmpty(error));
    }

    [Fact]
    public void ALevelBeyondAnyNumberSaysSoRatherThanAskingForOneOfAtLeast1()
    {
        Assert.Null(AppOptions.Parse(new[] { "--level", "99999999999" }, out var error));
        Assert.Equal("--level 99999999999: no title has that many levels", error);
        // A leading minus must not make the value look like another option.
        Assert.Equal(-5, AppOptions.Parse(new[] { "--seed", "-5" }, out _)!.Seed);
    }

    [Fact]
    public void TheLargestWindowAndTheFirstLevelAreAccepted()
    {
        var o = AppOptions.Parse(new[] { "--window", "16384x64", "--level", "1" }, out var error);
        Assert.Null(error);
        Assert.Equal((16384, 64, (int?)1), (o!.WindowWidth, o.WindowHeight, o.Level));
    }

    [Fact]
    public void TheHelpNamesEveryTitleThatTitleAccepts()
    {
        // Everything after "Titles:" counts as a name, so other text added below the list would
        // fail this test.
        var listed = AppOptions.Usage[(AppOptions.Usage.IndexOf("Titles:", StringComparison.Ordinal) + "Titles:".Length)..]
            .Split(new[] { ',', ' ', '\n', '\r' }, StringSplitOptions.RemoveEmptyEntries);
        var titles = Enum.GetValues<Game.Flow.VarionTypeEnum>().Where(t => t != Game.Flow.VarionTypeEnum.Unknown).Select(t => t.ToString());
        Assert.Equal(titles.Order(), listed.Order());
        // Adding a title means raising this count as well as listing the name.
        Assert.Equal(29, listed.Length);
        Assert.All(listed, name => Assert.NotNull(AppOptions.Parse(new[] { "--title", name }, out _)));
    }
}
