using Platform.Core;
using Platform.Standins;

namespace Platform.Tests.standins;

public class AndroidBridgeTests
{
    private sealed class Listener() : AndroidJavaProxy("com.example.Listener")
    {
        public readonly List<(string id, bool onCallerThread)> Heard = new();
        public int CallerThread = Environment.CurrentManagedThreadId;
        public void AdvertisingIdInfoReceived(bool limit, string id, string error) => Heard.Add((id, Environment.CurrentManagedThreadId == CallerThread));
    }

    private sealed class Receiver : Component
    {
        public readonly List<(string message, int thread)> Got = new();
        public void OnTokenFetchSucceeded(string token) => Got.Add((token, Environment.CurrentManagedThreadId));
    }

    [Fact]
    public void What_the_phone_lacks_is_the_bridges_error_and_every_call_is_recorded()
    {
        using var w = new StandinWorld();
        Assert.Throws<AndroidJavaException>(() => new AndroidJavaClass("com.example.Missing"));
        using var locale = new AndroidJavaClass(DeviceStandin.LocaleClass);
        Assert.Throws<AndroidJavaException>(() => locale.CallStatic("getNothing"));
        Assert.Throws<AndroidJavaException>(() => locale.GetStatic<string>("NOTHING"));
        using var bundle = new AndroidJavaObject(BundleStandin.JavaClassName);
        Assert.Throws<AndroidJavaException>(() => bundle.Call("putInt", "k", "not a number"));
        bundle.Call("putInt", "k", 3);
        Assert.Equal(3, bundle.Call<object>("get", "k"));
        Assert.Equal(new object?[] { "k", 3 }, AndroidBridge.CallsOf(BundleStandin.JavaClassName, "putInt").Last().Args);
    }

    [Fact]
    public void The_records_keep_the_latest_calls_up_to_their_limit_so_a_long_run_does_not_grow()
    {
        using var w = new StandinWorld();
        using var bundle = new AndroidJavaObject(BundleStandin.JavaClassName);
        int calls = StandinRecords.DefaultLimit * 3;
        for (int i = 0; i < calls; i++) bundle.Call("putInt", "k", i);
        var kept = AndroidBridge.CallsOf(BundleStandin.JavaClassName, "putInt");
        Assert.True(AndroidBridge.Calls.Count <= StandinRecords.DefaultLimit, $"{AndroidBridge.Calls.Count} calls kept");
        Assert.Equal(calls - 1, kept[^1].Args[1]);
        Assert.Equal(Enumerable.Range(calls - kept.Count, kept.Count), kept.Select(c => (int)c.Args[1]!));

        // a test that reads every record raises the limit
        int before = StandinRecords.Limit;
        try
        {
            StandinRecords.Limit = calls * 2;
            for (int i = 0; i < calls; i++) bundle.Call("putInt", "k", i);
            Assert.True(AndroidBridge.CallsOf(BundleStandin.JavaClassName, "putInt").Count >= calls);
        }
        finally
        {
            StandinRecords.Limit = before;
        }
    }

    [Fact]
    public void A_plugin_answers_its_listener_on_its_own_thread_in_the_next_frame_or_later()
    {
        using var w = new StandinWorld();
        AdvertisingIdStandin.Id = "id-1";
        var listener = new Listener();
        using var plugin = new AndroidJavaClass(AdvertisingIdStandin.GoogleAdvertisingIdClass);
        plugin.CallStatic("fetchAdvertisingIdInfo", listener);
        Assert.Empty(listener.Heard);
        w.Host.RunFrame();
        Assert.Equal(new[] { ("id-1", false) }, listener.Heard);

        AdvertisingIdStandin.Outcome = StandinOutcome.Late;
        AdvertisingIdStandin.LateSeconds = 1f;
        plugin.CallStatic("fetchAdvertisingIdInfo", listener);
        w.Host.RunSeconds(0.9f);
        Assert.Single(listener.Heard);
        w.Host.RunSeconds(0.2f);
        Assert.Equal(2, listener.Heard.Count);

        AdvertisingIdStandin.Outcome = StandinOutcome.Never;
        plugin.CallStatic("fetchAdvertisingIdInfo", listener);
        w.Host.RunSeconds(5f);
        Assert.Equal(2, listener.Heard.Count);
    }

    [Fact]
    public void Messages_to_a_receiver_object_arrive_on_the_main_thread_in_the_next_frame()
    {
        using var w = new StandinWorld();
        var receiver = new SceneObject(MessagingStandin.ReceiverObjectName).AddComponent<Receiver>();
        int main = Environment.CurrentManagedThreadId;
        var sender = new Thread(() => AndroidBridge.SendMessage(MessagingStandin.ReceiverObjectName, "OnTokenFetchSucceeded", "t"));
        sender.Start();
        sender.Join();
        Assert.Empty(receiver.Got);
        w.Host.RunFrame();
        Assert.Equal(new[] { ("t", main) }, receiver.Got);

        AndroidBridge.SendMessage("Nobody", "OnTokenFetchSucceeded", "t");
        w.Host.RunFrame();
        Assert.True(w.Logged(LogLevel.Warning, "SendMessage: object Nobody not found!"));
    }
}
