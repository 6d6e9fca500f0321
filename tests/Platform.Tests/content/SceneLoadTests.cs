/*
 * Runs JSON scenes and templates through the content loader and compares the live objects with the
 * text they came from. Other tests look at which scene documents stay in memory, how often files
 * are read, how scenes are named, and the layer settings of content.json. A typical test opens a
 * HeadlessHost, writes its files through TempContent, loads a scene by name and walks the roots.
 * TempContent redirects the shared Paths.Content until it is disposed, so files must be written
 * while it lives and before the load that needs them. LoaderProbe receives the field values, and
 * LoaderTarget logs event calls in a static list that a test clears before reading it.
 */
using System.Numerics;
using Platform.Content;
using Platform.Core;
using Platform.Hosting;
using Platform.UI;

namespace Platform.Tests.content;

public class SceneLoadTests
{
    /// <summary>
    /// Each field under LoaderProbe stands for one kind of value that the first test asserts, so a
    /// change here needs a matching change there. The comment line and the trailing comma after
    /// "Speed" are part of the input being tested. Player refers to Canvas/Button, which is
    /// declared after it, so such a link can only be resolved once the later objects exist.
    /// </summary>
    private const string FullScene = """
    {
      // comments and trailing commas are allowed in hand-written content
      "objects": [
        {
          "name": "Player", "layer": "Car", "tag": "Player",
          "transform": { "position": [1, 2, 3], "rotation": [0, 90, 0], "scale": 2 },
          "components": [
            { "type": "LoaderProbe", "fields": {
                "number": 7, "ratio": 0.5, "precise": 0.25, "big": 5000000000, "flag": true, "text": "hi",
                "mode": "Fly", "flags": "A, C",
                "v2": [1, 2], "v3": [1, 2, 3], "v4": [1, 2, 3, 4], "turn": [0, 0, 0, 1], "tint": "#FF000080",
                "maybe": null,
                "curve": [[0, 0], {"time": 1, "value": 2}],
                "record": { "label": "r", "count": 2, "weights": [1, 2], "inner": { "label": "deep" },
                            "target": { "ref": "Canvas/Button" } },
                "records": [ { "label": "a" }, { "label": "b" } ],
                "ints": [1, 2, 3],
                "table": { "x": 1.5 },
                "other": { "ref": "Canvas" },
                "otherTransform": { "ref": "Player/Wheel", "component": "Transform" },
                "target": { "ref": "Canvas/Button" },
                "targets": [ { "ref": "Canvas/Button" }, { "ref": "Player/Wheel", "component": "LoaderTarget" } ],
                "onClick": [
                  { "target": "Canvas/Button", "component": "LoaderTarget", "method": "Hit" },
                  { "target": "Canvas/Button", "component": "LoaderTarget", "method": "Add", "args": [3, "bonus"] },
                  { "target": "Canvas", "method": "SetActive", "args": [false] }
                ],
                "onValue": [ { "target": "Player/Wheel", "component": "LoaderTarget", "method": "Set" } ],
                "Speed": 4,
            } }
          ],
          "children": [
            { "name": "Wheel", "active": false, "transform": { "position": [0, -1] },
              "components": [ { "type": "LoaderTarget", "enabled": false } ] }
          ]
        },
        {
          "name": "Canvas", "layer": 5, "rect": true,
          "children": [
            { "name": "Button", "rect": {}, "components": [ { "type": "Platform.Tests.content.LoaderTarget" },
                                                            { "type": "Platform.Tests.content.Twin.LoaderTwin" } ] }
          ]
        }
      ]
    }
    """;

