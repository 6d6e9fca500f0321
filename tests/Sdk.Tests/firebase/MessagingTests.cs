using Platform.Core;
using Platform.Standins;
using static Sdk.Tests.Firebase.FirebaseWorld;

namespace Sdk.Tests.Firebase;

public class MessagingTests
{
    [Fact]
    public void The_token_and_messages_arrive_and_only_the_titles_own_data_is_kept_masked_in_the_log()
    {
        using var w = Open(Config(wait: false));
        w.Host.ExpectErrors("FirebaseMessagingReceiver Error while loading json");
        MessagingStandin.TokenValue = "tok-9f8e7d6c5b4a";
        MessagingStandin.Messages.Add("{\"data\":{\"tarvox.reward\":\"coins-500\",\"other\":\"secret-value\"}}");
        var received = new List<IReadOnlyDictionary<string, string>>();
        string? token = null;
        Sdk.Core.Core.InitializationSucceeded += () =>
        {
            Messaging.MessageReceived += d => received.Add(d);
            Messaging.TokenReceived += t => token = t;
        };
        Start(w);
        Assert.True(w.Host.RunUntil(() => received.Count == 1, 1f));
        Assert.Equal(("tok-9f8e7d6c5b4a", "tok-9f8e7d6c5b4a"), (token, Messaging.PushToken));
        Assert.Equal(new Dictionary<string, string> { ["tarvox.reward"] = "coins-500" }, received[0]);
        Assert.Equal(received[0], Messaging.LastMessageData);
        foreach (var secret in new[] { "9f8e7d6c5b4a", "coins-500", "secret-value" })
            Assert.DoesNotContain(w.Lines, l => l.text.Contains(secret, StringComparison.Ordinal));

        MessagingStandin.Receive("{not json");
        Assert.True(w.Host.RunUntil(() => received.Count == 2, 1f));
        Assert.Empty(received[1]);
        Assert.True(w.Logged(LogLevel.Error, "FirebaseMessagingReceiver Error while loading json"));
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void A_message_that_opened_the_application_is_stored_each_time_and_announced_once(bool isMessage, int announced)
    {
        using var w = Open(Config(wait: false));
        MessagingStandin.TokenOutcome = StandinOutcome.Never;
        MessagingStandin.IntentExtras = new Dictionary<string, string> { ["tarvox.level"] = "4", ["from"] = "campaign" };
        if (isMessage) MessagingStandin.IntentExtras["google.message_id"] = "0:1234";
        Start(w);
        int events = 0;
        Messaging.MessageReceived += _ => events++;
        Messaging.FetchMessages();
        Messaging.FetchMessages();
        // read at start-up and twice more: stored each time, announced only the first time
        Assert.Equal(0, events);
        Assert.Equal(announced * 3, w.Count("Intent extras contain message, storing data"));
        Assert.Equal(announced, w.Count("Intent extras contain new message, sending event"));
        Assert.Equal(isMessage ? new Dictionary<string, string> { ["tarvox.level"] = "4" } : new Dictionary<string, string>(), Messaging.LastMessageData);
    }
}

public class MessagingConfigImportTests
{
    [Theory]
    [InlineData(null, null, true, true)]      // nothing to take: the node keeps its value
    [InlineData("false", "false", true, false)]
    [InlineData("false", null, true, false)]
    [InlineData(null, "false", true, false)]
    [InlineData("true", "false", false, true)] // two different values: an error, nothing changes
    public void Push_manual_is_taken_from_the_older_configuration(string? android, string? ios, bool imported, bool pushManual)
    {
        using var w = new Sdk.Tests.Core.SdkWorld();
        var node = new Sdk.Core.Firebase.FirebaseCloudMessagingConfigNode { pushManual = true };
        Assert.Equal((imported, pushManual), (node.ImportConfigurationFromTarvoxsdk(android, ios), node.pushManual));
        Assert.Equal(!imported, w.Logged(Platform.Core.LogLevel.Error, "is not equal to value in iOS plist"));
    }
}
