using System.Globalization;
using Platform.Core;
using Sdk.Core.Assets;
using Sdk.Core.Utilities;
using Sdk.Tests.Core;
using Semaphore = Sdk.Core.Utilities.Semaphore;

namespace Sdk.Tests.Core.Utilities;

public class UtilityTests
{
    [Theory]
    [InlineData("", 0, "0")]
    [InlineData(null, 0, "0")]
    [InlineData("0", 0, "1")]
    [InlineData("9", 0, "A")]
    [InlineData("Z", 0, "a")]
    [InlineData("0z", 2, "10")]
    [InlineData("zz", 3, "000")]
    [InlineData("zz", 0, "000")]
    [InlineData("a0zz", 0, "a100")]
    public void NextGuid_counts_over_the_alphabet(string? previous, int maxLength, string expected) =>
        Assert.Equal(expected, SimpleGuid.NextGuid(previous, maxLength));

    [Fact]
    public void NextGuid_refuses_to_grow_past_its_limit()
    {
        var e = Assert.Throws<InvalidOperationException>(() => SimpleGuid.NextGuid("zz", 2));
        Assert.Equal("Unable to create next guid within provided length.", e.Message);
        Assert.Equal("zzA", SimpleGuid.NextGuidOfLength("zz9", 3));
        Assert.Equal("0000", SimpleGuid.NextGuidOfLength("zz", 4));
    }

    [Theory]
    [InlineData("https://cdn.example/", "/a/b.json", "https://cdn.example/a/b.json")]
    [InlineData("https://cdn.example///", "///a", "https://cdn.example/a")]
    [InlineData("https://cdn.example", "a", "https://cdn.example/a")]
    [InlineData("https://cdn.example", "", "https://cdn.example/")]
    [InlineData("https://cdn.example/v1", null, "https://cdn.example/v1/")]
    public void CombineUri_joins_with_exactly_one_slash(string baseUri, string? relative, string expected) =>
        Assert.Equal(expected, AssetsUtility.CombineUri(baseUri, relative));

    [Fact]
    public void CombineUri_refuses_an_empty_base()
    {
        var e = Assert.Throws<ArgumentException>(() => AssetsUtility.CombineUri("", "a"));
        Assert.StartsWith("Server url cannot be empty.", e.Message);
    }

    [Fact]
    public void Semaphore_reports_the_first_lock_and_the_last_release()
    {
        using var w = new SdkWorld();
        var s = new Semaphore();
        int locked = 0, unlocked = 0;
        s.Locked += () => locked++;
        s.Unlocked += () => unlocked++;
        s.Raise(); s.Raise(); s.Release(); s.Release();
        Assert.Equal((1, 1, 0), (locked, unlocked, s.Value));
        var e = Assert.Throws<InvalidOperationException>(s.Release);
        Assert.Equal("Semaphore exception: Value is 0 when trying to release", e.Message);
    }

    [Fact]
    public void Topological_sort_puts_dependencies_first_and_reports_a_cycle()
    {
        var deps = new Dictionary<string, string[]> { ["a"] = new[] { "b", "c" }, ["b"] = new[] { "c" }, ["c"] = Array.Empty<string>(), ["d"] = Array.Empty<string>() };
        Assert.Equal(new[] { "c", "b", "a", "d" }, new[] { "a", "b", "c", "d" }.TopologicalSort(x => deps[x], true));
        deps["c"] = new[] { "a" };
        var e = Assert.Throws<CyclicDependencyException>(() => new[] { "a" }.TopologicalSort(x => deps[x], true));
        Assert.Equal("Cyclic dependency found on item 'a'", e.Message);
    }

    [Fact]
    public void Diagnostics_switch_decides_between_raising_and_logging()
    {
        using var w = new SdkWorld();
        var diagnostics = Sdk.Core.Serialization.Json.GetPropertyTreeFromJson("{\"throwExceptions\":\"FALSE\"}");
        Exceptions.Initialize(diagnostics);
        Exception? seen = null;
        Exceptions.WouldThrow += e => seen = e;
        Exceptions.Throw(new InvalidOperationException("boom"));
        Assert.Equal("boom", seen?.Message);
        Assert.True(w.Logged(LogLevel.Error, "Exception has not been thrown! boom"));
        diagnostics.AddOrUpdateProperty("throwExceptions", "True");
        Assert.Throws<InvalidOperationException>(() => Exceptions.Throw(new InvalidOperationException("now")));
    }

    [Theory]
    [InlineData("hello WORLD. this IS fine.", "Hello world. This is fine.")]
    [InlineData("  one. two  ", "One. Two")]
    [InlineData("", "")]
    public void Sentence_case_capitalises_each_sentence(string text, string expected) =>
        Assert.Equal(expected, TextUtility.ToSentenceCase(text, '.', CultureInfo.InvariantCulture));

