/*
 * Exercises SceneObject.Instantiate on live trees, single components and loaded templates. Each
 * test starts its own HeadlessHost, builds or loads a source, copies it and compares the two. Two
 * rules run through the assertions: references that point into the copied tree are moved to the
 * copy's own objects, while references to outside objects and to registered assets stay shared.
 * Plain records, lists, arrays and events are duplicated, so changing the copy leaves the source
 * alone.
 */
using System.Numerics;
using Platform.Content;
using Platform.Core;
using Platform.Hosting;

namespace Platform.Tests.content;

public class InstantiateTests
{
    /// <summary>
    /// The order of steps is the test. The first Instantiate runs while ProbeLateAsset has no
    /// loader, so the value is duplicated like any record. Registering a loader for the type turns
    /// it into an asset, and the second Instantiate must then share it, even though the type has
    /// already been copied once as a record.
    /// </summary>
    [Fact]
    public void ATypeRegisteredAsAnAssetAfterItWasCopiedAsARecordIsSharedFromThenOn()
    {
        using var host = new HeadlessHost();
        var holder = new SceneObject("Holder").AddComponent<ProbeLateAssetHolder>();
        holder.value = new ProbeLateAsset { n = 4 };
        var before = SceneObject.Instantiate(holder).value!;
        Assert.Equal(4, before.n);
        Assert.NotSame(holder.value, before);

        // Nothing here loads a ".late" file. The call matters only because it makes ProbeLateAsset
        // a registered asset type, which is why the lambda can ignore its arguments.
        Resources.RegisterLoader((_, _) => new ProbeLateAsset(), ".late");
        Assert.Same(holder.value, SceneObject.Instantiate(holder).value);
    }

    [Fact]
    public void CopyRepointsReferencesInsideTheTreeAndKeepsOthers()
    {
        // The outside object is created apart from root, so it stands for whatever a copy must
        // keep pointing at instead of duplicating.
        using var host = new HeadlessHost();
        var outside = new SceneObject("Outside").AddComponent<LoaderTarget>();
        var root = new SceneObject("Car");
        root.Layer = 8;
        root.Tag = "Player";
        var probe = root.AddComponent<LoaderProbe>();
        var body = new SceneObject("Body", false, root.Transform);
        // A non-default position, like the layer and tag above, so that a value lost in copying
        // shows up as a mismatch.
        body.Transform.LocalPosition = new Vector3(0, 1, 0);
        var bodyTarget = body.AddComponent<LoaderTarget>();
        bodyTarget.peer = outside;
        var hidden = new SceneObject("Hidden", false, body.Transform);
        // Object activity and component enablement are separate states. Both are switched off here
        // because the copy must carry over each of them.
        hidden.SetActive(false);
        hidden.AddComponent<LoaderTarget>().Enabled = false;

        probe.number = 3;
        probe.target = bodyTarget;
        probe.other = root;
        probe.otherTransform = body.Transform;
        // One list mixes an inside and an outside target: the copied list must hold the copy's
        // Body target first and the very same outside target second.
        probe.targets = new List<LoaderTarget> { bodyTarget, outside };
        probe.record = new ProbeRecord { label = "r", target = bodyTarget, weights = new[] { 1f } };
        probe.curve = ProbeCurve.FromKeys(new[] { new ProbeKey(0, 1) });
        // Two persistent calls to the same method, one on a target inside the tree and one
        // outside, show that event targets follow the same rule as fields.
        probe.onClick.AddPersistentCall(new PersistentCall(bodyTarget, typeof(LoaderTarget).GetMethod(nameof(LoaderTarget.Hit))!));
        probe.onClick.AddPersistentCall(new PersistentCall(outside, typeof(LoaderTarget).GetMethod(nameof(LoaderTarget.Hit))!));
        probe.Speed = 2;
        host.RunFrame();

        var copy = SceneObject.Instantiate(root);
        var cp = copy.GetComponent<LoaderProbe>()!;
        var cBody = copy.Transform.Find("Body")!.SceneObject;
        var cBodyTarget = cBody.GetComponent<LoaderTarget>()!;
        var cHidden = cBody.Transform.Find("Hidden")!.SceneObject;

        Assert.Equal(("Car(Clone)", 8, "Player"), (copy.Name, copy.Layer, copy.Tag));
        Assert.Equal(new Vector3(0, 1, 0), cBody.Transform.LocalPosition);
        Assert.False(cHidden.ActiveSelf);
        Assert.False(cHidden.GetComponent<LoaderTarget>()!.Enabled);
        Assert.Equal((3, 2f), (cp.number, cp.Speed));
        Assert.Same(cBodyTarget, cp.target);
        Assert.Same(copy, cp.other);
        Assert.Same(cBody.Transform, cp.otherTransform);
        Assert.Equal(new[] { cBodyTarget, outside }, cp.targets);
        Assert.Same(outside, cBodyTarget.peer);
        Assert.Same(cBodyTarget, cp.record!.target);
        // The probe notes its target when it wakes, so a copy woken too early would have noted
        // nothing or the source's target.
        Assert.Same(cBodyTarget, cp.targetAtWake); // woken after every field was copied

        // collections and records are the copy's own
        Assert.NotSame(probe.targets, cp.targets);
        Assert.NotSame(probe.record, cp.record);
        Assert.NotSame(probe.record.weights, cp.record.weights);
        Assert.NotSame(probe.curve, cp.curve);
        Assert.NotSame(probe.onClick, cp.onClick);

        // Calls is a static list, so it is emptied first to leave only what the copy's event does.
        LoaderTarget.Calls.Clear();
        cp.onClick.Invoke();
        // The copy's Body target is hit once and the source's not at all, which proves that the
        // copied call was moved to the new target. The outside target still receives its own call,
        // as the next check shows.
        Assert.Equal((1, 0), (cBodyTarget.hits, bodyTarget.hits));
        Assert.Equal(new[] { "Body.Hit", "Outside.Hit" }, LoaderTarget.Calls);
        // the original is untouched
        Assert.Same(bodyTarget, probe.target);
        Assert.Same(bodyTarget, probe.onClick.PersistentCalls[0].Target);
    }

