using System.Numerics;
using Platform.Core;
using Platform.UI;

namespace Platform.Standins;

/// <summary>How the stand-ins draw what a phone would show over the game: a canvas of their own and plain boxes and texts on it.</summary>
internal static class StandinDrawing
{
    /// <summary>A canvas kept across scene loads, drawn above the game's (higher orders above lower).</summary>
    public static SceneObject Canvas(string name, int sortingOrder)
    {
        var root = new SceneObject(name, rectTransform: true);
        SceneObject.KeepAcrossLoads(root);
        var canvas = root.AddComponent<UI.Canvas>();
        canvas.SortingOrder = sortingOrder;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(1080, 1920);
        scaler.MatchWidthOrHeight = 0.5f;
        return root;
    }

    /// <summary>A box stretched over its whole parent.</summary>
    public static Image Fill(string name, Transform parent, Color colour)
    {
        var box = Box(name, parent, Vector2.Zero, Vector2.Zero, colour);
        box.RectTransform.AnchorMin = Vector2.Zero;
        box.RectTransform.AnchorMax = Vector2.One;
        return box;
    }

    public static Image Box(string name, Transform parent, Vector2 size, Vector2 position, Color colour)
    {
        var rt = (RectTransform)new SceneObject(name, rectTransform: true, parent).Transform;
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        var image = rt.SceneObject.AddComponent<Image>();
        image.Color = colour;
        return image;
    }

    public static UI.Text Label(string name, Transform parent, string value, int size, Vector2 box, Vector2 position, Color colour)
    {
        var rt = (RectTransform)new SceneObject(name, rectTransform: true, parent).Transform;
        rt.SizeDelta = box;
        rt.AnchoredPosition = position;
        var text = rt.SceneObject.AddComponent<UI.Text>();
        text.Value = value;
        text.FontSize = size;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Color = colour;
        text.SupportRichText = false;
        return text;
    }
}
