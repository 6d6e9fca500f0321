/*
 * Checks that bad content is refused with an error that leads to the file, object path and field
 * at fault. Most cases go through ContentLoader.CheckScene, which throws a ContentException
 * without the scene being loaded. The others load scenes through SceneManager, where failures
 * arrive as a SceneLoadFailed event or on the load operation, and the world must stay as it was.
 * Test components keep static state, such as LoaderChecked.Refuse and LoaderWakeCounter.Woken,
 * which the tests set or reset around each use.
 */
using Platform.Content;
using Platform.Core;
using Platform.Hosting;

namespace Platform.Tests.content;

public class LoaderErrorTests
{
    // each case: the Broken scene's objects, then what the message must name (object path, field, problem)
    public static TheoryData<string, string, string, string> Cases => new()
    {
        { "{ 'name': 'A', 'children': [ { 'name': 'B', 'components': [ { 'type': 'NoSuchThing' } ] } ] }",
            "A/B", "components[0]", "unknown component type 'NoSuchThing'" },
        { "{ 'name': 'A', 'components': [ { 'type': 'LoaderTwin' } ] }",
            "A", "components[0]", "ambiguous; use the full name: Platform.Tests.content.LoaderTwin, Platform.Tests.content.Twin.LoaderTwin" },
        { "{ 'name': 'A', 'components': [ { 'type': 'ProbeRecord' } ] }", "A", "components[0]", "unknown component type 'ProbeRecord'" },
        { "{ 'name': 'A', 'components': [ { 'type': 'LoaderProbe', 'fields': { 'numbr': 1 } } ] }",
            "A", "LoaderProbe.numbr", "unknown field 'numbr'" },
        { "{ 'name': 'A', 'components': [ { 'type': 'LoaderProbe', 'fields': { 'ReadOnlyValue': 1 } } ] }",
            "A", "LoaderProbe.ReadOnlyValue", "unknown field" },
        { "{ 'name': 'A', 'components': [ { 'type': 'LoaderProbe', 'fields': { 'number': 'seven' } } ] }",
            "A", "LoaderProbe.number", "expected a number" },
        { "{ 'name': 'A', 'components': [ { 'type': 'LoaderProbe', 'fields': { 'number': 1.5 } } ] }",
            "A", "LoaderProbe.number", "whole number" },
        { "{ 'name': 'A', 'components': [ { 'type': 'LoaderProbe', 'fields': { 'mode': 'Swim' } } ] }",
            "A", "LoaderProbe.mode", "expected a ProbeMode name" },
        { "{ 'name': 'A', 'components': [ { 'type': 'LoaderProbe', 'fields': { 'tint': 'red' } } ] }",
            "A", "LoaderProbe.tint", "colour" },
        { "{ 'name': 'A', 'components': [ { 'type': 'LoaderProbe', 'fields': { 'v3': [1, 2] } } ] }",
            "A", "LoaderProbe.v3", "[x, y, z]" },
        { "{ 'name': 'A', 'components': [ { 'type': 'LoaderProbe', 'fields': { 'record': { 'inner': { 'cont': 1 } } } } ] }",
            "A", "LoaderProbe.record.inner.cont", "unknown field 'cont'" },
        { "{ 'name': 'A', 'components': [ { 'type': 'LoaderProbe', 'fields': { 'ints': [1, 'x'] } } ] }",
            "A", "LoaderProbe.ints[1]", "expected a number" },
        { "{ 'name': 'A', 'components': [ { 'type': 'LoaderProbe', 'fields': { 'other': { 'ref': 'A/Nope' } } } ] }",
            "A", "LoaderProbe.other", "reference 'A/Nope' names no object" },
        { "{ 'name': 'A', 'components': [ { 'type': 'LoaderProbe', 'fields': { 'target': { 'ref': 'A' } } } ] }",
            "A", "LoaderProbe.target", "object 'A' has no LoaderTarget" },
        { "{ 'name': 'A', 'components': [ { 'type': 'LoaderProbe', 'fields': { 'target': { 'ref': 'A', 'component': 'LoaderProbe' } } } ] }",
            "A", "LoaderProbe.target", "LoaderProbe does not fit" },
        { "{ 'name': 'A', 'components': [ { 'type': 'LoaderProbe', 'fields': { 'template': { 'asset': 'Cars/Missing' } } } ] }",
            "A", "LoaderProbe.template", "no template 'Cars/Missing'" },
        { "{ 'name': 'A', 'components': [ { 'type': 'LoaderProbe', 'fields': { 'note': '../../etc/passwd' } } ] }",
            "A", "LoaderProbe.note", "leaves the resources folder" },
        { "{ 'name': 'A', 'components': [ { 'type': 'LoaderTarget' }, { 'type': 'LoaderProbe', 'fields': { 'onClick': [ { 'target': 'A', 'component': 'LoaderTarget', 'method': 'Jump' } ] } } ] }",
            "A", "LoaderProbe.onClick[0]", "LoaderTarget has no public method 'Jump'" },
        { "{ 'name': 'A', 'components': [ { 'type': 'LoaderTarget' }, { 'type': 'LoaderProbe', 'fields': { 'onClick': [ { 'target': 'A', 'component': 'LoaderTarget', 'method': 'Add', 'args': [1] } ] } } ] }",
            "A", "LoaderProbe.onClick[0]", "takes no 1 argument" },
        { "{ 'name': 'A', 'components': [ { 'type': 'LoaderProbe', 'fields': { 'onClick': [ { 'target': 'Z', 'method': 'SetActive', 'args': [true] } ] } } ] }",
            "A", "LoaderProbe.onClick[0]", "reference 'Z' names no object" },
        { "{ 'name': 'A', 'components': [ { 'type': 'LoaderTarget' }, { 'type': 'LoaderProbe', 'fields': { 'target': { 'ref': 'A', 'component': 'LoaderTarget', 'index': 1 } } } ] }",
            "A", "LoaderProbe.target", "no LoaderTarget number 1 (it has 1)" },
        { "{ 'name': 'A', 'components': [ { 'type': 'LoaderProbe', 'fields': { 'other': { 'ref': 'A', 'index': 1 } } } ] }",
            "A", "LoaderProbe.other", "needs \"component\"" },
        { "{ 'name': 'A', 'layer': 'Nowhere' }", "A", "layer", "unknown layer 'Nowhere'" },
        { "{ 'name': 'A', 'chidren': [] }", "A", "chidren", "unknown key" },
        { "{ 'name': 'A', 'children': [ { 'template': 'Cars/Missing' } ] }", "A/", "template", "no template 'Cars/Missing'" },
        { "{ 'name': 'A', 'components': [ { 'type': 'Transform' } ] }", "A", "components[0]", "\"transform\"" },
    };

