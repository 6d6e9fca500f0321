using System.Numerics;
using Platform.Core;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;

namespace Platform.Render;

/// <summary>
/// The 3D pass: every enabled camera in depth order clears its target, draws the sky when it clears to the
/// skybox, then its opaque renderers and its transparent ones back to front, lit by the scene's lights, ambient
/// light and fog.
/// </summary>
internal sealed class SceneRenderModule : IEngineModule
{
    private readonly List<Renderer> _all = new();
    private readonly List<(Renderer r, int queue, float distance)> _visible = new();
    private readonly Vector4[] _lightPos = new Vector4[Shaders.MaxLights];
    private readonly Vector3[] _lightColor = new Vector3[Shaders.MaxLights];
    private readonly float[] _lightRange = new float[Shaders.MaxLights];
    private readonly RenderContext _context;
    private Shader _lit;
    private Shader _sky;
    private RlMaterial _material;
    private bool _loaded;
    private int _locUv, _locEmission, _locLit, _locFogOn, _locAmbient, _locViewPos, _locLightCount, _locLightPos,
        _locLightColor, _locLightRange, _locFogColor, _locFogRange;
    private int _locSkyInv, _locSkyRect, _locSkyTop, _locSkyHorizon, _locSkyBottom;
    private Vector4 _lastUv = new(float.NaN);
    private Vector3 _lastEmission = new(float.NaN);
    private int _lastLit = -1, _lastFog = -1;
    private bool _fogOn;

    public SceneRenderModule() => _context = new RenderContext(this);

    public int Order => RenderOrder.Scene;

    /// <summary>Renderers drawn in the last frame, over all cameras.</summary>
    public int DrawnRenderers { get; private set; }

    private readonly List<Camera> _once = new();

    public void Render()
    {
        EnsureLoaded();
        DrawnRenderers = 0;
        CollectRenderers();
        foreach (var camera in Camera.AllCameras) DrawCamera(camera);
        foreach (var camera in _once)
            if (!camera.IsDestroyed) DrawCamera(camera);
        _once.Clear();
        GpuResources.Sweep();
    }

    /// <summary>A camera's one-off picture: drawn now into its texture, or with the next frame onto the screen.</summary>
    public void RenderOnce(Camera camera)
    {
        if (camera.TargetTexture is null)
        {
            if (!_once.Contains(camera)) _once.Add(camera);
            return;
        }
        EnsureLoaded();
        CollectRenderers();
        DrawCamera(camera);
    }

    private void EnsureLoaded()
    {
        if (_loaded) return;
        _loaded = true;
        // a new shader program starts with its uniforms at zero
        _lastUv = new Vector4(float.NaN);
        _lastEmission = new Vector3(float.NaN);
        _lastLit = _lastFog = -1;
        _lit = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        _sky = Raylib.LoadShaderFromMemory(Shaders.SkyVertex, Shaders.SkyFragment);
        _locUv = Raylib.GetShaderLocation(_lit, "uvTransform");
        _locEmission = Raylib.GetShaderLocation(_lit, "emission");
        _locLit = Raylib.GetShaderLocation(_lit, "lit");
        _locFogOn = Raylib.GetShaderLocation(_lit, "fogOn");
        _locAmbient = Raylib.GetShaderLocation(_lit, "ambient");
        _locViewPos = Raylib.GetShaderLocation(_lit, "viewPos");
        _locLightCount = Raylib.GetShaderLocation(_lit, "lightCount");
        _locLightPos = Raylib.GetShaderLocation(_lit, "lightPos");
        _locLightColor = Raylib.GetShaderLocation(_lit, "lightColor");
        _locLightRange = Raylib.GetShaderLocation(_lit, "lightRange");
        _locFogColor = Raylib.GetShaderLocation(_lit, "fogColor");
        _locFogRange = Raylib.GetShaderLocation(_lit, "fogRange");
        _locSkyInv = Raylib.GetShaderLocation(_sky, "invViewProj");
        _locSkyRect = Raylib.GetShaderLocation(_sky, "viewRect");
        _locSkyTop = Raylib.GetShaderLocation(_sky, "topColor");
        _locSkyHorizon = Raylib.GetShaderLocation(_sky, "horizonColor");
        _locSkyBottom = Raylib.GetShaderLocation(_sky, "bottomColor");
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _lit;
    }

