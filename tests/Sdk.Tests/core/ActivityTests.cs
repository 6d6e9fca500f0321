using Platform.Core;
using Sdk.Core.Activity;
using Sdk.Tests.Core;
using SdkCore = Sdk.Core.Core;

namespace Sdk.Tests.Core.Activity;

public class ActivityTests
{
    private static ActivityService Start(SdkWorld w)
    {
        SdkCore.ServiceTypes = new[] { typeof(ActivityService), typeof(Sdk.Core.IActivityService), typeof(InputService), typeof(Sdk.Core.IInputService) };
        bool? ok = null;
        SdkCore.Initialize(r => ok = r);
        Assert.True(ok);
        return Assert.IsType<ActivityService>(SdkCore.Activity);
    }

    [Fact]
    public void Without_a_state_machine_or_windows_entering_and_exiting_complete_at_once()
    {
        using var w = new SdkWorld("{\"diagnostics\":{\"throwExceptions\":\"true\"}}");
        var activity = Start(w);
        bool? entered = null, exited = null;
        activity.Enter(r => entered = r);
        Assert.True(entered);
        Assert.True(activity.IsEntered);
        Assert.True(w.Logged(LogLevel.Info, "Activity Enter"));
        Assert.True(w.Logged(LogLevel.Info, "Activity cannot show ActivityWindow. Reporting successful show anyways."));
        activity.Exit(r => exited = r);
        Assert.True(exited);
        Assert.False(activity.IsEntered);
        Assert.True(w.Logged(LogLevel.Info, "Activity cannot hide ActivityWindow. Reporting successful hide anyways."));
        Assert.True(w.Logged(LogLevel.Info, "Hide Activity Window Success. Leaving ActivityState ''"));
    }

    [Fact]
    public void Nested_callers_keep_the_activity_until_the_last_exit()
    {
        using var w = new SdkWorld("{}");
        var activity = Start(w);
        activity.Enter();
        activity.Enter();
        var exits = new List<bool>();
        activity.Exit(exits.Add);
        Assert.True(activity.IsEntered);
        Assert.True(w.Logged(LogLevel.Info, "Activity entered state released. Current entered state is '1'"));
        Assert.Empty(exits);
        activity.Exit(exits.Add);
        Assert.Equal(new[] { true, true }, exits);
        Assert.False(activity.IsEntered);
    }

    [Fact]
    public void Exit_without_enter_fails_its_callback_and_is_reported()
    {
        using var w = new SdkWorld("{\"diagnostics\":{\"throwExceptions\":\"true\"}}");
        var activity = Start(w);
        bool? result = null;
        var e = Assert.Throws<InvalidOperationException>(() => activity.Exit(r => result = r));
        Assert.Equal("Trying to exit Activity when it was not entered", e.Message);
        Assert.False(result);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void The_input_service_creates_the_event_system_only_when_asked(bool create, bool exists)
    {
        using var w = new SdkWorld("{\"inputConfig\":{\"createEventSystem\":" + (create ? "true" : "false") + "}}");
        Start(w);
        Assert.Equal(exists, SdkCore.Input!.EventSystem is not null);
        var made = SceneObject.Find(InputService.EventSystemName);
        Assert.Equal(exists, made is not null);
        if (made is null) return;
        // the object is the UI's input: an event system with its input module, in charge of pointer events
        Assert.NotNull(made.GetComponent<Platform.UI.StandaloneInputModule>());
        Assert.Same(made.GetComponent<Platform.UI.EventSystem>(), Platform.UI.EventSystem.Current);
    }
}
