using System.Numerics;
using Platform.Core;

namespace Platform.Render;

/// <summary>What a camera does to its target before it draws.</summary>
public enum CameraClearFlags { Skybox, SolidColor, Depth, Nothing }

/// <summary>
/// Looks along its transform's forward (+z) and draws the renderers on the layers of <see cref="CullingMask"/>
/// into the screen or into <see cref="TargetTexture"/>. Projections are our own math on the target's pixel size,
/// so they answer the same with or without a window. Screen points are pixels from the bottom left with z the
/// distance in front of the camera; viewport points run from 0 to 1 across the camera's <see cref="Rect"/>.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    private static readonly List<Camera> EnabledCameras = new();

    private float _fieldOfView = 60f;
    private float _orthographicSize = 5f;
    private float _near = 0.3f;
    private float _far = 1000f;
    private float _depth;
    private UI.Rect _rect = new(0f, 0f, 1f, 1f);

    static Camera() => Runtime.WorldReset += EnabledCameras.Clear;

    public bool Orthographic { get; set; }

    /// <summary>Vertical field of view in degrees (perspective), between 0.01 and 179.</summary>
    public float FieldOfView
    {
        get => _fieldOfView;
        set
        {
            if (!float.IsFinite(value) || value < 0.01f || value > 179f) { Reject(nameof(FieldOfView), value, "between 0.01 and 179 degrees"); return; }
            _fieldOfView = value;
        }
    }

    /// <summary>Half the view's height in world units (orthographic).</summary>
    public float OrthographicSize
    {
        get => _orthographicSize;
        set
        {
            if (!float.IsFinite(value) || value <= 0f) { Reject(nameof(OrthographicSize), value, "a positive number"); return; }
            _orthographicSize = value;
        }
    }

    public float NearClipPlane
    {
        get => _near;
        set
        {
            if (!float.IsFinite(value) || value <= 0f || value >= _far) { Reject(nameof(NearClipPlane), value, $"positive and below the far plane {_far}"); return; }
            _near = value;
        }
    }

    public float FarClipPlane
    {
        get => _far;
        set
        {
            if (!float.IsFinite(value) || value <= _near) { Reject(nameof(FarClipPlane), value, $"beyond the near plane {_near}"); return; }
            _far = value;
        }
    }

    /// <summary>Cameras draw in increasing depth; a later camera draws over an earlier one.</summary>
    public float Depth
    {
        get => _depth;
        set
        {
            if (!float.IsFinite(value)) { Reject(nameof(Depth), value, "a finite number"); return; }
            _depth = value;
        }
    }

    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.Skybox;
    public Color BackgroundColor { get; set; } = new(0.19f, 0.30f, 0.47f, 0f);

    /// <summary>Layers drawn by this camera (a mask over <see cref="SceneObject.Layer"/>); all by default.</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>
    /// Left and right of the picture swapped: the projection is flipped horizontally, and faces keep their sides (the
    /// renderer turns its face culling around for this camera). The field of view and the clip planes stay live.
    /// </summary>
    public bool Mirrored { get; set; }

    /// <summary>Draws into this texture instead of the screen when set.</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>
    /// The part of its target the camera draws into, as fractions of the target's width and height from its bottom
    /// left: the whole of it by default; (0.65, 0.65, 0.3, 0.3) a picture in the top right corner.
    /// </summary>
    public UI.Rect Rect
    {
        get => _rect;
        set
        {
            bool inside = float.IsFinite(value.X) && float.IsFinite(value.Y) && float.IsFinite(value.Width) && float.IsFinite(value.Height)
                && value.X >= 0f && value.Y >= 0f && value.Width > 0f && value.Height > 0f
                && value.XMax <= 1f + 1E-6f && value.YMax <= 1f + 1E-6f;
            if (!inside) { EngineLog.Error($"Camera '{SceneObject.Name}': viewport {value} ignored; it must lie inside 0 to 1 with a width and height above 0"); return; }
            _rect = value;
        }
    }

    /// <summary>The part of the target drawn into, in pixels from its bottom left.</summary>
    public UI.Rect PixelRect
    {
        get
        {
            int w = TargetTexture?.Width ?? Screen.Width, h = TargetTexture?.Height ?? Screen.Height;
            float x0 = MathF.Round(_rect.X * w), y0 = MathF.Round(_rect.Y * h);
            return UI.Rect.MinMax(x0, y0, MathF.Max(x0 + 1f, MathF.Round(_rect.XMax * w)), MathF.Max(y0 + 1f, MathF.Round(_rect.YMax * h)));
        }
    }

    public int PixelWidth => (int)PixelRect.Width;
    public int PixelHeight => (int)PixelRect.Height;
    public float Aspect => PixelHeight > 0 ? PixelWidth / (float)PixelHeight : 1f;

    /// <summary>The enabled camera tagged "MainCamera", else the first enabled camera; null when there is none.</summary>
    public static Camera? Main
    {
        get
        {
            foreach (var c in EnabledCameras)
                if (c.IsActiveAndEnabled && c.CompareTag(MainCameraTag)) return c;
            foreach (var c in EnabledCameras)
                if (c.IsActiveAndEnabled) return c;
            return null;
        }
    }

    /// <summary>The enabled cameras in drawing order (depth, then the order they were enabled in).</summary>
    public static IReadOnlyList<Camera> AllCameras
    {
        get
        {
            var list = new List<Camera>(EnabledCameras.Count);
            foreach (var c in EnabledCameras)
                if (c.IsActiveAndEnabled) list.Add(c);
            // stable: equal depths keep their enabling order
            return list.Select((c, i) => (c, i)).OrderBy(p => p.c.Depth).ThenBy(p => p.i).Select(p => p.c).ToList();
        }
    }

    /// <summary>The enabled cameras in drawing order, as <see cref="AllCameras"/>, into a list the caller keeps.</summary>
    internal static void InDrawOrder(List<Camera> into)
    {
        into.Clear();
        foreach (var c in EnabledCameras)
        {
            if (!c.IsActiveAndEnabled) continue;
            // stable: after every camera of the same or a lower depth
            int i = into.Count;
            while (i > 0 && into[i - 1].Depth > c.Depth) i--;
            into.Insert(i, c);
        }
    }

    protected internal override void OnEnable()
    {
        if (!EnabledCameras.Contains(this)) EnabledCameras.Add(this);
    }

    protected internal override void OnDisable() => EnabledCameras.Remove(this);

    internal override void Released() => EnabledCameras.Remove(this);

    // ---- matrices (row vectors: p * M) ----

    /// <summary>World to camera space: x right, y up, z forward, no scale.</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var t = Transform;
            var camToWorld = Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
            return Matrix4x4.Invert(camToWorld, out var inv) ? inv : Matrix4x4.Identity;
        }
    }

    /// <summary>Camera space to clip space; depth runs from -1 at the near plane to 1 at the far plane.</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            var p = Orthographic ? Ortho(_orthographicSize, Aspect, _near, _far) : Perspective(_fieldOfView, Aspect, _near, _far);
            if (Mirrored) { p.M11 = -p.M11; p.M21 = -p.M21; p.M31 = -p.M31; p.M41 = -p.M41; }
            return p;
        }
    }

    public Matrix4x4 WorldToClipMatrix => WorldToCameraMatrix * ProjectionMatrix;

    internal static Matrix4x4 Perspective(float fovDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovDegrees * Mathf.Deg2Rad * 0.5f);
        return new Matrix4x4(
            f / aspect, 0f, 0f, 0f,
            0f, f, 0f, 0f,
            0f, 0f, (far + near) / (far - near), 1f,
            0f, 0f, -2f * far * near / (far - near), 0f);
    }

    internal static Matrix4x4 Ortho(float size, float aspect, float near, float far) => new(
        1f / (size * aspect), 0f, 0f, 0f,
        0f, 1f / size, 0f, 0f,
        0f, 0f, 2f / (far - near), 0f,
        0f, 0f, -(far + near) / (far - near), 1f);

    // ---- points ----

    /// <summary>x and y from 0 to 1 across the view (bottom left 0,0); z the distance in front of the camera.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var cam = Vector3.Transform(world, WorldToCameraMatrix);
        var clip = Vector4.Transform(new Vector4(cam, 1f), ProjectionMatrix);
        float w = MathF.Abs(clip.W) < 1E-12f ? 1E-12f : clip.W;
        return new Vector3(clip.X / w * 0.5f + 0.5f, clip.Y / w * 0.5f + 0.5f, cam.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var cam = ViewportToCamera(new Vector2(viewport.X, viewport.Y), viewport.Z);
        return Vector3.Transform(cam, CameraToWorld);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var r = PixelRect;
        return new((screen.X - r.X) / Math.Max(r.Width, 1f), (screen.Y - r.Y) / Math.Max(r.Height, 1f), screen.Z);
    }

    public Vector3 ViewportToScreenPoint(Vector3 viewport)
    {
        var r = PixelRect;
        return new(r.X + viewport.X * r.Width, r.Y + viewport.Y * r.Height, viewport.Z);
    }

    /// <summary>The ray from the near plane through a viewport point (perspective: from the camera's eye outwards).</summary>
    public Ray ViewportPointToRay(Vector3 viewport)
    {
        var v = new Vector2(viewport.X, viewport.Y);
        var nearPoint = Vector3.Transform(ViewportToCamera(v, _near), CameraToWorld);
        var farPoint = Vector3.Transform(ViewportToCamera(v, _far), CameraToWorld);
        return new Ray(nearPoint, farPoint - nearPoint);
    }

    public Ray ScreenPointToRay(Vector3 screen) => ViewportPointToRay(ScreenToViewportPoint(screen));
    public Ray ScreenPointToRay(Vector2 screen) => ScreenPointToRay(new Vector3(screen, 0f));

    /// <summary>
    /// Draws this camera once now, enabled or not: into its target texture at once, or onto the screen in the next
    /// frame's scene pass. Without a window nothing is drawn.
    /// </summary>
    public void Render() => RenderPipeline.RenderOnce(this);

    /// <summary>Whether any part of the box lies inside this camera's view volume.</summary>
    public bool IsVisible(Bounds bounds) => Frustum.FromMatrix(WorldToClipMatrix).Intersects(bounds);

    private Matrix4x4 CameraToWorld
    {
        get
        {
            var t = Transform;
            return Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
        }
    }

    private Vector3 ViewportToCamera(Vector2 viewport, float distance)
    {
        float nx = viewport.X * 2f - 1f, ny = viewport.Y * 2f - 1f;
        if (Mirrored) nx = -nx;
        if (Orthographic)
            return new Vector3(nx * _orthographicSize * Aspect, ny * _orthographicSize, distance);
        float halfHeight = MathF.Tan(_fieldOfView * Mathf.Deg2Rad * 0.5f);
        return new Vector3(nx * halfHeight * Aspect * distance, ny * halfHeight * distance, distance);
    }

    private void Reject(string what, float value, string rule) =>
        EngineLog.Error($"Camera '{SceneObject.Name}': {what} {value} ignored; it must be {rule}{(float.IsFinite(value) ? "" : NonFiniteOrigin.Describe(this))}");
}
