using System.Numerics;
using Platform.Core;
using Platform.UI;

namespace Platform.Tests.ui;

/// <summary>A screen-space canvas scaled from 1080x1920 by width, with an event system, and helpers to place elements on it.</summary>
internal sealed class UiScene
{
    public readonly Canvas Canvas;
    public readonly CanvasScaler Scaler;
    public readonly EventSystem Events;

    public UiScene(int sortingOrder = 0, bool withEventSystem = true, string name = "Canvas")
    {
        var canvasObject = new SceneObject(name, rectTransform: true);
        Canvas = canvasObject.AddComponent<Canvas>();
        Canvas.SortingOrder = sortingOrder;
        Scaler = canvasObject.AddComponent<CanvasScaler>();
        Events = withEventSystem ? new SceneObject("EventSystem").AddComponent<EventSystem>() : null!;
    }

    public RectTransform Root => Canvas.RectTransform;

    /// <summary>An element with anchors at one point of its parent (the centre by default), sized and offset in canvas units.</summary>
    public static RectTransform Rect(string name, Transform parent, Vector2 size, Vector2 position = default, Vector2? anchor = null, Vector2? pivot = null)
    {
        var rt = (RectTransform)new SceneObject(name, rectTransform: true, parent).Transform;
        rt.AnchorMin = rt.AnchorMax = anchor ?? new Vector2(0.5f, 0.5f);
        rt.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return rt;
    }

    public static Image ImageAt(string name, Transform parent, Vector2 size, Vector2 position = default) =>
        Rect(name, parent, size, position).SceneObject.AddComponent<Image>();

    public static Button ButtonAt(string name, Transform parent, Vector2 size, Vector2 position, List<string> clicks)
    {
        var image = ImageAt(name, parent, size, position);
        var b = image.SceneObject.AddComponent<Button>();
        b.OnClick.AddListener(() => clicks.Add(name));
        return b;
    }

    /// <summary>The element's rectangle on the screen (pixels from the bottom left).</summary>
    public static Platform.UI.Rect ScreenRect(RectTransform rt) => rt.WorldRect;

    public static Vector2 Centre(RectTransform rt) => rt.WorldRect.Center;
}

/// <summary>Records the pointer events a UI element receives.</summary>
internal sealed class EventRecorder : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler,
    IPointerExitHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public static readonly List<string> Log = new();
    public void OnPointerDown(PointerEventData e) => Log.Add(Name + ":down");
    public void OnPointerUp(PointerEventData e) => Log.Add(Name + ":up");
    public void OnPointerClick(PointerEventData e) => Log.Add(Name + ":click");
    public void OnPointerEnter(PointerEventData e) => Log.Add(Name + ":enter");
    public void OnPointerExit(PointerEventData e) => Log.Add(Name + ":exit");
    public void OnBeginDrag(PointerEventData e) => Log.Add(Name + ":begindrag");
    public void OnDrag(PointerEventData e) => Log.Add(Name + ":drag");
    public void OnEndDrag(PointerEventData e) => Log.Add(Name + ":enddrag");
}
