using System.Numerics;

namespace Platform.UI;

/// <summary>Screen-point helpers for screen-space canvases (whose world units are screen pixels from the bottom left).</summary>
public static class RectTransformUtility
{
    /// <summary>A screen point in a rectangle's local space (its pivot at the origin).</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, out Vector2 localPoint)
    {
        var l = rect.InverseTransformPoint(new Vector3(screenPoint, 0f));
        localPoint = new Vector2(l.X, l.Y);
        return float.IsFinite(l.X) && float.IsFinite(l.Y);
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint) => rect.ContainsWorldPoint(screenPoint);

    /// <summary>A world point of a screen-space canvas on the screen.</summary>
    public static Vector2 WorldToScreenPoint(Vector3 worldPoint) => new(worldPoint.X, worldPoint.Y);
}