    /// <summary>
    /// Loads FullScene once and follows it from the object tree to the field values, then fires the
    /// two events that the content wired up.
    /// </summary>
    [Fact]
    public void SceneBuildsObjectsComponentsAndEveryKindOfValue()
    {
        // Using locals are disposed in reverse order: the content folder goes and Paths.Content is
        // restored while the host still stands.
        using var host = new HeadlessHost();
        // The text already has double quotes, so the replacement of ' by " is switched off.
        using var content = new TempContent().Write("scenes/Full.json", FullScene, singleQuotes: false);
        Assert.True(SceneManager.Exists("Full"));
        var scene = host.LoadScene("Full");
        Assert.NotNull(scene);
        Assert.Equal(new[] { "Player", "Canvas" }, scene!.Roots.Select(r => r.Name));

        var player = scene.Roots[0];
        // The name "Car" becomes 8 through the default content.json that TempContent writes.
        // Canvas gives its layer as the plain number 5 instead, and both forms must work.
        Assert.Equal(8, player.Layer);
        Assert.Equal("Player", player.Tag);
        Assert.Equal(new Vector3(1, 2, 3), player.Transform.LocalPosition);
        // Compared to three decimals, so a small rounding error in the rotation does not fail the
        // test.
        Assert.Equal(90f, player.Transform.LocalEulerAngles.Y, 3);
        // A single number for scale applies to all three axes: 2 becomes (2, 2, 2).
        Assert.Equal(new Vector3(2), player.Transform.LocalScale);
        var wheel = player.Transform.Find("Wheel")!.SceneObject;
        Assert.False(wheel.ActiveSelf);
        // A position with two numbers leaves z at zero: [0, -1] becomes (0, -1, 0).
        Assert.Equal(new Vector3(0, -1, 0), wheel.Transform.LocalPosition);
        Assert.False(wheel.GetComponent<LoaderTarget>()!.Enabled);

        var canvas = scene.Roots[1];
        // Both spellings of "rect" are covered: true on Canvas and an empty object on Button each
        // give a RectTransform.
        Assert.IsType<RectTransform>(canvas.Transform);
        Assert.Equal(5, canvas.Layer);
        var button = canvas.Transform.Find("Button")!.SceneObject;
        Assert.IsType<RectTransform>(button.Transform);
        // The scene names this type with its whole namespace, which differs from the one the other
        // components live in.
        Assert.NotNull(button.GetComponent<Twin.LoaderTwin>());

        var p = player.GetComponent<LoaderProbe>()!;
        // 5000000000 is above the int limit of 2147483647, so this also proves that the long field
        // is not read through a 32-bit number.
        Assert.Equal((7, 0.5f, 0.25, 5000000000L, true, "hi"), (p.number, p.ratio, p.precise, p.big, p.flag, p.text));
        Assert.Equal(ProbeMode.Fly, p.mode);
        // Flags are written as one comma-separated string: "A, C" becomes A | C.
        Assert.Equal(ProbeFlags.A | ProbeFlags.C, p.flags);
        Assert.Equal((new Vector2(1, 2), new Vector3(1, 2, 3), new Vector4(1, 2, 3, 4)), (p.v2, p.v3, p.v4));
        // The four numbers are x, y, z and w, so [0, 0, 0, 1] is the identity rotation.
        Assert.Equal(Quaternion.Identity, p.turn);
        Assert.Equal(Color.Parse("#FF000080"), p.tint);
        Assert.Null(p.maybe);
        // A curve key may be a pair or an object: [0, 0] and {"time": 1, "value": 2} end up as the
        // same key type.
        Assert.Equal(new[] { new ProbeKey(0, 0), new ProbeKey(1, 2) }, p.curve!.keys);
        Assert.Equal(("r", 2, "deep"), (p.record!.label, p.record.count, p.record.inner!.label));
        Assert.Equal(new[] { 1f, 2f }, p.record.weights);
        var buttonTarget = button.GetComponent<LoaderTarget>()!;
        // Same rather than Equal: a reference nested inside a record must lead to the live
        // component itself.
        Assert.Same(buttonTarget, p.record.target);
        Assert.Equal(new[] { "a", "b" }, p.records.Select(r => r.label));
        Assert.Equal(new[] { 1, 2, 3 }, p.ints);
        Assert.Equal(1.5f, p.table["x"]);
        // The type of the field decides what a bare "ref" yields. "Canvas" gives the scene object
        // here, while "Canvas/Button" gives the LoaderTarget on that object for the target field.
        Assert.Same(canvas, p.other);
        Assert.Same(wheel.Transform, p.otherTransform);
        Assert.Same(buttonTarget, p.target);
        Assert.Equal(new[] { buttonTarget, wheel.GetComponent<LoaderTarget>()! }, p.targets);
        Assert.Equal(4f, p.Speed);
        // references are in place before anything wakes
        Assert.Same(buttonTarget, p.targetAtWake);

        // The list is static and may hold calls from elsewhere, so it is emptied before the whole
        // list is compared.
        LoaderTarget.Calls.Clear();
        int listened = 0;
        Action listener = () => listened++;
        p.onClick.AddListener(listener);
        p.onClick.Invoke();
        // Two of the three wired calls reach LoaderTarget, in the order of the file. The third is
        // SetActive(false) on Canvas, which leaves no line here and shows only in
        // canvas.ActiveSelf below.
        Assert.Equal(new[] { "Button.Hit", "Button.Add(3,bonus)" }, LoaderTarget.Calls);
        Assert.Equal(4, buttonTarget.hits);
        Assert.False(canvas.ActiveSelf);
        Assert.Equal(1, listened);
        // After removal the second Invoke must leave the count at 1, so a listener added by code
        // can be taken off an event that also has calls from content.
        p.onClick.RemoveListener(listener);
        p.onClick.Invoke();
        Assert.Equal(1, listened);

        // Emptied again because onClick has been invoked since the last clear and the next check
        // compares the whole list.
        LoaderTarget.Calls.Clear();
        p.onValue.Invoke(0.75f);
        // The entry for Set has no "args", so the value given to Invoke is passed on. Wheel is
        // inactive and its component disabled, and the call arrives all the same.
        Assert.Equal(new[] { "Wheel.Set(0.75)" }, LoaderTarget.Calls);
    }

