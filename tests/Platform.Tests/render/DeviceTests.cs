using Platform.Core;
using Platform.Device;
using Platform.Hosting;

namespace Platform.Tests.render;

public class DeviceTests
{
    [Theory]
    [InlineData("https://example.com/page?q=1", "https://example.com/page?q=1")]
    [InlineData("HTTP://Example.com", "http://example.com/")]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("javascript:alert(1)", null)]
    [InlineData("market://details?id=x", null)]
    [InlineData("ftp://example.com/", null)]
    [InlineData("https://example.com/a b", null)]
    [InlineData("https://example.com/\n; rm -rf /", null)]
    [InlineData("/relative/path", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void OnlyHttpAndHttpsAddressesReachTheOpener(string? url, string? opened)
    {
        using var host = new HeadlessHost();
        var calls = new List<string>();
        var warnings = new List<string>();
        void Listen(LogLevel l, string m) { if (l == LogLevel.Warning) warnings.Add(m); }
        UrlOpener.Opener = u => { calls.Add(u); return true; };
        EngineLog.Message += Listen;
        try
        {
            bool ok = UrlOpener.Open(url);
            Assert.Equal(opened is not null, ok);
            Assert.Equal(opened is null ? Array.Empty<string>() : new[] { opened }, calls);
            Assert.Equal(opened is null ? 1 : 0, warnings.Count);
        }
        finally { EngineLog.Message -= Listen; }
    }

    [Theory]
    [InlineData("javascript:\u001b[2J\u001b]0;owned\u0007", "javascript:\\u001B[2J\\u001B]0;owned\\u0007")]
    [InlineData("https://example.com/\r\n[error] forged line", "https://example.com/\\u000D\\u000A[error] forged line")]
    [InlineData("file:///\u202Egnp.exe", "file:///\\u202Egnp.exe")]
    [InlineData("x:\\u001b", "x:\\u005Cu001b")]
    public void ARefusedAddressIsLoggedEscaped(string url, string logged)
    {
        using var host = new HeadlessHost();
        var warnings = new List<string>();
        void Listen(LogLevel l, string m) { if (l == LogLevel.Warning) warnings.Add(m); }
        EngineLog.Message += Listen;
        try { Assert.False(UrlOpener.Open(url)); }
        finally { EngineLog.Message -= Listen; }
        var warning = Assert.Single(warnings);
        Assert.Contains("'" + logged + "'", warning);
        Assert.DoesNotContain(warning, c => char.IsControl(c) || c == '\u202E');
    }

    [Theory]
    [InlineData("fb://page/123456", "fb://page/123456")]
    [InlineData("INSTAGRAM://user?username=varion", "INSTAGRAM://user?username=varion")]
    [InlineData("https://www.youtube.com/@varion", "https://www.youtube.com/@varion")]
    [InlineData("twitter://user?screen_name=varion", null)]  // a scheme the caller did not list
    [InlineData("javascript:alert(1)", null)]
    [InlineData("file:///etc/passwd", null)]
    public void AppLinksOpenOnlyForTheSchemesTheCallerLists(string url, string? opened)
    {
        using var host = new HeadlessHost();
        var calls = new List<string>();
        UrlOpener.Opener = u => { calls.Add(u); return true; };
        Assert.Equal(opened is not null, UrlOpener.Open(url, new[] { "fb", "instagram", "file", "javascript" }));
        Assert.Equal(opened is null ? Array.Empty<string>() : new[] { opened }, calls);
    }

    [Fact]
    public void AFolderIsHandedToTheOpenerAsOneFileAddressAndAMissingOneIsRefused()
    {
        using var host = new HeadlessHost();
        var dir = Directory.CreateTempSubdirectory("varion open ");
        try
        {
            var calls = new List<string>();
            UrlOpener.Opener = u => { calls.Add(u); return true; };
            Assert.True(UrlOpener.OpenFolder(dir.FullName));
            Assert.False(UrlOpener.OpenFolder(Path.Combine(dir.FullName, "missing")));
            Assert.False(UrlOpener.OpenFolder(""));
            var address = Assert.Single(calls);
            Assert.StartsWith("file:///", address);
            Assert.Equal(dir.FullName.TrimEnd('/'), new Uri(address).LocalPath.TrimEnd('/'));
        }
        finally { dir.Delete(); }
    }

    [Fact]
    public void AFailingOpenerIsReportedAsAFailureAndAWorldResetDropsIt()
    {
        using (var failing = new HeadlessHost())
        {
            failing.ExpectErrors("UrlOpener: opening 'https://example.com/' failed: no browser");
            UrlOpener.Opener = _ => throw new InvalidOperationException("no browser");
            Assert.False(UrlOpener.Open("https://example.com"));
            UrlOpener.Opener = _ => false;
            Assert.False(UrlOpener.Open("https://example.com"));
        }
        using var host = new HeadlessHost();
        Assert.Null(UrlOpener.Opener);
    }

    [Theory]
    [InlineData("de_DE.UTF-8", SystemLanguage.German)]
    [InlineData("pt-BR", SystemLanguage.Portuguese)]
    [InlineData("zh_CN.UTF-8", SystemLanguage.ChineseSimplified)]
    [InlineData("zh_TW", SystemLanguage.ChineseTraditional)]
    [InlineData("zh-Hant-HK", SystemLanguage.ChineseTraditional)]
    [InlineData("sr_RS@latin", SystemLanguage.SerboCroatian)]
    [InlineData("nb_NO", SystemLanguage.Norwegian)]
    [InlineData("C", SystemLanguage.English)]
    [InlineData("C.UTF-8", SystemLanguage.English)]
    [InlineData("xx_YY", SystemLanguage.Unknown)]
    [InlineData("", SystemLanguage.Unknown)]
    public void LocaleNamesMapToLanguages(string locale, SystemLanguage expected) =>
        Assert.Equal(expected, SystemInfo.LanguageFromLocale(locale));

    [Fact]
    public void LcAllWinsOverLang()
    {
        var env = new Dictionary<string, string> { ["LANG"] = "fr_FR.UTF-8", ["LC_ALL"] = "ja_JP.UTF-8" };
        Assert.Equal(("ja", "JP"), Platform.Standins.DeviceStandin.DesktopLocale(k => env.GetValueOrDefault(k)));
        env.Remove("LC_ALL");
        Assert.Equal(("fr", "FR"), Platform.Standins.DeviceStandin.DesktopLocale(k => env.GetValueOrDefault(k)));
    }
}