    /// <summary>
    /// Runs once per entry in Cases. The first string is spliced into the scene's "objects" array,
    /// so it must be written as array elements, with single quotes as in the other content strings.
    /// The remaining three are compared with the exception: the field must match exactly, the
    /// problem only has to occur in the message.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void BrokenSceneNamesFileObjectAndField(string objects, string objectPath, string field, string problem)
    {
        using var host = new HeadlessHost();
        using var content = new TempContent().Write("scenes/Broken.json", "{ 'objects': [ " + objects + " ] }");
        var e = Assert.Throws<ContentException>(() => ContentLoader.CheckScene("Broken"));
        Assert.Equal("scenes/Broken.json", e.File);
        // Only the start of the path is compared. This serves the case of a child that has a
        // template but no name: 'A/' fixes the parent, and whatever the loader puts after the
        // slash is left open.
        Assert.StartsWith(objectPath, e.ObjectPath);
        Assert.Equal(field, e.Field);
        Assert.Contains(problem, e.Message);
        Assert.Contains("scenes/Broken.json", e.Message);
    }

    // problems found while the objects are built name the object's whole path inside the file
    [Theory]
    [InlineData(false, "scenes/Built.json: object 'A/B/C', field 'LoaderChecked': it is broken")]
    [InlineData(true, "scenes/Built.json: object 'A/B/C', field 'LoaderChecked': the component could not be created: refused")]
    public void ProblemsOfBuiltObjectsNameTheirPath(bool refuse, string message)
    {
        // The scene holds two objects named C, one below Other and one below A/B. A message with
        // the bare name, or with the path of the first C found, would therefore not match the
        // expected 'A/B/C'.
        using var host = new HeadlessHost();
        // The failed load also logs an error, which the host is told to expect.
        host.ExpectErrors("SceneManager: loading 'Built' failed");
        using var content = new TempContent().Write("scenes/Built.json",
            "{ 'objects': [ { 'name': 'Other', 'children': [ { 'name': 'C' } ] }, { 'name': 'A', 'children': [ { 'name': 'B', 'children': [ " +
            "{ 'name': 'C', 'components': [ { 'type': 'LoaderChecked', 'fields': { 'broken': true } } ] } ] } ] } ] }");
        var failures = new List<string>();
        // The handler is kept in a local so that the same delegate can be removed again.
        // SceneLoadFailed is static and would otherwise go on calling it after the test.
        Action<string, string> failed = (_, error) => failures.Add(error);
        SceneManager.SceneLoadFailed += failed;
        // Refuse picks the kind of failure. When false, the component is created and its 'broken'
        // field leads to the "it is broken" report; when true, creating the component itself fails
        // and the message carries the reason "refused".
        LoaderChecked.Refuse = refuse;
        try { host.LoadScene("Built"); }
        finally
        {
            // Reset in the finally block because the flag is static: left on, it would make
            // LoaderChecked fail in whichever test uses it next.
            LoaderChecked.Refuse = false;
            SceneManager.SceneLoadFailed -= failed;
        }
        // Assert.Single also demands that the failure was reported exactly once, then hands back
        // that one message.
        Assert.Equal(message, Assert.Single(failures));
    }