    /// <summary>
    /// Places one template twice, first untouched and then with overrides, to show that the
    /// overrides merge by name and type and stay within their own instance.
    /// </summary>
    [Fact]
    public void TemplateInstancesTakeOverridesAndResolveTheirOwnReferences()
    {
        using var host = new HeadlessHost();
        using var content = new TempContent()
            .Write("templates/Cars/Buggy.json", """
            { "components": [ { "type": "LoaderProbe", "fields": { "number": 1, "ratio": 9, "target": { "ref": "Body" } } } ],
              "children": [ { "name": "Body", "components": [ { "type": "LoaderTarget", "fields": { "hits": 1 } } ] } ] }
            """)
            .Write("scenes/Race.json", """
            { "objects": [
                { "template": "Cars/Buggy" },
                { "template": "Cars/Buggy", "name": "Rival", "transform": { "position": [5, 0, 0] },
                  "components": [ { "type": "LoaderProbe", "fields": { "number": 2, "other": { "ref": "Race" } } },
                                  { "type": "LoaderWakeCounter" } ],
                  "children": [ { "name": "Body", "active": false,
                                  "components": [ { "type": "LoaderTarget", "fields": { "peer": { "ref": "Buggy/Body" } } } ] },
                                { "name": "Flag" } ] },
                { "name": "Race" }
            ] }
            """);
        var scene = host.LoadScene("Race")!;
        var buggy = scene.Roots[0];
        var rival = scene.Roots[1];
        // Neither the template nor the scene entry gives a name, so the last part of the path
        // "Cars/Buggy" is used.
        Assert.Equal("Buggy", buggy.Name);
        Assert.Equal("Rival", rival.Name);

        var plain = buggy.GetComponent<LoaderProbe>()!;
        var over = rival.GetComponent<LoaderProbe>()!;
        Assert.Equal((1, 9f), (plain.number, plain.ratio));
        Assert.Equal((2, 9f), (over.number, over.ratio)); // overridden field, template field kept
        // The reference in an override reaches a root outside the instance, even one declared
        // later in the scene.
        Assert.Same(scene.Roots[2], over.other);
        // a path written in the template resolves inside each instance
        Assert.Same(buggy.Transform.Find("Body")!.SceneObject.GetComponent<LoaderTarget>(), plain.target);
        // "Body" in the scene entry matches the template's child of that name and changes it in
        // place. It takes "active": false from the scene and keeps hits = 1 from the template.
        var rivalBody = rival.Transform.Find("Body")!.SceneObject;
        Assert.Same(rivalBody.GetComponent<LoaderTarget>(), over.target);
        Assert.False(rivalBody.ActiveSelf);
        Assert.Equal(1, rivalBody.GetComponent<LoaderTarget>()!.hits);
        // The path "Buggy/Body", written in the scene, crosses from Rival into the other instance,
        // unlike the template's own path "Body".
        Assert.Same(buggy.Transform.Find("Body")!.SceneObject.GetComponent<LoaderTarget>(), rivalBody.GetComponent<LoaderTarget>()!.peer);
        // An entry with a type the object already has must merge into that component; a second
        // LoaderTarget would fail here.
        Assert.Single(rivalBody.GetComponents<LoaderTarget>());
        // The template's children come first and the ones added by the scene follow.
        Assert.Equal(new[] { "Body", "Flag" }, rival.Transform.Children.Select(c => c.SceneObject.Name));
        Assert.NotNull(rival.GetComponent<LoaderWakeCounter>());
        Assert.Null(buggy.GetComponent<LoaderWakeCounter>());
        Assert.Equal(new Vector3(5, 0, 0), rival.Transform.LocalPosition);
    }

