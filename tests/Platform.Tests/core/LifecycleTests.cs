/*
 * Pins down the order of component callbacks and what searches can see while objects are switched
 * off, destroyed or carried across scene loads. Recorder writes each callback as "id:name" into
 * one static list, and the tests compare that list after running frames. NewHost has to start each
 * test, because it empties the list that the tests share.
 */
using System.Collections;
using Platform.Core;
using Platform.Hosting;

namespace Platform.Tests.core;

public class LifecycleTests
{
    internal sealed class Recorder : Component
    {
        /// <summary>
        /// Static, so all recorders write to one list and the order between objects shows too.
        /// </summary>
        public static readonly List<string> Log = new();
        public string Id = "";
        protected override void Wake() => Log.Add(Id + ":Wake");
        protected override void OnEnable() => Log.Add(Id + ":OnEnable");
        protected override void Start() => Log.Add(Id + ":Start");
        protected override void Update() => Log.Add(Id + ":Update");
        protected override void LateUpdate() => Log.Add(Id + ":LateUpdate");
        protected override void OnDisable() => Log.Add(Id + ":OnDisable");
        protected override void OnDestroy() => Log.Add(Id + ":OnDestroy");
    }

    private static HeadlessHost NewHost()
    {
        var host = new HeadlessHost();
        // Emptied after the host is created, so nothing logged before or during its start is left.
        Recorder.Log.Clear();
        return host;
    }

    [Fact]
    public void WakeEnableStartPrecedeTheFirstUpdate()
    {
        using var host = NewHost();
        var o = new SceneObject("a");
        o.AddComponent<Recorder>().Id = "a";
        // Wake and OnEnable already ran inside AddComponent, before the id was set
        Assert.Equal(new[] { ":Wake", ":OnEnable" }, Recorder.Log);
        Recorder.Log.Clear();
        host.RunFrame();
        // Start waits for the first frame and is followed by Update within that same frame.
        Assert.Equal(new[] { "a:Start", "a:Update", "a:LateUpdate" }, Recorder.Log);
    }

    [Fact]
    public void InactiveObjectWakesOnFirstActivationAndDisablePairsWithEnable()
    {
        using var host = NewHost();
        var parent = new SceneObject("p");
        var child = new SceneObject("c", false, parent.Transform);
        // Switched off before the component is added, so Wake and OnEnable have to wait for the
        // activation below.
        parent.SetActive(false);
        var r = child.AddComponent<Recorder>();
        r.Id = "c";
        Assert.Empty(Recorder.Log);
        Assert.False(child.ActiveInHierarchy);
        parent.SetActive(true);
        Assert.Equal(new[] { "c:Wake", "c:OnEnable" }, Recorder.Log);
        Recorder.Log.Clear();
        r.Enabled = false;
        // Setting the same value again must not log a second OnDisable, and neither must switching
        // off the parent of a disabled component.
        r.Enabled = false;
        parent.SetActive(false);
        r.Enabled = true; // object inactive: nothing yet
        parent.SetActive(true);
        // Five changes give two lines: the first disable, and the enable that takes effect only
        // when the parent is active again.
        Assert.Equal(new[] { "c:OnDisable", "c:OnEnable" }, Recorder.Log);
    }

    [Fact]
    public void DestroyIsVisibleAtOnceAndTakesEffectAtTheEndOfTheFrame()
    {
        using var host = NewHost();
        var o = new SceneObject("a");
        var r = o.AddComponent<Recorder>();
        r.Id = "a";
        // Runs one frame first so that the object has started before it is destroyed.
        host.RunFrame();
        Recorder.Log.Clear();
        var killer = new SceneObject("k").AddComponent<Killer>();
        killer.Target = o;
        // Killer destroys the object from its own Update, and its assertions check the state in
        // the middle of the frame.
        host.RunFrame();
        Assert.True(o.IsDestroyed);
        Assert.True(r.IsDestroyed);
        // destroyed during update: no further callbacks but disable/destroy, and those at the end of the frame
        Assert.DoesNotContain("a:LateUpdate", Recorder.Log);
        // Read from the end of the list: OnDisable is second to last and OnDestroy last, whatever
        // came before.
        Assert.Equal("a:OnDestroy", Recorder.Log[^1]);
        Assert.Equal("a:OnDisable", Recorder.Log[^2]);
        Assert.Null(SceneObject.Find("a"));
        Assert.DoesNotContain(o, SceneManager.ActiveScene.Roots);
    }

    private sealed class Killer : Component
    {
        public SceneObject? Target;
        protected override void Update()
        {
            SceneObject.Destroy(Target);
            Assert.True(Target!.IsDestroyed);
            Assert.Null(SceneObject.Find("a")); // no longer found, though its last callbacks wait for the end of the frame
        }
    }

    [Fact]
    public void ChildrenSearchAndParentSearchRespectActiveState()
    {
        using var host = NewHost();
        var root = new SceneObject("root");
        var a = new SceneObject("a", false, root.Transform);
        var b = new SceneObject("b", false, a.Transform);
        var rb = b.AddComponent<Recorder>();
        // Only the middle object is switched off; b counts as inactive through its parent.
        a.SetActive(false);
        Assert.Null(root.GetComponentInChildren<Recorder>());
        Assert.Same(rb, root.GetComponentInChildren<Recorder>(includeInactive: true));
        Assert.Empty(SceneObject.FindAllOfType<Recorder>());
        Assert.Single(SceneObject.FindAllOfType<Recorder>(includeInactive: true));
        a.SetActive(true);
        Assert.Same(rb, SceneObject.FindFirstOfType<Recorder>());
        // Find takes a path from the root or a bare name, and both lead to the same object.
        Assert.Same(b, SceneObject.Find("root/a/b"));
        Assert.Same(b, SceneObject.Find("b"));
        // Gives null when the object found has no Recorder or has rb itself, so it fails only if
        // another Recorder turns up.
        Assert.Null(b.GetComponentInParent<Transform>()?.SceneObject.GetComponent<Recorder>() is { } x && x != rb ? x : null);
    }

    [Fact]
    public void KeptObjectsSurviveSingleLoads()
    {
        using var host = NewHost();
        SceneManager.Register("One", _ => new SceneObject("inOne"));
        SceneManager.Register("Two", _ => new SceneObject("inTwo"));
        host.LoadScene("One");
        var kept = new SceneObject("kept");
        // Made while scene One is active; without this call the object would go with that scene
        // when Two replaces it.
        SceneObject.KeepAcrossLoads(kept);
        host.LoadScene("Two");
        Assert.False(kept.IsDestroyed);
        Assert.NotNull(SceneObject.Find("kept"));
        // The counterpart to the kept object: inOne was not marked, so the load of Two must remove
        // it.
        Assert.Null(SceneObject.Find("inOne"));
        Assert.NotNull(SceneObject.Find("inTwo"));
    }
}
