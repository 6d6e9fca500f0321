/*
 * Builds a whole menu-like board in code and returns handles to the parts a caller drives or
 * inspects. Build works from the top-level canvas down, making most elements through Panel,
 * Picture and Label and then adding behaviour such as Button, ScrollRect or Toggle to the objects
 * they return. A running tally of widgets is kept by hand beside each step and ends up in
 * Board.Widgets. The click counter is wired last, once the Board exists.
 */
using System.Numerics;
using Platform.Core;
using Platform.UI;

namespace Fixtures;

/// <summary>
/// A 40-widget board like the game's menus: a canvas scaled from 1080x1920 with a header, a play button, an image
/// with a radial fill, texts in Latin, Arabic and Chinese, a scrolling list of rows, a grid of icons, a slider
/// and toggles. The UI and render benchmarks build it into whatever scene they run.
/// </summary>
public static class UiTestBoard
{
    /// <summary>
    /// What a caller needs after Build: the parts are fixed at creation, and only Clicks changes
    /// later.
    /// </summary>
    public sealed class Board
    {
        public required Canvas Canvas { get; init; }
        public required Button Play { get; init; }
        public required Image Fill { get; init; }
        public required Text Counter { get; init; }
        public required ScrollRect List { get; init; }
        /// <summary>
        /// The tally from Build: 12 up to the list's content, 16 for the rows, 6 for the grid and
        /// its icons, 2 for the slider and 4 for the toggles make 40.
        /// </summary>
        public int Widgets { get; init; }
        /// <summary>
        /// Raised by one on each Play.OnClick; the setter lets a caller start again from zero.
        /// </summary>
        public int Clicks { get; set; }
    }

    /// <summary>
    /// Pass false to build the board without adding an event system, for a scene that needs none or
    /// brings its own.
    /// </summary>
    public static Board Build(bool withEventSystem = true)
    {
        int widgets = 0;
        // An event system that is already current is kept, so building a second board does not add
        // another.
        if (withEventSystem && EventSystem.Current is null) new SceneObject("EventSystem").AddComponent<EventSystem>();
        var canvasObject = new SceneObject("Board", rectTransform: true);
        var canvas = canvasObject.AddComponent<Canvas>();
        canvasObject.AddComponent<CanvasScaler>();
        var root = canvas.RectTransform;

        // Anchored to both top corners, the header has width 0 beyond its parent's, so it spans
        // the full width. With a centred pivot, -110 is half its height of 220 and puts its upper
        // edge at the top.
        var header = Panel("Header", root, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 220), new Vector2(0, -110), new Color(0.1f, 0.2f, 0.45f));
        widgets++;
        var title = Label("Title", header, "Varion Racing", 72, TextAnchor.MiddleCenter, new Vector2(900, 140), Vector2.Zero);
        // The outline is an effect on the title's own object, so it does not count as a widget.
        title.SceneObject.AddComponent<Outline>().EffectColor = Color.Black;
        widgets++;

        var counter = Label("Coins", root, "0", 56, TextAnchor.MiddleRight, new Vector2(300, 90), new Vector2(350, 700));
        counter.Color = Color.Yellow;
        widgets++;

        var latin = Label("Latin", root, "Tap to <color=#47FF00>play</color>!", 48, TextAnchor.MiddleCenter, new Vector2(900, 80), new Vector2(0, 560));
        var arabic = Label("Arabic", root, "العب الآن", 48, TextAnchor.MiddleCenter, new Vector2(900, 80), new Vector2(0, 470));
        var chinese = Label("Chinese", root, "开始游戏", 48, TextAnchor.MiddleCenter, new Vector2(900, 80), new Vector2(0, 380));
        foreach (var t in new[] { latin, arabic, chinese }) t.Color = Color.White;
        widgets += 3;

        var fillBack = Picture("FillBack", root, new Vector2(220, 220), new Vector2(-300, 170), new Color(0.2f, 0.2f, 0.2f));
        // 200 inside 220 leaves a rim of 10 of the darker backing visible all round.
        var fill = Picture("Fill", fillBack.Transform, new Vector2(200, 200), Vector2.Zero, new Color(1f, 0.6f, 0.1f));
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Radial360;
        fill.FillOrigin = 2;
        // 0.65 of a full turn is an arc of 234 degrees, so the radial edge is in view, which 0 or
        // 1 would not show.
        fill.FillAmount = 0.65f;
        widgets += 2;

        var playImage = Picture("PlayButton", root, new Vector2(500, 160), new Vector2(100, 170), new Color(0.15f, 0.75f, 0.3f));
        playImage.Sprite = Sprite.Solid("Rounded", rounded: true, cornerRadius: 40);
        var play = playImage.SceneObject.AddComponent<Button>();
        // The label lies over the button, so it is left out of raycasts and the pointer hits the
        // button's image.
        Label("PlayLabel", playImage.Transform, "PLAY", 64, TextAnchor.MiddleCenter, new Vector2(480, 150), Vector2.Zero).RaycastTarget = false;
        widgets += 2;

