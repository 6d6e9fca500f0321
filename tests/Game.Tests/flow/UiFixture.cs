/*
 * Builds small UI scenes in code for the flow tests. Build runs a callback as a scene load, and
 * the other helpers create canvases, rectangles, animated panels, dimmers and whole boards,
 * usually inside that callback. Boards puts these together into a BoardManager that holds a board
 * for each value except none. Component fields assigned within the callback are in place before
 * Wake runs, so callers should do their wiring there.
 */
using System.Numerics;
using Game.Flow;
using Game.Presentation;
using Platform.Core;
using Platform.Hosting;
using Platform.UI;

namespace Game.Tests.flow;

/// <summary>A canvas of 1080x1920 canvas units on the 540x960 headless screen, and helpers that build boards and panels on it.</summary>
internal static class UiFixture
{
    /// <summary>
    /// Number of scenes built so far, shared by the tests in the process.
    /// </summary>
    private static int _scenes;

    /// <summary>Builds the objects inside a scene load, so every field is set before anything wakes.</summary>
    public static void Build(Action build)
    {
        // The increment gives each build its own scene name, so a registration never replaces an
        // earlier one, even when tests run in parallel.
        var name = "UiFixture" + Interlocked.Increment(ref _scenes);
        SceneManager.Register(name, _ => build());
        Assert.NotNull(SceneManager.LoadImmediate(name));
    }

    public static RectTransform Canvas(string name = "Canvas")
    {
        var o = new SceneObject(name, rectTransform: true);
        o.AddComponent<Canvas>();
        o.AddComponent<CanvasScaler>();
        return (RectTransform)o.Transform;
    }

    public static RectTransform Rect(string name, Transform parent, Vector2 size, Vector2 position = default)
    {
        var rt = (RectTransform)new SceneObject(name, rectTransform: true, parent).Transform;
        // With both anchors at the same point, SizeDelta is the actual size, and position is
        // measured from the parent's centre.
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return rt;
    }

    /// <summary>
    /// The object gets a Button only when withButton is set, with an Image beside it. Without a
    /// size the panel is 200x100 canvas units.
    /// </summary>
    public static GuiRectAnim Panel(string name, Transform parent, GuiRectAnim.AnimDirection direction = GuiRectAnim.AnimDirection.up,
        Vector2? size = null, Vector2 position = default, bool withButton = false)
    {
        var rt = Rect(name, parent, size ?? new Vector2(200f, 100f), position);
        if (withButton)
        {
            rt.SceneObject.AddComponent<Image>();
            rt.SceneObject.AddComponent<Button>();
        }
        var a = rt.SceneObject.AddComponent<GuiRectAnim>();
        a.myDirection = direction;
        return a;
    }

    /// <summary>
    /// The image covers the full 1080x1920 canvas, and its colour is set before the animation
    /// component is added.
    /// </summary>
    public static GuiImageAnim Fade(string name, Transform parent, Color color)
    {
        var image = Rect(name, parent, new Vector2(1080f, 1920f)).SceneObject.AddComponent<Image>();
        image.Color = color;
        return image.SceneObject.AddComponent<GuiImageAnim>();
    }

    /// <summary>A board with one panel, one dimmer and one control button (carrying a back-button handler when asked).</summary>
    public static BoardAnim Board(string name, Transform canvas, bool dontHideOther = false, bool backButton = false)
    {
        var root = Rect(name, canvas, new Vector2(1080f, 1920f));
        var board = root.SceneObject.AddComponent<BoardAnim>();
        board.dontHideOther = dontHideOther;
        // Child names derive from the board's name, so a board called pause would own pauseDim,
        // pausePanel and pauseClose.
        board.guiImageAnims = new GuiImageAnim?[] { Fade(name + "Dim", root, new Color(0f, 0f, 0f, 0.6f)) };
        board.guiRectAnims = new GuiRectAnim?[] { Panel(name + "Panel", root) };
        var control = Panel(name + "Close", root, GuiRectAnim.AnimDirection.down, withButton: true);
        if (backButton) control.SceneObject.AddComponent<BackButtonHandler>();
        board.controllsAnims = new GuiRectAnim?[] { control };
        return board;
    }

    /// <summary>A board manager with a board for every value, built and woken.</summary>
    public static BoardManager Boards(Action<BoardAnim[]>? configure = null)
    {
        BoardManager? manager = null;
        Build(() =>
        {
            var canvas = Canvas();
            // The value none stands for no board and gets no object. The rest keep the order in
            // which Enum.GetValues returns them.
            var boards = Enum.GetValues<BoardManager.Board>().Where(b => b != BoardManager.Board.none)
                .Select(b => Board(b.ToString(), canvas)).ToArray();
            // Runs before the manager exists and before anything wakes, so a test can still change
            // board fields here.
            configure?.Invoke(boards);
            manager = new SceneObject("Boards").AddComponent<BoardManager>();
            manager.boards = boards;
        });
        return manager!;
    }

    /// <summary>
    /// Fails the test if the panel is still animating after 3 seconds, rather than waiting forever.
    /// </summary>
    public static void RunUntilIdle(HeadlessHost host, GuiRectAnim panel) => Assert.True(host.RunUntil(() => !panel.IsAnimating, 3f));
}
