/*
 * Checks how remote configuration text becomes typed values, and what the game reads while no SDK
 * is running. Text that cannot be parsed gives the caller's fallback instead of an exception.
 * Tests that depend on the SDK being absent create a headless host of their own first. The last
 * class covers the version text and its label.
 */
using System.Globalization;
using Game.Flow;

namespace Game.Tests.flow;

public class RemoteValueTests
{
    /// <summary>
    /// Case and outer spaces are ignored, but only the words true and false count: "1" and "yes"
    /// give the fallback.
    /// </summary>
    [Theory]
    [InlineData("TRUE", false, true)]
    [InlineData(" false ", true, false)]
    [InlineData("1", false, false)]
    [InlineData("yes", true, true)]
    public void Bools(string raw, bool fallback, bool expected) => Assert.Equal(expected, RemoteValue.Parse(raw, fallback));

    /// <summary>
    /// A fraction is rejected, not cut to 12, and a number above 2,147,483,647 gives the fallback
    /// instead of overflowing.
    /// </summary>
    [Theory]
    [InlineData(" 42 ", 0, 42)]
    [InlineData("-7", 0, -7)]
    [InlineData("12.5", 3, 3)]
    [InlineData("", 3, 3)]
    [InlineData("99999999999", 3, 3)]
    public void Ints(string raw, int fallback, int expected) => Assert.Equal(expected, RemoteValue.Parse(raw, fallback));

    /// <summary>
    /// The comma groups thousands and the dot marks decimals. "NaN" is refused although .NET can
    /// parse it as a float.
    /// </summary>
    [Theory]
    [InlineData("1.5", 0f, 1.5f)]
    [InlineData("1,000.25", 0f, 1000.25f)]
    [InlineData("2e3", 0f, 2000f)]
    [InlineData("abc", 4f, 4f)]
    [InlineData("NaN", 1.5f, 1.5f)]
    public void FloatsInAnyCulture(string raw, float fallback, float expected)
    {
        var saved = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE"); // comma decimals must not matter
        try { Assert.Equal(expected, RemoteValue.Parse(raw, fallback)); }
        finally { CultureInfo.CurrentCulture = saved; }
    }

    [Fact]
    public void BeforeThePublisherLayerIsReadyEveryReadIsTheDefault()
    {
        using var host = new Platform.Hosting.HeadlessHost(); // a fresh world: no SDK left running by an earlier test
        Assert.True(RemoteValue.GetParameter("_GAME_DEBUG", true));
        Assert.Equal(3f, RemoteValue.GetParameter("minVelocityMagnitude", 3f));
        // Upper-casing applies to the default as well, not only to a value that was fetched.
        Assert.Equal("ABC", RemoteValue.GetParameter("k", "abc", toUpper: true));
        // Empty parts at the ends are dropped and inner ones kept: ";a;;b;" gives "a", "" and "b",
        // so positions between values survive. Separators alone give an empty array.
        Assert.Equal(new[] { "a", "", "b" }, RemoteValue.GetSplitParameters(';', "k", ";a;;b;"));
        Assert.Empty(RemoteValue.GetSplitParameters(';', "k", ";;;"));
    }

    [Fact]
    public void LocalizedTextsFallBackToTheirDefaultsBeforeTheSdkRuns()
    {
        using var host = new Platform.Hosting.HeadlessHost();
        Assert.Equal("Sorry", LocalizeString.GetLocalize(LocalizeKeys.Sorry_Key, LocalizeKeys.Sorry_Default));
        Assert.Equal("3 coins", LocalizeString.GetStringFormat("coins", "{0} coins", 3));
        // Without a translation the key itself becomes the text, with its underscores turned into
        // spaces.
        Assert.Equal("level complete", LocalizeString.GetLocalizeOrReplaceKey("level_complete"));
    }
}

public class VersionInfoTests
{
    [Fact]
    public void VersionRecordLabelAndVersionText()
    {
        using var host = new Platform.Hosting.HeadlessHost();
        Assert.Equal(("1.0", "1", 1), (VersionInfo.VersionString, VersionInfo.BuildVersionString, VersionInfo.BuildVersionValue));
        var o = new Platform.Core.SceneObject("label", rectTransform: true);
        var text = o.AddComponent<Platform.UI.Text>();
        // The label component writes into the Text on the same object, so the Text is added first;
        // the result is read after one frame.
        o.AddComponent<VersionInfoLabel>();
        host.RunFrame();
        Assert.Equal("1.0 (1)\n1.46.0", text.Value);
        try
        {
            // The setter normalizes what it is given: a decimal comma becomes a dot, and a bare
            // "3" gains ".0".
            VersionInfo.VersionString = "2,5";
            Assert.Equal("2.5", VersionInfo.VersionString);
            VersionInfo.VersionString = "3";
            Assert.Equal("3.0", VersionInfo.VersionString);
        }
        finally
        {
            // The version is static, and the first check of this test expects "1.0", so it is put
            // back even when an assertion fails.
            VersionInfo.VersionString = "1.0";
        }
    }
}
