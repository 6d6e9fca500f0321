using System.Numerics;
using Platform.Core;
using Platform.Device;
using Platform.Standins;
using Platform.UI;

namespace Platform.Tests.standins;

public class PrivacyPopupStandinTests
{
    private sealed class Receiver : Component
    {
        public int Closed;
        public void NativePopupClosed(string message) => Closed++;
    }

    private static Receiver ShowPopup(bool pause = true)
    {
        var receiver = new SceneObject(PrivacyPopupStandin.ReceiverObjectName).AddComponent<Receiver>();
        using var popup = new AndroidJavaClass(PrivacyPopupStandin.PopupClass);
        popup.CallStatic("ConfigureTosAndPrivacyPolicyPopup", pause);
        popup.CallStatic("ShowTosAndPrivacyPolicyPopup", "Notice", "Read this.", "Terms", "Privacy", "Accept", "https://example.com/tos", "https://example.com/pp", "Accept first.");
        return receiver;
    }

    private static Vector2 Centre(string path)
    {
        var corners = ((RectTransform)SceneObject.Find(path)!.Transform).GetWorldCorners();
        return (new Vector2(corners[0].X, corners[0].Y) + new Vector2(corners[2].X, corners[2].Y)) / 2f;
    }

    private static bool Active(string path) => SceneObject.Find(path) is { ActiveInHierarchy: true };

    [Fact]
    public void The_drawn_popup_opens_its_links_shows_its_cancel_message_and_closes_on_accept()
    {
        using var w = new StandinWorld();
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var opened = new List<string>();
        UrlOpener.Opener = url => { opened.Add(url); return true; };
        var receiver = ShowPopup();
        w.Host.RunFrame();
        Assert.True(PrivacyPopupStandin.IsShowing && Platform.Core.Application.IsPaused);
        Assert.Equal("Notice", SceneObject.Find("PrivacyPopup/Panel/Title")!.GetComponent<Platform.UI.Text>()!.Value);

        w.Host.TapAndRun(Centre("PrivacyPopup/Panel/Privacy"));
        w.Host.TapAndRun(Centre("PrivacyPopup/Panel/Terms"));
        Assert.Equal(new[] { "https://example.com/pp", "https://example.com/tos" }, opened);
        Assert.False(Active("PrivacyPopup/CancelMessage"));
        w.Host.TapAndRun(new Vector2(20, 20));
        Assert.True(Active("PrivacyPopup/CancelMessage"));
        Assert.Equal(0, receiver.Closed);

        w.Host.TapAndRun(Centre("PrivacyPopup/Panel/Accept"));
        w.Host.RunFrame();
        Assert.Equal(1, receiver.Closed);
        Assert.False(PrivacyPopupStandin.IsShowing || Platform.Core.Application.IsPaused);
    }

    [Theory]
    [InlineData(StandinOutcome.Never, false, 0)]
    [InlineData(StandinOutcome.Late, true, 1)]
    public void Unattended_outcomes_show_nothing_or_accept_by_themselves(StandinOutcome outcome, bool drawn, int closed)
    {
        using var w = new StandinWorld();
        PrivacyPopupStandin.Outcome = outcome;
        PrivacyPopupStandin.LateSeconds = 1f;
        var receiver = ShowPopup(pause: false);
        Assert.Equal(drawn, PrivacyPopupStandin.IsShowing);
        w.Host.RunSeconds(1.2f);
        Assert.Equal(closed, receiver.Closed);
        Assert.False(PrivacyPopupStandin.IsShowing);
        Assert.Equal("Accept first.", PrivacyPopupStandin.Texts!.CancelMessage);
    }
}
