using Platform.Core;
using Sdk.Core.Threading;
using Sdk.Tests.Core;
using SdkCore = Sdk.Core.Core;

namespace Sdk.Tests.Core.Threading;

public class DispatcherTests
{
    private static FrameHostService StartFrameHost(SdkWorld w)
    {
        SdkCore.ServiceTypes = new[] { typeof(FrameHostService), typeof(IFrameHostService) };
        bool? ok = null;
        SdkCore.Initialize(r => ok = r);
        Assert.True(ok);
        return Assert.IsType<FrameHostService>(SdkCore.FrameHost);
    }

    [Fact]
    public void Callbacks_from_many_threads_all_run_once_on_the_main_thread()
    {
        using var w = new SdkWorld("{}");
        StartFrameHost(w);
        int mainThread = Environment.CurrentManagedThreadId;
        const int threads = 8, perThread = 5000;
        var seen = new bool[threads * perThread];
        int offMain = 0, ran = 0;
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            for (int i = 0; i < perThread; i++)
            {
                int id = t * perThread + i;
                ThreadUtility.ExecuteOnMainThread(() =>
                {
                    if (Environment.CurrentManagedThreadId != mainThread) offMain++;
                    if (seen[id]) offMain += 1000;
                    seen[id] = true;
                    ran++;
                });
            }
        })).ToList();
        workers.ForEach(t => t.Start());
        // the main thread drains while the workers are still queueing
        while (workers.Any(t => t.IsAlive)) w.Host.RunFrame();
        w.Host.RunFrame();
        Assert.Equal(threads * perThread, ran);
        Assert.Equal(0, offMain);
        Assert.All(seen, Assert.True);
    }

    [Fact]
    public void A_callback_on_the_main_thread_runs_at_once_and_one_from_a_worker_in_the_next_frame()
    {
        using var w = new SdkWorld("{}");
        StartFrameHost(w);
        var order = new List<string>();
        ThreadUtility.ExecuteOnMainThread(() => order.Add("now"));
        Assert.Equal(new[] { "now" }, order);
        var t = new Thread(() => ThreadUtility.ExecuteOnMainThread(() => order.Add("worker")));
        t.Start();
        t.Join();
        Assert.Single(order);
        w.Host.RunFrame();
        Assert.Equal(new[] { "now", "worker" }, order);
    }

    [Fact]
    public void Delayed_calls_follow_game_time_or_real_time()
    {
        using var w = new SdkWorld("{}");
        var host = StartFrameHost(w);
        int game = 0, real = 0;
        Time.TimeScale = 0f;
        host.InvokeAfter(() => game++, 0.5f);
        host.InvokeAfterRealtime(() => real++, 0.5f);
        w.Host.RunSeconds(1f);
        Assert.Equal((0, 1), (game, real));
        Time.TimeScale = 1f;
        w.Host.RunSeconds(0.6f);
        Assert.Equal((1, 1), (game, real));
    }

    [Fact]
    public void Registering_a_callback_again_replaces_it_and_cancelling_stops_it()
    {
        using var w = new SdkWorld("{}");
        w.Host.ExpectErrors("A delayed call cannot wait NaN seconds; it is ignored.");
        var host = StartFrameHost(w);
        int fired = 0;
        Action call = () => fired++;
        host.InvokeAfter(call, 0.2f);
        host.InvokeAfter(call, 0.4f);
        w.Host.RunSeconds(1f);
        Assert.Equal(1, fired);

        host.InvokeAfter(call, 0.2f);
        host.CancelInvokeAfter(call);
        w.Host.RunSeconds(0.5f);
        Assert.Equal(1, fired);
        host.CancelInvokeAfter(call);
        Assert.True(w.Logged(LogLevel.Warning, "Could not find delegate. Impossible to cancel invokation."));
        host.InvokeAfter(call, float.NaN);
        w.Host.RunSeconds(0.5f);
        Assert.Equal(1, fired);
    }

    [Fact]
    public void Worker_threads_log_their_outcome_and_call_back()
    {
        using var w = new SdkWorld();
        using var done = new ManualResetEventSlim();
        void Work() { }
        void Broken() => throw new InvalidOperationException("bad work");
        ThreadUtility.RunMethodInThread(Work, null).Join();
        ThreadUtility.RunMethodInThread(Broken, done.Set).Join();
        Assert.True(done.IsSet);
        Assert.True(w.Logged(LogLevel.Info, "Result: Success"));
        Assert.True(w.Logged(LogLevel.Error, "Exception while executing thread:\nSystem.InvalidOperationException: bad work"));
        Assert.True(w.Logged(LogLevel.Info, "Result: Unexpected error"));
        ThreadUtility.RunMethodInThread(null, null).Join();
        Assert.True(w.Logged(LogLevel.Error, "Target method passed to the thread is null"));
    }

    [Fact]
    public void A_stopped_frame_host_refuses_calls_with_an_error()
    {
        using var w = new SdkWorld("{}");
        var host = StartFrameHost(w);
        SdkCore.Deinitialize();
        host.InvokeAfter(() => { }, 1f);
        host.PerFrame += () => { };
        Assert.Equal(2, w.Count("The frame host service is not running; the call is ignored."));
    }

    [Fact]
    public void The_host_relays_frames_and_application_notifications_and_routine_completions()
    {
        using var w = new SdkWorld("{}");
        var host = StartFrameHost(w);
        var seen = new List<string>();
        host.PerFrame += () => seen.Add("frame");
        host.LatePerFrame += () => seen.Add("late");
        host.ApplicationPause += p => seen.Add("pause " + p);
        host.ApplicationFocus += f => seen.Add("focus " + f);
        host.ApplicationQuit += () => seen.Add("quit");
        w.Host.RunFrame();
        Runtime.SendApplicationPause(true);
        Runtime.SendApplicationFocus(false);
        Runtime.SendApplicationQuit();
        Assert.Equal(new[] { "frame", "late", "pause True", "focus False", "quit" }, seen);

        System.Collections.IEnumerator TwoFrames() { yield return null; yield return null; }
        var routine = TwoFrames();
        System.Collections.IEnumerator? completed = null;
        host.StartRoutine(routine, r => completed = r);
        w.Host.RunFrames(3);
        Assert.Same(routine, completed);

        var stopped = TwoFrames();
        bool stoppedCompleted = false;
        host.StartRoutine(stopped, _ => stoppedCompleted = true);
        host.StopRoutine(stopped);
        w.Host.RunFrames(3);
        Assert.False(stoppedCompleted);

        // a routine started without a completion stops the same way
        int steps = 0;
        System.Collections.IEnumerator Counting() { while (true) { steps++; yield return null; } }
        var plain = Counting();
        host.StartRoutine(plain);
        w.Host.RunFrames(2);
        host.StopRoutine(plain);
        w.Host.RunFrames(3);
        Assert.Equal(3, steps);
    }
}

public class OffMainThreadChangesTests
{
    [Fact]
    public void Configuration_and_logger_changes_from_a_worker_wait_for_the_main_thread()
    {
        using var w = new SdkWorld("{\"a\":{\"x\":1}}");
        var config = Sdk.Core.Config.ConfigTools.LoadConfig();
        var extra = new Sdk.Tests.Core.Logging.TestConfig { DisableBuiltInOutput = false };
        var worker = new Thread(() =>
        {
            config.Update(Sdk.Core.Serialization.Json.GetPropertyTreeFromJson("{\"a\":{\"x\":2}}"));
            Sdk.Core.Logging.Log.AddConfig(extra);
        });
        worker.Start();
        worker.Join();
        Assert.Equal("1", config.GetValue("a/x"));
        Assert.DoesNotContain(Sdk.Core.Logging.Log.Instance!.OutputConfigurations, e => ReferenceEquals(e.config, extra));
        ThreadUtility.InvokeAwaitingCallbacks();
        Assert.Equal("2", config.GetValue("a/x"));
        Assert.Contains(Sdk.Core.Logging.Log.Instance!.OutputConfigurations, e => ReferenceEquals(e.config, extra));
    }
}
