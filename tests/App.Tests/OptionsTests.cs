namespace App.Tests;

public class OptionsTests
{
    [Theory]
    [InlineData("--window 100000x100000")]
    [InlineData("--window 2147483647x2147483647")]
    [InlineData("--window 16385x960")]
    [InlineData("--window 540x63")]
    [InlineData("--window 540")]
    [InlineData("--level 0")]
    [InlineData("--level -2")]
    [InlineData("--level two")]
    [InlineData("--attempts 3")]
    [InlineData("--attempts -1 --headless")]
    public void OptionsTheGameCannotHonourAreRefused(string line)
    {
        Assert.Null(AppOptions.Parse(line.Split(' '), out var error));
        Assert.False(string.IsNullOrEmpty(error));
    }

    [Fact]
    public void TheLargestWindowAndTheFirstLevelAreAccepted()
    {
        var o = AppOptions.Parse(new[] { "--window", "16384x64", "--level", "1" }, out var error);
        Assert.Null(error);
        Assert.Equal((16384, 64, (int?)1), (o!.WindowWidth, o.WindowHeight, o.Level));
    }
}