        // a scrolling list of 8 rows
        var view = Picture("ListView", root, new Vector2(900, 520), new Vector2(0, -250), new Color(0f, 0f, 0f, 0.35f));
        // Clips the rows to the view, since the content is taller than the view.
        view.SceneObject.AddComponent<RectMask2D>();
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        var content = (RectTransform)new SceneObject("Content", rectTransform: true, view.Transform).Transform;
        // Anchors and pivot on the top edge make the content grow downwards as its height is
        // fitted, so the first row stays at the top.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = Vector2.Zero;
        var list = content.SceneObject.AddComponent<VerticalLayoutGroup>();
        list.Spacing = 8;
        list.Padding = new RectOffset(12, 12, 12, 12);
        // Keeps the rows at their preferred height instead of stretching them to share spare
        // space.
        list.ChildForceExpandHeight = false;
        // Takes the height from the layout group: 8 rows of 90, 7 gaps of 8 and 24 of padding make
        // 800, against a view of 520, so there are 280 units to scroll.
        content.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        scroll.Content = content;
        widgets += 2;
        for (int i = 0; i < 8; i++)
        {
            var row = Picture("Row" + i, content, new Vector2(100, 90), Vector2.Zero, i % 2 == 0 ? new Color(0.3f, 0.3f, 0.4f) : new Color(0.35f, 0.35f, 0.45f));
            // The layout group asks for a preferred height, which this element supplies; without
            // it the 90 given to Picture would not count.
            row.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 90;
            Label("RowLabel" + i, row.Transform, "Level " + (i + 1), 40, TextAnchor.MiddleLeft, new Vector2(600, 80), new Vector2(-100, 0)).RaycastTarget = false;
            widgets += 2;
        }

        // a grid of 5 icons
        var gridRect = (RectTransform)new SceneObject("Icons", rectTransform: true, root).Transform;
        gridRect.SizeDelta = new Vector2(900, 200);
        gridRect.AnchoredPosition = new Vector2(0, -640);
        var grid = gridRect.SceneObject.AddComponent<GridLayoutGroup>();
        // Five cells of 130 and four gaps of 20 take 730 of the 900 width, so the icons fit in one
        // row.
        grid.CellSize = new Vector2(130, 130);
        grid.Spacing = new Vector2(20, 20);
        grid.ChildAlignment = TextAnchor.MiddleCenter;
        widgets++;
        for (int i = 0; i < 5; i++)
        {
            // The 10 by 10 size is only a placeholder, as the grid gives each icon its cell size.
            Picture("Icon" + i, gridRect, new Vector2(10, 10), Vector2.Zero, new Color(0.2f + 0.1f * i, 0.4f, 0.8f - 0.1f * i));
            widgets++;
        }

        var sliderImage = Picture("Volume", root, new Vector2(600, 40), new Vector2(0, -800), new Color(0.25f, 0.25f, 0.25f));
        var slider = sliderImage.SceneObject.AddComponent<Slider>();
        // Starts with no size of its own; the slider lays it out through FillRect, according to
        // Value.
        var sliderFill = Picture("VolumeFill", sliderImage.Transform, Vector2.Zero, Vector2.Zero, new Color(0.9f, 0.9f, 0.2f));
        slider.FillRect = sliderFill.RectTransform;
        slider.Value = 0.5f;
        widgets += 2;

        for (int i = 0; i < 2; i++)
        {
            var toggleImage = Picture("Toggle" + i, root, new Vector2(90, 90), new Vector2(-450 + 120 * i, 700), Color.White);
            var toggle = toggleImage.SceneObject.AddComponent<Toggle>();
            toggle.Graphic = Picture("Check" + i, toggleImage.Transform, new Vector2(60, 60), Vector2.Zero, new Color(0.1f, 0.6f, 0.1f));
            // The first toggle is on and the second off, so both states are drawn.
            toggle.IsOn = i == 0;
            widgets += 2;
        }

        var board = new Board { Canvas = canvas, Play = play, Fill = fill, Counter = counter, List = scroll, Widgets = widgets };
        // The listener captures the board, so it can only be added after the board is created.
        play.OnClick.AddListener(() => board.Clicks++);
        return board;
    }

    /// <summary>
    /// Unlike Picture and Label, takes anchors, so the size is added to the span between them and
    /// may be 0 along a stretched side.
    /// </summary>
    private static RectTransform Panel(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 size, Vector2 position, Color color)
    {
        var rt = (RectTransform)new SceneObject(name, rectTransform: true, parent).Transform;
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        rt.SceneObject.AddComponent<Image>().Color = color;
        return rt;
    }

    /// <summary>
    /// Leaves the anchors at their defaults, so position is an offset from there, unless a layout
    /// group on the parent places it.
    /// </summary>
    private static Image Picture(string name, Transform parent, Vector2 size, Vector2 position, Color color)
    {
        var rt = (RectTransform)new SceneObject(name, rectTransform: true, parent).Transform;
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        var image = rt.SceneObject.AddComponent<Image>();
        image.Color = color;
        return image;
    }

    /// <summary>
    /// Sets no colour; callers that need a certain one assign it to the returned text.
    /// </summary>
    private static Text Label(string name, Transform parent, string text, int size, TextAnchor alignment, Vector2 box, Vector2 position)
    {
        var rt = (RectTransform)new SceneObject(name, rectTransform: true, parent).Transform;
        rt.SizeDelta = box;
        rt.AnchoredPosition = position;
        var t = rt.SceneObject.AddComponent<Text>();
        t.Value = text;
        t.FontSize = size;
        t.Alignment = alignment;
        return t;
    }
}