    /// <summary>
    /// Stacks templates two ways: Car contains Wheel twice as a child, and SportsCar is a variant
    /// built on Car.
    /// </summary>
    [Fact]
    public void NestedTemplatesAndVariantsResolvePathsInsideEachInstance()
    {
        using var host = new HeadlessHost();
        // The path "." stands for the object that carries the component, so each wheel should be
        // its own peer whatever name it is given.
        using var content = new TempContent()
            .Write("templates/Wheel.json", "{ 'components': [ { 'type': 'LoaderTarget', 'fields': { 'peer': { 'ref': '.' } } } ] }")
            .Write("templates/Car.json", "{ 'components': [ { 'type': 'LoaderProbe', 'fields': { 'targets': [ { 'ref': 'FL' }, { 'ref': 'FR' } ] } } ], " +
                   "'children': [ { 'template': 'Wheel', 'name': 'FL' }, { 'template': 'Wheel', 'name': 'FR' } ] }")
            .Write("templates/SportsCar.json", "{ 'template': 'Car', 'name': 'SportsCar', 'components': [ { 'type': 'LoaderProbe', 'fields': { 'number': 9 } } ] }")
            .Write("scenes/Garage.json", "{ 'objects': [ { 'template': 'Car' }, { 'template': 'SportsCar' } ] }");
        var scene = host.LoadScene("Garage")!;
        foreach (var car in scene.Roots)
        {
            var probe = car.GetComponent<LoaderProbe>()!;
            var wheels = new[] { "FL", "FR" }.Select(n => car.Transform.Find(n)!.SceneObject.GetComponent<LoaderTarget>()!).ToArray();
            // Both cars have children called FL and FR. A lookup across the whole scene could hand
            // the second car the wheels of the first, and this comparison would catch it.
            Assert.Equal(wheels, probe.targets);
            foreach (var w in wheels) Assert.Same(w, w.peer);
        }
        // Car does not set number, so it stays 0, which also shows that the 9 of SportsCar has not
        // leaked into the template it builds on.
        Assert.Equal(("Car", 0), (scene.Roots[0].Name, scene.Roots[0].GetComponent<LoaderProbe>()!.number));
        Assert.Equal(("SportsCar", 9), (scene.Roots[1].Name, scene.Roots[1].GetComponent<LoaderProbe>()!.number));
        // The same rule for a copy made by code: targets[1], the FR entry, must lead to the wheel
        // of the copy and not to the one of the loaded template.
        var copy = SceneObject.Instantiate(Resources.Load<SceneObject>("SportsCar")!);
        Assert.Same(copy.Transform.Find("FR")!.SceneObject.GetComponent<LoaderTarget>(), copy.GetComponent<LoaderProbe>()!.targets[1]);
    }

