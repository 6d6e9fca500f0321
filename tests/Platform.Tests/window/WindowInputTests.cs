using System.Numerics;
using Platform.Core;
using Platform.Hosting;
using Platform.Tests.ui;
using Platform.Window;
using Raylib_cs;

namespace Platform.Tests.window;

/// <summary>
/// The window host's input queue, fed as the window's event callbacks feed it (several events between two frames)
/// and applied at the start of each frame as the host applies it.
/// </summary>
public class WindowInputTests
{
    private static readonly Vector2 ButtonPoint = new(270, 480); // window point of the canvas centre on 540x960

    private static void Frame(HeadlessHost host, WindowInput input, Vector2? hover = null)
    {
        input.Apply(hover, Screen.Height);
        host.RunFrame();
    }

    [Fact]
    public void PressesAndReleasesWithinOneFrameClickTheButtonOncePerClickInOrder()
    {
        using var host = new HeadlessHost();
        var clicks = new List<string>();
        var ui = new UiScene();
        UiScene.ButtonAt("play", ui.Root, new Vector2(300, 200), Vector2.Zero, clicks);
        var input = new WindowInput();

        input.Pointer(true, ButtonPoint);
        input.Pointer(false, ButtonPoint);
        Frame(host, input);
        Assert.True(Core.Input.GetPointerDown());
        Assert.Empty(clicks);
        Frame(host, input);
        Assert.True(Core.Input.GetPointerUp());
        Assert.Equal(new[] { "play" }, clicks);

        // a double click within one frame: two clicks over the next four frames, the mouse's point held until both are in
        input.Pointer(true, ButtonPoint);
        input.Pointer(false, ButtonPoint);
        input.Pointer(true, ButtonPoint);
        input.Pointer(false, ButtonPoint);
        var outside = new Vector2(10, 10);
        for (int i = 0; i < 4; i++) Frame(host, input, hover: outside);
        Assert.Equal(new[] { "play", "play", "play" }, clicks);
        Assert.Equal(0, input.Pending);
        Frame(host, input, hover: outside);
        Assert.Equal(WindowHost.ToPointerPosition(outside, Screen.Height), Core.Input.PointerPosition);
    }

    [Fact]
    public void KeysPressedAndReleasedWithinOneFrameAreADownThenAnUpAndWaitBehindEarlierChanges()
    {
        using var host = new HeadlessHost();
        var input = new WindowInput();
        var seen = new List<string>();
        void Record()
        {
            foreach (var k in new[] { Key.Return, Key.Escape, Key.A })
            {
                if (Core.Input.GetKeyDown(k)) seen.Add(k + " down");
                if (Core.Input.GetKeyUp(k)) seen.Add(k + " up");
            }
            if (Core.Input.GetPointerDown()) seen.Add("pointer down");
            if (Core.Input.GetPointerUp()) seen.Add("pointer up");
        }

        // Enter and keypad Enter overlap: the game's Return is one press; a key the game does not read is skipped;
        // Escape's second press waits for the frame after its release, and so does what came after it
        input.NativeKey((int)KeyboardKey.Enter, true);
        input.NativeKey((int)KeyboardKey.KpEnter, true);
        input.NativeKey((int)KeyboardKey.Enter, false);
        input.NativeKey((int)KeyboardKey.Insert, true);
        input.NativeKey((int)KeyboardKey.Escape, true);
        input.NativeKey((int)KeyboardKey.Escape, false);
        input.NativeKey((int)KeyboardKey.Escape, true);
        input.Pointer(true, ButtonPoint);
        input.NativeKey((int)KeyboardKey.KpEnter, false);
        input.NativeKey((int)KeyboardKey.Escape, false);
        input.GameKey(Key.A, true);
        input.GameKey(Key.A, true); // a repeat changes nothing
        input.GameKey(Key.A, false);

        var frames = new List<string>();
        for (int i = 0; i < 5; i++)
        {
            Frame(host, input);
            Record();
            frames.Add(string.Join(", ", seen));
            seen.Clear();
        }
        Assert.Equal(new[]
        {
            "Return down, Escape down",
            "Escape up",
            "Return up, Escape down, pointer down",
            "Escape up, A down",
            "A up",
        }, frames);
    }
}