    [Fact]
    public void PlacementFollowsParentAndPose()
    {
        using var host = new HeadlessHost();
        var original = new SceneObject("O");
        original.Transform.LocalPosition = new Vector3(1, 0, 0);
        var parent = new SceneObject("P");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);

        // With the original at x = 1 and the parent at x = 10, a copy without a parent stays at 1.
        // Passing only a parent keeps the local position, giving 10 + 1 = 11. With
        // worldPositionStays the world position remains 1, so the local x has to become -9.
        Assert.Equal(new Vector3(1, 0, 0), SceneObject.Instantiate(original).Transform.Position);
        var local = SceneObject.Instantiate(original, parent.Transform);
        Assert.Same(parent.Transform, local.Transform.Parent);
        Assert.Equal(new Vector3(11, 0, 0), local.Transform.Position);
        Assert.Equal(new Vector3(1, 0, 0), SceneObject.Instantiate(original, parent.Transform, worldPositionStays: true).Transform.Position);
        // An explicit position and rotation are taken as world values even when a parent is given:
        // the copy lands at x = 0, not 10.
        var placed = SceneObject.Instantiate(original, new Vector3(0, 5, 0), Quat.Euler(0, 90, 0), parent.Transform);
        Assert.Equal(new Vector3(0, 5, 0), placed.Transform.Position);
        // The angle comes back through a quaternion, so it is compared to three decimal places
        // rather than exactly.
        Assert.Equal(90f, placed.Transform.EulerAngles.Y, 3);
    }

    [Fact]
    public void CopyOfAComponentReturnsTheCopysMatchingComponent()
    {
        using var host = new HeadlessHost();
        var root = new SceneObject("R");
        var child = new SceneObject("C", false, root.Transform);
        // Another component is put ahead of the target, so the matching one is not simply the
        // first on the object.
        child.AddComponent<LoaderProbe>();
        var second = child.AddComponent<LoaderTarget>();

        var copy = SceneObject.Instantiate(second);
        Assert.Equal("C(Clone)", copy.SceneObject.Name);
        Assert.NotSame(second, copy);
        Assert.Null(copy.Transform.Parent); // the component's object is copied, not its parents
    }

    [Fact]
    public void TemplatesStayOutOfTheWorldAndTheirCopiesLive()
    {
        using var host = new HeadlessHost();
        using var content = new TempContent().Write("templates/Cars/Buggy.json",
            "{ 'components': [ { 'type': 'LoaderWakeCounter' }, { 'type': 'LoaderProbe', 'fields': { 'target': { 'ref': 'Body' }, 'template': { 'asset': 'Cars/Buggy' }, 'note': 'Notes/Readme' } } ], " +
            "'children': [ { 'name': 'Body', 'components': [ { 'type': 'LoaderTarget' } ] } ] }")
            .Write("resources/Notes/Readme.txt", "hello");
        // Woken is a static counter, so it is reset before the template is loaded. The later
        // values 0 and 1 then count only this test's wake-ups.
        LoaderWakeCounter.Woken = 0;
        var template = Resources.Load<SceneObject>("Cars/Buggy")!;
        Assert.NotNull(template);
        Assert.Same(template, Resources.Load<SceneObject>("Cars/Buggy"));
        Assert.Same(template, template.GetComponent<LoaderProbe>()!.template); // a template may name itself
        // Even a search that includes inactive objects must miss the template, because it lives in
        // a scene that is not among the loaded ones.
        Assert.Null(SceneObject.FindFirstOfType<LoaderProbe>(includeInactive: true));
        Assert.DoesNotContain(SceneManager.LoadedScenes, s => s == template.Scene);
        host.RunFrame();
        Assert.Equal(0, LoaderWakeCounter.Woken);

        var car = SceneObject.Instantiate(template);
        // No frame is run between the copy and this check, so waking has to happen inside
        // Instantiate itself.
        Assert.Equal(1, LoaderWakeCounter.Woken);
        Assert.Same(SceneManager.ActiveScene, car.Scene);
        Assert.Same(car.Transform.Find("Body")!.SceneObject.GetComponent<LoaderTarget>(), car.GetComponent<LoaderProbe>()!.target);
        Assert.Same(template.GetComponent<LoaderProbe>()!.note, car.GetComponent<LoaderProbe>()!.note); // assets are shared
        Assert.Same(car, car.GetComponent<LoaderProbe>()!.template); // the template's own root is inside the copied tree
        // Both the template and the car carry a LoaderProbe, yet the world search finds the car's.
        Assert.Same(car.GetComponent<LoaderProbe>(), SceneObject.FindFirstOfType<LoaderProbe>());
    }
}