    [Fact]
    public void ReloadSeesEditsToTheSceneAndToItsTemplates()
    {
        using var host = new HeadlessHost();
        using var content = new TempContent()
            .Write("templates/Part.json", "{ 'components': [ { 'type': 'LoaderTarget', 'fields': { 'hits': 1 } } ] }")
            .Write("scenes/Edit.json", "{ 'objects': [ { 'template': 'Part' } ] }");
        Assert.Equal(1, host.LoadScene("Edit")!.Roots[0].GetComponent<LoaderTarget>()!.hits);
        // A second load with nothing edited must give the same result; it comes before the edits
        // so that they meet documents already read twice.
        Assert.Equal(1, host.LoadScene("Edit")!.Roots[0].GetComponent<LoaderTarget>()!.hits);

        content.Write("templates/Part.json", "{ 'components': [ { 'type': 'LoaderTarget', 'fields': { 'hits': 22 } } ] }");
        // Only the template was rewritten. The scene file is unchanged, so the loader has to
        // notice edits in the files a scene draws on too.
        Assert.Equal(22, host.LoadScene("Edit")!.Roots[0].GetComponent<LoaderTarget>()!.hits);

        content.Write("scenes/Edit.json", "{ 'objects': [ { 'template': 'Part', 'name': 'Renamed' } ] }");
        // This time only the scene changed, and its name wins over the one derived from the
        // template.
        Assert.Equal("Renamed", host.LoadScene("Edit")!.Roots[0].Name);
    }

    /// <summary>
    /// Loads nine different scene files in turn and checks that the list of kept documents stays
    /// short, with the latest at its end.
    /// </summary>
    [Fact]
    public void PlayingThroughManyLevelsKeepsOnlyTheLastScenesReadDocuments()
    {
        using var host = new HeadlessHost();
        using var content = new TempContent().Write("scenes/Home.json", "{ 'objects': [ { 'name': 'Menu' } ] }");
        // Doubled braces are literal ones in an interpolated string. The files lie in
        // scenes/levels but are loaded below by the bare name, such as "Level3".
        for (int i = 1; i <= 8; i++) content.Write($"scenes/levels/Level{i}.json", $"{{ 'objects': [ {{ 'name': 'L{i}' }} ] }}");
        // the game's cycle: the main scene, then a level beside it; every restart loads both again
        for (int i = 1; i <= 8; i++)
            for (int restart = 0; restart < 2; restart++)
            {
                Assert.NotNull(host.LoadScene("Home"));
                // The additive mode puts the level beside Home instead of replacing it, so two
                // documents are in use at a time.
                Assert.Equal($"L{i}", host.LoadScene($"Level{i}", SceneLoadMode.Additive)!.Roots[0].Name);
            }
        var kept = ContentLoader.KeptSceneDocuments();
        // Home and Level8 are the pair in use, so the limit of 3 leaves room for one more. The
        // kept paths are the failure message.
        Assert.True(kept.Count <= 3, string.Join(", ", kept));
        Assert.Equal("scenes/levels/Level8.json", kept[^1]);
        Assert.Contains("scenes/Home.json", kept);
        Assert.DoesNotContain("scenes/levels/Level1.json", kept);

        // a level left long ago is read again when it comes back
        Assert.Equal("L1", host.LoadScene("Level1", SceneLoadMode.Additive)!.Roots[0].Name);
        // Loading Level1 moves it to the end of the list, the place of the most recent document.
        Assert.Equal("scenes/levels/Level1.json", ContentLoader.KeptSceneDocuments()[^1]);
    }

    /// <summary>
    /// Counts file reads while several prefetches and a load ask for the same scene, then repeats
    /// the prefetches with a scene that cannot be built.
    /// </summary>
    [Fact]
    public void ASceneReadAheadIsReadOnceHoweverManyAskForItMeanwhile()
    {
        using var host = new HeadlessHost();
        // Makes 400 roots, O0 to O399, each placed at x equal to its number.
        var objects = string.Join(", ", Enumerable.Range(0, 400).Select(i => $"{{ 'name': 'O{i}', 'transform': {{ 'position': [{i}, 0, 0] }} }}"));
        using var content = new TempContent().Write("scenes/levels/Next.json", "{ 'objects': [ " + objects + " ] }");
        // The counter is shared by everything that loads scenes, so the checks compare with this
        // starting value and not with a fixed number.
        int before = ContentLoader.SceneFilesRead;
        // The tasks are started and not awaited, so the load that follows can arrive while they
        // are still under way.
        var ahead = Enumerable.Range(0, 4).Select(_ => SceneManager.Prefetch("Next")).ToArray();
        var scene = host.LoadScene("Next")!;
        // Waits at most ten seconds, and before the count is compared, so that a late second read
        // would still be seen.
        Assert.True(SpinWait.SpinUntil(() => ahead.All(t => t.IsCompleted), 10_000));
        Assert.Equal(400, scene.Roots.Count);
        Assert.Equal(before + 1, ContentLoader.SceneFilesRead);
        // Loading the unchanged scene again must use the kept document and add no read.
        host.LoadScene("Next");
        Assert.Equal(before + 1, ContentLoader.SceneFilesRead);

        // a broken scene read ahead fails its load as it would alone, naming the file
        content.Write("scenes/levels/Next.json", "{ 'objects': [ { 'name': 'A', 'components': [ { 'type': 'NoSuchThing' } ] } ] }");
        // The earlier wait ended the first batch of tasks before the file was rewritten, so these
        // four start with the new text in place.
        ahead = Enumerable.Range(0, 4).Select(_ => SceneManager.Prefetch("Next")).ToArray();
        // CheckScene lets the ContentException out, which makes its File and Message available to
        // the checks below.
        var e = Assert.Throws<ContentException>(() => ContentLoader.CheckScene("Next"));
        // IsCompleted is also true for a task that failed, so the wait ends whether or not the
        // prefetch throws.
        Assert.True(SpinWait.SpinUntil(() => ahead.All(t => t.IsCompleted), 10_000));
        Assert.Equal("scenes/levels/Next.json", e.File);
        Assert.Contains("unknown component type 'NoSuchThing'", e.Message);
    }

