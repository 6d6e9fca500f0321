using System.Numerics;
using Platform.Core;
using Platform.Device;
using Platform.Physics3D;
using Platform.Render;
using Platform.UI;

namespace Game.Flow;

/// <summary>Positions on a UI canvas from world or screen positions.</summary>
public static class CanvasExtensions
{
    public static Vector2 WorldToCanvas(this Canvas canvas, Vector3 position, Camera? camera = null, RectTransform? canvasRect = null)
    {
        camera ??= Camera.Main;
        return camera is null ? Vector2.Zero : ToCanvas(camera.WorldToViewportPoint(position), canvasRect ?? canvas.RectTransform);
    }

    public static Vector2 ScreenToCanvas(this Canvas canvas, Vector3 position, Camera? camera = null, RectTransform? canvasRect = null)
    {
        camera ??= Camera.Main;
        return camera is null ? Vector2.Zero : ToCanvas(camera.ScreenToViewportPoint(position), canvasRect ?? canvas.RectTransform);
    }

    private static Vector2 ToCanvas(Vector3 v, RectTransform rect)
    {
        var s = rect.SizeDelta;
        var p = rect.Pivot;
        return new Vector2(v.X * s.X - s.X * p.X, v.Y * s.Y - s.Y * p.Y);
    }
}

/// <summary>Pointer-over-UI and physics ray tests from the camera.</summary>
public static class RaycastHelper
{
    private static RaycastHit hitInfo;

    public static bool IsPointerOverSceneObject
    {
        get
        {
            var es = EventSystem.Current;
            return es is not null && (es.IsPointerOverUI() || es.SelectedObject is not null);
        }
    }

    /// <summary>Casts from the camera through a screen point (the pointer by default); without a camera, the last hit.</summary>
    public static RaycastHit RayCast(Camera? camera, int layerMask, float maxDistance, Vector2? screenPosition = null)
    {
        if (camera is null) return hitInfo;
        var ray = camera.ScreenPointToRay(screenPosition ?? Input.PointerPosition);
        Physics.Raycast(ray.Origin, ray.Direction, out hitInfo, maxDistance, layerMask);
        return hitInfo;
    }

    public static RaycastHit RayCast(Vector3 origin, Vector3 direction, int layerMask, float maxDistance)
    {
        Physics.Raycast(origin, direction, out hitInfo, maxDistance, layerMask);
        return hitInfo;
    }
}

/// <summary>The device-region rule for Chinese players.</summary>
public static class RegionUtils
{
    public static readonly string[] ChineseRegionSigns = { "CN" };
    public static readonly SystemLanguage[] ChineseLanguage = { SystemLanguage.Chinese, SystemLanguage.ChineseSimplified, SystemLanguage.ChineseTraditional };
    public static readonly string[] ChineseLanguageNames = { "Chinese", "ChineseSimplified", "ChineseTraditional" };

    private static string usedRegion = "";

    /// <summary>The device's two-letter region once the publisher layer reports one; empty before.</summary>
    public static string UsedRegion => usedRegion;

    public static bool IsChineseRegion =>
        Array.IndexOf(ChineseLanguage, SystemInfo.SystemLanguage) >= 0 ||
        Array.IndexOf(ChineseRegionSigns, UsedRegion) >= 0;
}