    private void CollectRenderers()
    {
        _all.Clear();
        Runtime.ForEachObject(o =>
        {
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Renderer { Enabled: true, IsDestroyed: false } r) _all.Add(r);
            return true;
        }, includeInactive: false);
    }

    private void DrawCamera(Camera camera)
    {
        var target = camera.TargetTexture;
        // GPU pixels: a supersampled target is drawn larger than its size
        int ss = target?.Supersampling ?? 1;
        var logical = camera.PixelRect;
        var rect = new Platform.UI.Rect(logical.X * ss, logical.Y * ss, logical.Width * ss, logical.Height * ss);
        int fullWidth = (target?.Width ?? Screen.Width) * ss, fullHeight = (target?.Height ?? Screen.Height) * ss;
        if (rect.Width <= 0 || rect.Height <= 0 || fullWidth <= 0 || fullHeight <= 0) return;
        if (target is not null) Raylib.BeginTextureMode(GpuResources.GetTarget(target));
        // a camera with a viewport clears and draws only its part of the target
        bool part = rect != new Platform.UI.Rect(0f, 0f, fullWidth, fullHeight);
        if (part)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableScissorTest();
            Rlgl.Scissor((int)rect.X, (int)rect.Y, (int)rect.Width, (int)rect.Height);
        }

        var view = camera.WorldToCameraMatrix;
        var projection = camera.ProjectionMatrix;
        var viewProjection = view * projection;
        Clear(camera, viewProjection, rect, fullWidth, fullHeight);

        var camPos = camera.Transform.Position;
        _context.Camera = camera;
        _context.ViewMatrix = view;
        _context.ProjectionMatrix = projection;
        _context.CameraPosition = camPos;

        var frustum = Frustum.FromMatrix(viewProjection);
        _visible.Clear();
        foreach (var r in _all)
        {
            if ((camera.CullingMask & (1 << r.SceneObject.Layer)) == 0) continue;
            Bounds b;
            try { b = r.Bounds; }
            catch (Exception e) { EngineLog.Exception(e, $"bounds of {r}"); continue; }
            if (b.Size != Vector3.Zero && !frustum.Intersects(b)) continue;
            _visible.Add((r, r.RenderQueue, Vector3.DistanceSquared(b.Center, camPos)));
        }
        _visible.Sort(static (a, b) =>
        {
            int q = a.queue.CompareTo(b.queue);
            if (q != 0) return q;
            int s = a.r.SortingOrder.CompareTo(b.r.SortingOrder);
            if (s != 0) return s;
            // transparent: far to near; opaque: near to far (less overdraw)
            return a.queue >= Material.TransparentQueue ? b.distance.CompareTo(a.distance) : a.distance.CompareTo(b.distance);
        });

        Begin3D(view, projection, part ? rect : null);
        SetFrameUniforms(camPos);
        bool transparent = false;
        foreach (var (r, queue, _) in _visible)
        {
            if (!transparent && queue >= Material.TransparentQueue)
            {
                transparent = true;
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableDepthMask();
            }
            _context.TransparentPass = transparent;
            try { r.Draw(_context); }
            catch (Exception e) { EngineLog.Exception(e, $"drawing {r}"); }
            DrawnRenderers++;
        }
        Rlgl.DrawRenderBatchActive();
        if (transparent) Rlgl.EnableDepthMask();
        End3D(part ? (fullWidth, fullHeight) : null);

        if (part) Rlgl.DisableScissorTest();
        if (target is not null)
        {
            Raylib.EndTextureMode();
            GpuResources.TargetDrawn(target);
        }
    }

    private void Clear(Camera camera, Matrix4x4 viewProjection, Platform.UI.Rect rect, int w, int h)
    {
        switch (camera.ClearFlags)
        {
            case CameraClearFlags.SolidColor:
                Raylib.ClearBackground(ToRl(camera.BackgroundColor));
                break;
            case CameraClearFlags.Skybox:
            {
                var sky = RenderSettings.EffectiveSky;
                Raylib.ClearBackground(ToRl(sky.horizon.WithAlpha(1f)));
                if (sky.mode == SkyMode.Gradient) DrawSkyGradient(viewProjection, rect, w, h, sky.top, sky.horizon, sky.bottom);
                break;
            }
            case CameraClearFlags.Depth:
                Rlgl.DrawRenderBatchActive();
                GlNative.ClearDepth();
                break;
        }
    }

    /// <summary>The sky over the whole target (the scissor keeps it to the camera's part), each pixel by its direction in the camera's view.</summary>
    private void DrawSkyGradient(Matrix4x4 viewProjection, Platform.UI.Rect rect, int w, int h, Platform.Core.Color top, Platform.Core.Color horizon, Platform.Core.Color bottom)
    {
        if (!Matrix4x4.Invert(viewProjection, out var inverse)) return;
        Raylib.SetShaderValueMatrix(_sky, _locSkyInv, Matrix4x4.Transpose(inverse));
        Raylib.SetShaderValue(_sky, _locSkyRect, new Vector4(rect.X, rect.Y, rect.Width, rect.Height), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(_sky, _locSkyTop, Rgb(top), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_sky, _locSkyHorizon, Rgb(horizon), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_sky, _locSkyBottom, Rgb(bottom), ShaderUniformDataType.Vec3);
        Raylib.BeginShaderMode(_sky);
        Raylib.DrawRectangle(0, 0, w, h, RlColor.White);
        Raylib.EndShaderMode();
    }

    private static void Begin3D(Matrix4x4 view, Matrix4x4 projection, Platform.UI.Rect? viewport)
    {
        // Raylib's matrices are column-vector ones: the transposes of ours
        Rlgl.DrawRenderBatchActive();
        if (viewport is { } r) Rlgl.Viewport((int)r.X, (int)r.Y, (int)r.Width, (int)r.Height);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
    }

    private static void End3D((int w, int h)? fullViewport)
    {
        Rlgl.DrawRenderBatchActive();
        if (fullViewport is { } f) Rlgl.Viewport(0, 0, f.w, f.h);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
    }

    private void SetFrameUniforms(Vector3 camPos)
    {
        int count = 0;
        foreach (var l in Light.EnabledList)
        {
            if (count == Shaders.MaxLights) break;
            if (!l.IsActiveAndEnabled || l.Type != LightType.Directional) continue;
            _lightPos[count] = new Vector4(l.Transform.Forward, 0f);
            _lightColor[count] = Rgb(l.Color) * l.Intensity;
            _lightRange[count] = 1f;
            count++;
        }
        var points = Light.EnabledList.Where(l => l.IsActiveAndEnabled && l.Type == LightType.Point)
            .OrderBy(l => Vector3.DistanceSquared(l.Transform.Position, camPos));
        foreach (var l in points)
        {
            if (count == Shaders.MaxLights) break;
            _lightPos[count] = new Vector4(l.Transform.Position, 1f);
            _lightColor[count] = Rgb(l.Color) * l.Intensity;
            _lightRange[count] = l.Range;
            count++;
        }
        Raylib.SetShaderValue(_lit, _locLightCount, count, ShaderUniformDataType.Int);
        if (count > 0)
        {
            Raylib.SetShaderValueV(_lit, _locLightPos, _lightPos, ShaderUniformDataType.Vec4, count);
            Raylib.SetShaderValueV(_lit, _locLightColor, _lightColor, ShaderUniformDataType.Vec3, count);
            Raylib.SetShaderValueV(_lit, _locLightRange, _lightRange, ShaderUniformDataType.Float, count);
        }
        Raylib.SetShaderValue(_lit, _locAmbient, Rgb(RenderSettings.AmbientLight), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _locViewPos, camPos, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _locFogColor, Rgb(RenderSettings.FogColor), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _locFogRange, new Vector2(RenderSettings.FogStartDistance, RenderSettings.FogEndDistance), ShaderUniformDataType.Vec2);
        _fogOn = RenderSettings.Fog;
        _lastFog = -1;
    }

    internal unsafe void DrawMesh(Mesh mesh, Material material, Matrix4x4 localToWorld, int subMesh)
    {
        var gpu = GpuResources.GetMesh(mesh, subMesh);
        if (gpu is null) return;
        var texture = material.MainTexture;
        _material.Maps[(int)MaterialMapIndex.Diffuse].Texture = texture is null ? GpuResources.DefaultTexture : GpuResources.GetTexture(texture);
        _material.Maps[(int)MaterialMapIndex.Diffuse].Color = ToRl(material.Color);

        var scale = material.MainTextureScale;
        var offset = material.MainTextureOffset;
        var uv = new Vector4(scale.X, scale.Y, offset.X, offset.Y);
        if (uv != _lastUv) { Raylib.SetShaderValue(_lit, _locUv, uv, ShaderUniformDataType.Vec4); _lastUv = uv; }
        var emission = Rgb(material.EmissionColor);
        if (emission != _lastEmission) { Raylib.SetShaderValue(_lit, _locEmission, emission, ShaderUniformDataType.Vec3); _lastEmission = emission; }
        int lit = material.Lit ? 1 : 0;
        if (lit != _lastLit) { Raylib.SetShaderValue(_lit, _locLit, lit, ShaderUniformDataType.Int); _lastLit = lit; }
        int fog = _fogOn && material.FogEnabled ? 1 : 0;
        if (fog != _lastFog) { Raylib.SetShaderValue(_lit, _locFogOn, fog, ShaderUniformDataType.Int); _lastFog = fog; }

        // a mirrored object (an odd number of negative scales) turns its faces' winding around
        bool mirrored = localToWorld.GetDeterminant() < 0f;
        if (mirrored) Rlgl.SetCullFace(CullFront);
        Raylib.DrawMesh(gpu.Value, _material, Matrix4x4.Transpose(localToWorld));
        if (mirrored) Rlgl.SetCullFace(CullBack);
    }

    private const int CullFront = 0, CullBack = 1;

    public void Reset()
    {
        _once.Clear();
        _all.Clear();
        _visible.Clear();
    }

    /// <summary>Frees the shaders and every GPU copy (the window is closing).</summary>
    public void Unload()
    {
        GpuResources.ReleaseAll();
        if (!_loaded) return;
        Raylib.UnloadShader(_lit);
        Raylib.UnloadShader(_sky);
        _loaded = false;
    }

    private static Vector3 Rgb(Platform.Core.Color c) => new(c.R, c.G, c.B);

    internal static RlColor ToRl(Platform.Core.Color c)
    {
        static byte B(float f) => float.IsFinite(f) ? (byte)MathF.Round(Mathf.Clamp01(f) * 255f) : (byte)0;
        return new RlColor(B(c.R), B(c.G), B(c.B), B(c.A));
    }
}