    [Fact]
    public void NamesSharedByTwoScenesNeedTheirPath()
    {
        using var host = new HeadlessHost();
        // Must come before the load, because an error line that the host does not expect fails its
        // run.
        host.ExpectErrors("Scene name 'Level1' is shared by");
        using var content = new TempContent()
            .Write("scenes/levels/Level1.json", "{ 'objects': [ { 'name': 'A' } ] }")
            .Write("scenes/bonus/Level1.json", "{ 'objects': [ { 'name': 'B' } ] }")
            .Write("scenes/Solo.json", "{ 'objects': [ { 'name': 'S' } ] }");
        // A unique file is listed by its bare name and a shared one by its path below scenes. The
        // order is ordinal, with capitals before small letters, so "Solo" precedes "bonus/Level1".
        Assert.Equal(new[] { "Solo", "bonus/Level1", "levels/Level1" }, ContentLoader.SceneNames());
        // An ambiguous name loads nothing and gives null; the loader does not pick one of the two.
        Assert.Null(host.LoadScene("Level1"));
        Assert.Equal("B", host.LoadScene("bonus/Level1")!.Roots[0].Name);
        Assert.Equal("A", host.LoadScene("levels/Level1")!.Roots[0].Name);
    }

    [Fact]
    public void InstallOutlivesWorldResetsAndReappliesTheLayers()
    {
        // The content comes before the host here, unlike in most loading tests above. The
        // constructor writes its text unchanged, so the quotes are real ones.
        using var content = new TempContent("{ \"layers\": { \"12\": \"Ramp\", \"40\": \"Bad\" } }");
        content.Write("scenes/Ramps.json", "{ 'objects': [ { 'name': 'R', 'layer': 'Ramp' } ] }");
        // Checked before a host exists: Install alone has to apply the layer names.
        Assert.Equal(12, Layers.NameToLayer("Ramp"));
        using var host = new HeadlessHost();
        // Starting a host resets the world, and the name must still give 12 afterwards.
        Assert.Equal(12, Layers.NameToLayer("Ramp"));
        Assert.Equal(0, Layers.NameToLayer("Default"));
        Assert.Equal(12, host.LoadScene("Ramps")!.Roots[0].Layer);
    }

