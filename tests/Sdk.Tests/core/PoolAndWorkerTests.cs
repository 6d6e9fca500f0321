using Platform.Core;
using Sdk.Core.Threading;
using Sdk.Core.Utilities;
using Sdk.Tests.Core;
using SdkCore = Sdk.Core.Core;

namespace Sdk.Tests.Core.Utilities;

public class PoolAndWorkerTests
{
    [Fact]
    public void A_pool_with_a_limit_destroys_what_it_cannot_keep()
    {
        var destroyed = new List<object>();
        var pool = new ObjectPool<object>(() => new object(), destroyed.Add) { MaximumInactiveElements = 1 };
        var a = pool.Get();
        var b = pool.Get();
        pool.Release(a);
        pool.Release(b);
        Assert.Equal((1, 1), (pool.Count, pool.InactiveCount));
        Assert.Equal(new[] { b }, destroyed);
        Assert.Same(a, pool.Get());
    }

    [Fact]
    public void A_template_pool_hands_out_clones_under_its_parent()
    {
        using var w = new SdkWorld();
        var template = new SceneObject("Tpl");
        template.Transform.LocalScale = new System.Numerics.Vector3(2, 2, 2);
        var parent = new SceneObject("Parent");
        var pool = new TemplateObjectPool(template, parent.Transform);
        var clone = pool.Get();
        Assert.NotSame(template, clone);
        Assert.Same(parent.Transform, clone.Transform.Parent);
        Assert.Equal(template.Transform.LocalScale, clone.Transform.LocalScale);
        pool.Release(clone);
        Assert.Same(clone, pool.Get());
    }

    private sealed class Step(string name, string? undoes = null) : WorkerTask
    {
        public static readonly List<string> Ran = new();

        public string Name { get; } = name;
        public string? Undoes { get; } = undoes;

        public override void Execute()
        {
            base.Execute();
            Ran.Add(Name);
        }

        public override bool WouldCancel(WorkerTask other) => other is Step s && (s.Undoes == Name || Undoes == s.Name);
        public override bool IsTheSameAs(WorkerTask other) => other is Step s && s.Name == Name;
    }

    [Fact]
    public void The_queue_folds_and_cancels_before_it_runs_tasks_one_per_finish()
    {
        using var w = new SdkWorld("{}");
        w.Host.ExpectErrors("Task already registered!");
        SdkCore.ServiceTypes = new[] { typeof(FrameHostService), typeof(IFrameHostService) };
        SdkCore.Initialize();
        Step.Ran.Clear();
        var worker = new Worker<Step>();
        worker.Lock();
        var first = new Step("open");
        worker.RegisterTask(first);
        worker.RegisterTask(new Step("show"));
        worker.RegisterTask(new Step("hide", undoes: "show"));
        worker.RegisterTask(new Step("b"));
        worker.RegisterTask(new Step("open"));
        Assert.False(worker.RegisterTask(first));
        Assert.True(w.Logged(LogLevel.Error, "Task already registered!"));
        worker.Unlock();
        w.Host.RunFrames(2);
        // show/hide cancel; open-b-open folds to open
        Assert.Equal(new[] { "open" }, Step.Ran);
        first.Success();
        w.Host.RunFrames(2);
        Assert.Equal(new[] { "open" }, Step.Ran);
        Assert.Empty(worker.QueuedTasks);
    }

    [Fact]
    public void Native_proxies_are_one_per_name_under_a_persistent_parent()
    {
        using var w = new SdkWorld();
        int initialized = 0;
        var a = NativeProxyUtility.GetOrAddNativeProxy<LifecycleWatcher>("Receiver", (_, comps) => initialized += comps.Length);
        Assert.Same(a, NativeProxyUtility.GetOrAddNativeProxy<LifecycleWatcher>("Receiver"));
        Assert.Equal(2, initialized);
        Assert.Equal(NativeProxyUtility.ParentName, a.Transform.Parent!.SceneObject.Name);
        Assert.True(a.SceneObject.ActiveInHierarchy);
        bool destroyed = false;
        a.Destroyed += () => destroyed = true;
        NativeProxyUtility.RemoveNativeProxy<LifecycleWatcher>("Receiver");
        w.Host.RunFrame();
        Assert.True(destroyed);
        Assert.Null(NativeProxyUtility.GetNativeProxy<LifecycleWatcher>("Receiver"));
    }

    [Fact]
    public void A_loading_wait_follows_a_background_scene_load_to_its_end()
    {
        using var w = new SdkWorld("{}");
        SdkCore.ServiceTypes = new[] { typeof(FrameHostService), typeof(IFrameHostService) };
        SdkCore.Initialize();
        SceneManager.Register("Extra", _ => new SceneObject("ExtraRoot"));
        var wait = new AsyncOperationYieldInstruction(SceneManager.LoadAsync("Extra", SceneLoadMode.Additive));
        var progress = new List<float>();
        wait.ProgressChangedTo += progress.Add;
        bool finished = false;
        SdkCore.FrameHost!.StartRoutine(wait, _ => finished = true);
        Assert.True(w.Host.RunUntil(() => finished));
        Assert.Equal(1f, progress[^1]);
        Assert.NotNull(SceneObject.Find("ExtraRoot"));
        Assert.False(new AsyncOperationYieldInstruction((SceneOperation?)null).MoveNext());
        Assert.True(w.Logged(LogLevel.Error, "AsyncOperation that is assigned in the constructor is null. This is not supported."));
    }

    [Fact]
    public void Timing_an_unknown_key_is_reported()
    {
        using var w = new SdkWorld();
        Performance.EndExecution("nothing");
        Assert.True(w.Logged(LogLevel.Warning, "Performance: The key \"nothing\" not being currently measured. ignoring"));
        Assert.False(Performance.TryGetExecutionTimeSeconds("never", out _));
        Performance.StartExecution("k");
        Performance.EndExecution("k");
        Assert.True(Performance.TryGetExecutionTimeTicks("k", out _));
        Assert.Equal("Unknown", PlatformInfo.CurrentPlatformName);
    }
}