    [Fact]
    public void An_unknown_case_format_is_refused() =>
        Assert.Throws<ArgumentOutOfRangeException>(() => TextUtility.ToCase("x", (TextCaseFormat)7));

    [Theory]
    [InlineData("\u05d0", true)]
    [InlineData("abc \u200f", true)]
    [InlineData("سلام", true)]
    [InlineData("abc", false)]
    [InlineData("\u0661\u0662", false)]
    [InlineData("", false)]
    public void Right_to_left_detection(string text, bool expected) => Assert.Equal(expected, TextUtility.IsAnyCharacterRightToLeft(text));

    [Fact]
    public void MD5_is_lower_case_hex_of_the_utf8_bytes()
    {
        Assert.Equal("d41d8cd98f00b204e9800998ecf8427e", CryptographyUtility.MD5(""));
        Assert.Equal("9e107d9d372bb6826bd81d3542a419d6", CryptographyUtility.MD5("The quick brown fox jumps over the lazy dog"));
    }

    [Fact]
    public void Files_resolve_by_target_folder_and_streaming_assets_stay_read_only()
    {
        using var w = new SdkWorld();
        Assert.Equal(Path.Combine(w.Root, "persistent") + "/sub/f.txt", FileUtility.GetGlobalPathToFile("sub/f.txt", TargetDirectory.PersistentDataPath));
        Assert.True(FileUtility.WriteTextFile("sub/f.txt", "x", TargetDirectory.PersistentDataPath));
        Assert.Equal("x", FileUtility.ReadTextFile("sub/f.txt", TargetDirectory.PersistentDataPath));
        Assert.Null(FileUtility.ReadTextFile("missing.txt", TargetDirectory.PersistentDataPath));
        Assert.False(FileUtility.WriteTextFile("f.txt", "x", TargetDirectory.StreamingAssets));
        Assert.True(w.Logged(LogLevel.Error, "You can't write to Streaming assets in runtime!"));
        Assert.False(FileUtility.DeleteFile("f.txt", TargetDirectory.StreamingAssets));
        Assert.True(w.Logged(LogLevel.Error, "You can't modify Streaming Assets in runtime!"));
        Assert.Equal("a/b/c", FileUtility.CombinePath("a/", "/b", "c"));
        Assert.Throws<ArgumentOutOfRangeException>(() => FileUtility.GetGlobalPathToFile("x", (TargetDirectory)9));
    }

    [Fact]
    public void A_text_with_a_character_the_font_lacks_falls_back_to_the_default_font()
    {
        using var w = new SdkWorld();
        var font = Platform.UI.Font.Default;
        Assert.True(FontUtility.FontHasCharacter(font, '\u00a0'));
        Assert.True(FontUtility.FontHasCharacter(font, '\u2019'));
        Assert.Same(font, FontUtility.ValidateText(font, "Hello"));
        var other = Platform.UI.Font.Get("DroidSansFallbackFull") ?? font;
        FontUtility.DefaultFont = other;
        Assert.False(font.HasGlyph(0xE000));
        Assert.Same(other, FontUtility.ValidateText(font, "x\ue000"));
        Assert.True(w.Logged(LogLevel.Warning, "Unsupported character"));
    }

    [Fact]
    public void Former_type_names_resolve_to_the_current_types()
    {
        Assert.Equal(typeof(Sdk.Core.Activity.ActivityService), ReflectionUtility.GetTypeIncludingFormerNames("Veltrim.ActivityService"));
        Assert.Equal(typeof(Sdk.Core.Threading.FrameHostService), ReflectionUtility.GetTypeIncludingFormerNames("Sdk.Core.Threading.FrameHostService, Sdk, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null"));
        Assert.Null(ReflectionUtility.GetTypeIncludingFormerNames("System.Diagnostics.Process"));
    }

    [Fact]
    public void The_type_registry_keeps_answering_while_other_threads_load_assemblies()
    {
        // an assembly load (on any thread) makes the registry rebuild; readers in between must not be cut off
        using var stop = new CancellationTokenSource(TimeSpan.FromMilliseconds(600));
        var loader = new Thread(() => { while (!stop.IsCancellationRequested) ReflectionUtility.Refresh(); });
        loader.Start();
        var failures = new List<Exception>();
        int lookups = 0;
        while (!stop.IsCancellationRequested)
        {
            try
            {
                Assert.Equal(typeof(Sdk.Core.Threading.FrameHostService), ReflectionUtility.GetTypeIncludingFormerNames("Veltrim.Runtime.FrameHostService"));
                Assert.Equal(typeof(Sdk.Core.Threading.FrameHostService), ReflectionUtility.GetType("Sdk.Core.Threading.FrameHostService"));
                lookups++;
            }
            catch (Exception e) when (e is NullReferenceException or Xunit.Sdk.XunitException)
            {
                failures.Add(e);
            }
        }
        loader.Join();
        Assert.Empty(failures);
        Assert.True(lookups > 0);
    }
}