    /// <summary>
    /// Loads a collision list with one valid and two unusable entries, and restarts the world to
    /// tell settings from content apart from settings made by code.
    /// </summary>
    [Fact]
    public void TheTwoDimensionalCollisionMatrixOfContentJsonHoldsAcrossWorldResets()
    {
        var errors = new List<string>();
        // Kept in a variable so that the same delegate can be removed in the finally block.
        Action<LogLevel, string> listen = (level, m) => { if (level == LogLevel.Error) errors.Add(m); };
        // Subscribed before the content is installed, so errors from both the install and the
        // start of a host are collected.
        EngineLog.Message += listen;
        try
        {
            using var content = new TempContent("""
                { "layers": { "8": "Car", "9": "Debris" },
                  "layerCollisions2D": { "ignore": [["Debris", "Car"], ["Debris", "Nowhere"], ["Car"]] } }
                """);
            // Not a using local, because this world has to end halfway through the test.
            var host = new HeadlessHost();
            // The content writes the pair as Debris, Car (9, 8); after the reset it is asked as
            // (8, 9), so the order must not matter.
            Assert.True(Platform.Physics2D.Physics2D.GetIgnoreLayerCollision(9, 8));
            // Keeping Car apart from Debris does not keep Car apart from itself.
            Assert.False(Platform.Physics2D.Physics2D.GetIgnoreLayerCollision(8, 8));
            Platform.Physics2D.Physics2D.IgnoreLayerCollision(8, 0);
            host.Dispose();
            using var again = new HeadlessHost();
            Assert.True(Platform.Physics2D.Physics2D.GetIgnoreLayerCollision(8, 9));
            Assert.False(Platform.Physics2D.Physics2D.GetIgnoreLayerCollision(8, 0)); // a change made by code ends with its world
            // Each unusable entry must be reported while the valid pair still holds. The lines are
            // searched and not counted, so repeated reports do no harm.
            Assert.Contains(errors, e => e.Contains("Nowhere") && e.Contains("unknown layer"));
            Assert.Contains(errors, e => e.Contains("not a pair of layers"));
        }
        finally
        {
            // The event is static; a listener left behind would go on collecting errors from later
            // tests.
            EngineLog.Message -= listen;
        }
    }

    [Fact]
    public void AReferenceWithAnIndexPicksThatComponentOfTheType()
    {
        using var host = new HeadlessHost();
        using var content = new TempContent().Write("scenes/Twins.json", """
            { 'objects': [ { 'name': 'A', 'components': [ { 'type': 'LoaderTarget' }, { 'type': 'LoaderTarget' },
              { 'type': 'LoaderProbe', 'fields': { 'targets': [ { 'ref': 'A', 'component': 'LoaderTarget', 'index': 1 }, { 'ref': 'A', 'component': 'LoaderTarget' } ] } } ] } ] }
            """);
        var a = host.LoadScene("Twins")!.Roots[0];
        var both = a.GetComponents<LoaderTarget>();
        // The index counts from zero among components of the named type, and leaving it out gives
        // the first: index 1 is both[1], no index is both[0].
        Assert.Equal(new[] { both[1], both[0] }, a.GetComponent<LoaderProbe>()!.targets);
    }

    [Fact]
    public void TheContentsCollisionPairsStayApartAcrossWorldResetsAndABrokenListKeepsEveryPair()
    {
        // A using block, so this content is gone before the second half installs its own. A pair
        // may mix a name with a number, as in ["Car", 11], and may name one layer twice to stop it
        // from colliding with itself.
        using (new TempContent("{ \"layers\": { \"11\": \"Ragdoll0\", \"10\": \"Car\" }, \"layerCollisions\": { \"ignore\": [[\"Ragdoll0\", \"Ragdoll0\"], [\"Car\", 11]] } }"))
        {
            using var host = new HeadlessHost();
            Assert.True(Platform.Physics3D.Physics.GetIgnoreLayerCollision(11, 11));
            Assert.True(Platform.Physics3D.Physics.GetIgnoreLayerCollision(11, 10));
            Assert.False(Platform.Physics3D.Physics.GetIgnoreLayerCollision(10, 10));
        }
        var errors = new List<string>();
        void Listen(LogLevel level, string m) { if (level == LogLevel.Error) errors.Add(m); }
        // Listen is a local function, and += and -= with it make equal delegates, so the removal
        // below finds its match.
        EngineLog.Message += Listen;
        try
        {
            using var broken = new TempContent("{ \"layerCollisions\": { \"ignore\": [[\"Nowhere\", 0]] } }");
            using var host = new HeadlessHost();
            // 11 with 11 was ignored under the first content, so false here shows that the old
            // pair is gone and that the unusable list has switched nothing off.
            Assert.False(Platform.Physics3D.Physics.GetIgnoreLayerCollision(11, 11));
            Assert.Contains(errors, e => e.Contains("layerCollisions") && e.Contains("unknown layer"));
        }
        finally
        {
            EngineLog.Message -= Listen;
        }
    }
}
