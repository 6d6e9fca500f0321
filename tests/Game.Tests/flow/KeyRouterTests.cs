using Game.Flow;
using Platform.Core;
using Platform.Hosting;
using Platform.UI;

namespace Game.Tests.flow;

public class KeyRouterTests
{
    private static (KeyboardHandler router, Dictionary<Key, KeyInputEnabler> enablers) Router(Key start, params Key[] routed)
    {
        KeyboardHandler? router = null;
        var enablers = new Dictionary<Key, KeyInputEnabler>();
        UiFixture.Build(() =>
        {
            router = new SceneObject("Keys").AddComponent<KeyboardHandler>();
            router.startKeyCode = start;
            foreach (var k in new[] { Key.Q, Key.W, Key.E })
            {
                var e = new SceneObject("Mode" + k).AddComponent<KeyInputEnabler>();
                e.keyCode = k;
                enablers[k] = e;
            }
            var canvas = UiFixture.Canvas();
            foreach (var k in routed)
            {
                var image = UiFixture.Rect("Key" + k, canvas, new(100f, 100f)).SceneObject.AddComponent<Image>();
                image.SceneObject.AddComponent<KeyInputHandler>().keyCode = k;
            }
        });
        return (router!, enablers);
    }

    [Theory]
    [InlineData(Key.None, true, true, true)]
    [InlineData(Key.Q, true, false, false)]
    [InlineData(Key.E, false, false, true)]
    public void TheStartKeyPressesOnceAsARadioGroup(Key start, bool q, bool w, bool e)
    {
        using var host = new HeadlessHost();
        var (_, en) = Router(start);
        host.RunFrame();
        Assert.Equal(new[] { q, w, e }, new[] { en[Key.Q], en[Key.W], en[Key.E] }.Select(x => x.SceneObject.ActiveSelf));
        Assert.False(KeyboardHandler.IsKeyDown);
    }

    [Fact]
    public void ARoutedKeyWithoutAnEnablerHidesThemAllAndStillRaisesEveryDownEvent()
    {
        using var host = new HeadlessHost();
        var (_, en) = Router(Key.Q, Key.W, Key.R);
        host.RunFrame();
        int downs = 0, helds = 0;
        foreach (var e in en.Values)
        {
            e.OnDownEvent.AddListener(() => downs++);
            e.OnHeldEvent.AddListener(() => helds++);
        }
        host.KeyDown(Key.W);
        host.RunFrame();
        Assert.True(en[Key.W].SceneObject.ActiveSelf);
        Assert.False(en[Key.Q].SceneObject.ActiveSelf);
        host.RunFrame();
        Assert.True(KeyboardHandler.IsKeyDown);
        Assert.Equal(3, helds);
        host.KeyUp(Key.W);
        host.RunFrame();
        Assert.False(KeyboardHandler.IsKeyDown);

        downs = 0;
        host.Key(Key.R);
        host.RunFrames(2);
        Assert.Equal(3, downs);
        Assert.All(en.Values, e => Assert.False(e.SceneObject.ActiveSelf));
    }

    [Fact]
    public void AnOnScreenKeyShowsItsPressedColourWhileDown()
    {
        using var host = new HeadlessHost();
        Router(Key.None, Key.W);
        var key = SceneObject.FindFirstOfType<KeyInputHandler>()!;
        var image = key.GetComponent<Image>()!;
        image.Color = Color.White;
        key.normalColor = Color.White;
        host.KeyDown(Key.W);
        host.RunFrame();
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), image.Color);
        host.KeyUp(Key.W);
        host.RunFrame();
        Assert.Equal(Color.White, image.Color);
    }

    [Fact]
    public void TheEventSystemSwitchAnnouncesChangesOnlyAndComesBackOnResume()
    {
        using var host = new HeadlessHost();
        EventSystem? es = null;
        UiFixture.Build(() => es = new SceneObject("EventSystem").AddComponent<EventSystem>());
        var c = EventSystemController.Instance!;
        Assert.Same(es!.SceneObject, c.SceneObject);
        var states = new List<bool>();
        c.EventSystemStateChanged.AddListener(states.Add);
        c.SetEventSystem(false);
        c.SetEventSystem(false);
        Assert.Equal(new[] { false }, states);
        Assert.False(es.Enabled);
        ApplicationPauseHelper.SetPauseState(true);
        ApplicationPauseHelper.SetPauseState(false);
        Assert.Equal(new[] { false, true }, states);
        Assert.True(es.Enabled);
    }
}