    [Fact]
    public void MalformedJsonNamesTheFileAndLine()
    {
        using var host = new HeadlessHost();
        using var content = new TempContent().Write("scenes/Broken.json", "{ 'objects': [\n  { 'name': 'A' }\n  { 'name': 'B' }\n] }");
        var e = Assert.Throws<ContentException>(() => ContentLoader.CheckScene("Broken"));
        Assert.Equal("scenes/Broken.json", e.File);
        Assert.Contains("line 3", e.Message);
    }

    [Fact]
    public void TemplateThatContainsItselfIsRefused()
    {
        // Loop has itself as a child, so expanding it would never end. The scene only refers to
        // Loop, which shows that the check follows templates and detects the cycle instead of
        // recursing.
        using var host = new HeadlessHost();
        using var content = new TempContent()
            .Write("templates/Loop.json", "{ 'children': [ { 'template': 'Loop' } ] }")
            .Write("scenes/Broken.json", "{ 'objects': [ { 'template': 'Loop' } ] }");
        var e = Assert.Throws<ContentException>(() => ContentLoader.CheckScene("Broken"));
        Assert.Contains("contains an instance of itself", e.Message);
    }

    /// <summary>Runs frames until the condition holds, giving the reading worker real time.</summary>
    private static bool RunUntil(HeadlessHost host, Func<bool> condition)
    {
        // Scene files are read on a worker, so running frames alone could outpace it. Each pass
        // sleeps at least a millisecond, which gives the worker about five seconds or more over
        // 5000 frames before the wait is given up.
        for (int i = 0; i < 5000 && !condition(); i++)
        {
            host.RunFrame();
            Thread.Sleep(1);
        }
        // The condition is read again so that a change made by the very last frame still counts.
        // Callers assert on the result, so running out of frames fails the test rather than
        // hanging it.
        return condition();
    }

    [Fact]
    public void BrokenSceneLoadsNothingAndLeavesTheWorldAsItWas()
    {
        // Two loads fail at different stages while the Good scene is present. Early names an
        // unknown component type and is refused when its content is checked. Late passes the check
        // and fails only when its objects are built, which is the harder case because 'Half' comes
        // before the problem is met.
        using var host = new HeadlessHost();
        host.ExpectErrors("SceneManager: loading 'Early' failed", "SceneManager: loading 'Late' failed");
        using var content = new TempContent()
            .Write("scenes/Good.json", "{ 'objects': [ { 'name': 'Good', 'components': [ { 'type': 'LoaderWakeCounter' } ] } ] }")
            // the failure comes from the world (a value a setter refuses), after objects were made
            .Write("scenes/Late.json", "{ 'objects': [ { 'name': 'Half', 'components': [ { 'type': 'LoaderWakeCounter' }, { 'type': 'LoaderProbe', 'fields': { 'template': { 'asset': 'Bad' } } } ] } ] }")
            .Write("templates/Bad.json", "{ 'components': [ { 'type': 'LoaderProbe', 'fields': { 'other': { 'ref': '.' } } } ] }")
            .Write("scenes/Early.json", "{ 'objects': [ { 'name': 'Half' }, { 'name': 'X', 'components': [ { 'type': 'Nope' } ] } ] }");
        // Good has to be loaded before the counter is reset. Its own LoaderWakeCounter wakes
        // during this load, and the final check for zero must concern only the failed scenes.
        host.LoadScene("Good");
        LoaderWakeCounter.Woken = 0;
        var failures = new List<string>();
        SceneManager.SceneLoadFailed += (name, error) => failures.Add(name + ": " + error);

        var early = SceneManager.LoadAsync("Early");
        Assert.True(RunUntil(host, () => early.IsDone));
        Assert.False(early.Succeeded);

        // Holding back activation splits the load in two: the files are read and checked while the
        // building of objects waits. That opens the gap in which the template file can be removed.
        var late = SceneManager.LoadAsync("Late");
        late.AllowActivation = false;
        host.RunFrames(HeadlessHost.DefaultLoadFrames);
        // Progress of at least 0.9 shows that reading and checking are finished and only
        // activation is left. The load's own error is passed as the assertion message, so a
        // failure here explains itself.
        Assert.True(late.Progress >= 0.9f, late.Error);
        File.Delete(Path.Combine(content.Root, "templates/Bad.json")); // checked when read, gone when built
        late.AllowActivation = true;
        Assert.True(RunUntil(host, () => late.IsDone));
        Assert.False(late.Succeeded);

        // Early is run to its end before Late is started, so the two failures arrive in a known
        // order and can be checked by index.
        Assert.Equal(2, failures.Count);
        Assert.Contains("scenes/Early.json: object 'X'", failures[0]);
        Assert.Contains("Bad", failures[1]);
        // Late's 'Half' carries a wake counter. Zero means that no component of the failed scene
        // was woken before the build was abandoned.
        Assert.Equal(0, LoaderWakeCounter.Woken);
        // Both broken scenes contain an object named 'Half', so this single search covers
        // leftovers from either of them.
        Assert.Null(SceneObject.Find("Half"));
        Assert.Equal(new[] { "Good" }, SceneManager.LoadedScenes.Select(s => s.Name));
        Assert.NotNull(SceneObject.Find("Good"));
    }
}
