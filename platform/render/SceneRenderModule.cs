using System.Numerics;
using Platform.Core;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;

namespace Platform.Render;

/// <summary>
/// The 3D pass: every enabled camera in depth order clears its target, draws the sky when it clears to the
/// skybox, then its opaque renderers and its transparent ones back to front, lit by the scene's lights, ambient
/// light and fog. Opaque mesh renderers that follow each other in that order and share a mesh and a look (texture,
/// its placement, emission, lighting, fog) are drawn in one instanced draw, each with its own placement and colour.
/// </summary>
internal sealed partial class SceneRenderModule : IEngineModule
{
    private readonly List<Camera> _cameras = new();
    private readonly List<(Renderer r, int queue, float distance)> _visible = new();
    private readonly List<(float distance, int index, Light light)> _pointLights = new();
    private readonly Vector4[] _lightPos = new Vector4[Shaders.MaxLights];
    private readonly Vector3[] _lightColor = new Vector3[Shaders.MaxLights];
    private readonly float[] _lightRange = new float[Shaders.MaxLights];
    private readonly RenderContext _context;
    private Shader _lit;
    private Shader _sky;
    private RlMaterial _material;
    private bool _loaded;
    private int _locSkyInv, _locSkyRect, _locSkyTop, _locSkyHorizon, _locSkyBottom;
    // the lit programs (one mesh a draw, many copies a draw) and their uniforms
    private readonly List<LitProgram> _programs = new();
    private LitProgram _single = null!;
    private bool _fogOn;

    /// <summary>A lit shader program, where its uniforms are and the material values it was last given (a new
    /// program starts with its uniforms at zero).</summary>
    private sealed class LitProgram
    {
        public readonly Shader Shader;
        public readonly int Uv, Emission, Lit, FogOn, Ambient, ViewPos, LightCount, LightPos, LightColor, LightRange, FogColor, FogRange;
        public readonly int ShadowLight, ShadowMatrix, ShadowDir, ShadowBias, ShadowMap;
        public Vector4 LastUv = new(float.NaN);
        public Vector3 LastEmission = new(float.NaN);
        public int LastLit = -1, LastFog = -1;

        public LitProgram(Shader shader)
        {
            Shader = shader;
            Uv = Raylib.GetShaderLocation(shader, "uvTransform");
            Emission = Raylib.GetShaderLocation(shader, "emission");
            Lit = Raylib.GetShaderLocation(shader, "lit");
            FogOn = Raylib.GetShaderLocation(shader, "fogOn");
            Ambient = Raylib.GetShaderLocation(shader, "ambient");
            ViewPos = Raylib.GetShaderLocation(shader, "viewPos");
            LightCount = Raylib.GetShaderLocation(shader, "lightCount");
            LightPos = Raylib.GetShaderLocation(shader, "lightPos");
            LightColor = Raylib.GetShaderLocation(shader, "lightColor");
            LightRange = Raylib.GetShaderLocation(shader, "lightRange");
            FogColor = Raylib.GetShaderLocation(shader, "fogColor");
            FogRange = Raylib.GetShaderLocation(shader, "fogRange");
            ShadowLight = Raylib.GetShaderLocation(shader, "shadowLight");
            ShadowMatrix = Raylib.GetShaderLocation(shader, "shadowMatrix");
            ShadowDir = Raylib.GetShaderLocation(shader, "shadowDir");
            ShadowBias = Raylib.GetShaderLocation(shader, "shadowBias");
            ShadowMap = Raylib.GetShaderLocation(shader, "shadowMap");
        }
    }

    public SceneRenderModule() => _context = new RenderContext(this);

    public int Order => RenderOrder.Scene;

    /// <summary>Renderers drawn in the last frame, over all cameras.</summary>
    public int DrawnRenderers { get; private set; }

    private readonly List<Camera> _once = new();

    public void Render()
    {
        if (RenderPipeline.FrameSkipped) return;
        EnsureLoaded();
        DrawnRenderers = 0;
        Camera.InDrawOrder(_cameras);
        foreach (var camera in _cameras) DrawCamera(camera);
        _cameras.Clear();
        foreach (var camera in _once)
            if (!camera.IsDestroyed) DrawCamera(camera);
        _once.Clear();
        GpuResources.Sweep();
    }

    /// <summary>Whether a camera's one-off picture waits for the next frame.</summary>
    internal bool HasPendingOnce => _once.Count > 0;

    /// <summary>A camera's one-off picture: drawn now into its texture, or with the next frame onto the screen.</summary>
    public void RenderOnce(Camera camera)
    {
        if (camera.TargetTexture is null)
        {
            if (!_once.Contains(camera)) _once.Add(camera);
            return;
        }
        EnsureLoaded();
        DrawCamera(camera);
    }

    private void EnsureLoaded()
    {
        if (_loaded) return;
        _loaded = true;
        _lit = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        _sky = Raylib.LoadShaderFromMemory(Shaders.SkyVertex, Shaders.SkyFragment);
        _single = new LitProgram(_lit);
        _programs.Add(_single);
        _locSkyInv = Raylib.GetShaderLocation(_sky, "invViewProj");
        _locSkyRect = Raylib.GetShaderLocation(_sky, "viewRect");
        _locSkyTop = Raylib.GetShaderLocation(_sky, "topColor");
        _locSkyHorizon = Raylib.GetShaderLocation(_sky, "horizonColor");
        _locSkyBottom = Raylib.GetShaderLocation(_sky, "bottomColor");
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _lit;
        LoadInstanced();
        LoadShadows();
    }

    private void DrawCamera(Camera camera)
    {
        var target = camera.TargetTexture;
        if (target is { IsDisposed: true }) return; // its owner has finished with it
        DrawShadowMap(camera);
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
        foreach (var r in Renderer.LiveRenderers)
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
            int d = a.queue >= Material.TransparentQueue ? b.distance.CompareTo(a.distance) : a.distance.CompareTo(b.distance);
            return d != 0 ? d : a.r.InstanceId.CompareTo(b.r.InstanceId);
        });

        Begin3D(view, projection, part ? rect : null);
        BeginMirror(camera);
        SetFrameUniforms(camPos);
        BindShadowTexture();
        bool transparent = false;
        foreach (var (r, queue, _) in _visible)
        {
            if (!transparent && queue >= Material.TransparentQueue)
            {
                FlushBatch();
                transparent = true;
                Rlgl.DrawRenderBatchActive();
                DrawPendingSky(view, projection, part, rect, fullWidth, fullHeight);
                Rlgl.DisableDepthMask();
            }
            _context.TransparentPass = transparent;
            // Anything else than an opaque mesh renderer draws alone, in its place in the order.
            _batching = !transparent && r.DrawsMeshesOnly;
            if (!_batching) FlushBatch();
            try { r.Draw(_context); }
            catch (Exception e) { EngineLog.Exception(e, $"drawing {r}"); }
            DrawnRenderers++;
        }
        FlushBatch();
        _batching = false;
        Rlgl.DrawRenderBatchActive();
        DrawPendingSky(view, projection, part, rect, fullWidth, fullHeight);
        if (transparent) Rlgl.EnableDepthMask();
        End3D(part ? (fullWidth, fullHeight) : null);
        EndMirror();

        if (part) Rlgl.DisableScissorTest();
        if (target is not null)
        {
            Raylib.EndTextureMode();
            ScreenTarget.Bind();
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
                // drawn once the opaque objects are: only where none of them covers the screen
                if (sky.mode == SkyMode.Gradient) _pendingSky = (viewProjection, sky.top, sky.horizon, sky.bottom);
                break;
            }
            case CameraClearFlags.Depth:
                Rlgl.DrawRenderBatchActive();
                GlNative.ClearDepth();
                break;
        }
    }

    private (Matrix4x4 viewProjection, Platform.Core.Color top, Platform.Core.Color horizon, Platform.Core.Color bottom)? _pendingSky;

    /// <summary>The sky the camera cleared to, drawn behind what the opaque pass drew (the depth test keeps it off them).</summary>
    private void DrawPendingSky(Matrix4x4 view, Matrix4x4 projection, bool part, Platform.UI.Rect rect, int w, int h)
    {
        if (_pendingSky is not { } sky) return;
        _pendingSky = null;
        End3D(part ? (w, h) : null);
        Rlgl.EnableDepthTest();
        if (_cameraMirrored) Rlgl.SetCullFace(CullBack); // the sky's rectangle is drawn flat, unmirrored
        DrawSkyGradient(sky.viewProjection, rect, w, h, sky.top, sky.horizon, sky.bottom);
        if (_cameraMirrored) Rlgl.SetCullFace(CullFront);
        Rlgl.DisableDepthTest();
        Begin3D(view, projection, part ? rect : null);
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
        var lights = Light.EnabledList;
        int shadowIndex = -1;
        foreach (var l in lights)
        {
            if (count == Shaders.MaxLights) break;
            if (!l.IsActiveAndEnabled || l.Type != LightType.Directional) continue;
            if (l == _shadowLight) shadowIndex = count;
            _lightPos[count] = new Vector4(l.Transform.Forward, 0f);
            _lightColor[count] = Rgb(l.Color) * l.Intensity;
            _lightRange[count] = 1f;
            count++;
        }
        // the point lights nearest the camera (equally near: in the order they were enabled)
        _pointLights.Clear();
        for (int i = 0; i < lights.Count; i++)
            if (lights[i].IsActiveAndEnabled && lights[i].Type == LightType.Point)
                _pointLights.Add((Vector3.DistanceSquared(lights[i].Transform.Position, camPos), i, lights[i]));
        _pointLights.Sort(static (a, b) => a.distance != b.distance ? a.distance.CompareTo(b.distance) : a.index.CompareTo(b.index));
        foreach (var (_, _, l) in _pointLights)
        {
            if (count == Shaders.MaxLights) break;
            _lightPos[count] = new Vector4(l.Transform.Position, 1f);
            _lightColor[count] = Rgb(l.Color) * l.Intensity;
            _lightRange[count] = l.Range;
            count++;
        }
        _pointLights.Clear();
        var ambient = Rgb(RenderSettings.AmbientLight);
        var fogColor = Rgb(RenderSettings.FogColor);
        var fogRange = new Vector2(RenderSettings.FogStartDistance, RenderSettings.FogEndDistance);
        foreach (var p in _programs)
        {
            Raylib.SetShaderValue(p.Shader, p.LightCount, count, ShaderUniformDataType.Int);
            if (count > 0)
            {
                Raylib.SetShaderValueV(p.Shader, p.LightPos, _lightPos, ShaderUniformDataType.Vec4, count);
                Raylib.SetShaderValueV(p.Shader, p.LightColor, _lightColor, ShaderUniformDataType.Vec3, count);
                Raylib.SetShaderValueV(p.Shader, p.LightRange, _lightRange, ShaderUniformDataType.Float, count);
            }
            Raylib.SetShaderValue(p.Shader, p.Ambient, ambient, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(p.Shader, p.ViewPos, camPos, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(p.Shader, p.FogColor, fogColor, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(p.Shader, p.FogRange, fogRange, ShaderUniformDataType.Vec2);
            p.LastFog = -1;
            SetShadowUniforms(p, shadowIndex);
        }
        _fogOn = RenderSettings.Fog;
    }

    /// <summary>Draws a sub-mesh, or (in a run of opaque mesh renderers) adds it to the instanced draw of the meshes
    /// before it when it shares their mesh and look.</summary>
    /// <summary>Told of every sub-mesh drawn (mesh, material, pose, sub-mesh, in the transparent pass): what a
    /// benchmark takes to replay the very frames on the drawing library alone. Unset in the game.</summary>
    internal static Action<Mesh, Material, Matrix4x4, int, bool>? DrawCapture { get; set; }

    internal void DrawMesh(Mesh mesh, Material material, Matrix4x4 localToWorld, int subMesh)
    {
        if (_shadowPass) { AddShadowCaster(mesh, material, localToWorld, subMesh); return; }
        if (!_testingDepth) DrawCapture?.Invoke(mesh, material, localToWorld, subMesh, _context.TransparentPass);
        var gpu = GpuResources.GetMesh(mesh, subMesh);
        if (gpu is null) return;
        var look = material.State;
        // a mirrored object (an odd number of negative scales) turns its faces' winding around
        bool mirrored = localToWorld.GetDeterminant() < 0f;
        if (_instanceCount > 0 && !(_batching && SameBatch(gpu.Value, look, mirrored))) FlushBatch();
        if (!_batching)
        {
            DrawOne(gpu.Value, look, look.Color, localToWorld, mirrored);
            return;
        }
        if (_instanceCount == 0)
        {
            _batchMesh = gpu.Value;
            _batchLook = look;
            _batchMirrored = mirrored;
        }
        if (_instanceCount == _instances.Length) Array.Resize(ref _instances, _instances.Length * 2);
        _instances[_instanceCount].Model = localToWorld;
        // in the steps a single draw's colour takes
        var c = ToRl(look.Color);
        _instances[_instanceCount].Color = new Vector4(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);
        _instanceCount++;
    }

    private unsafe void DrawOne(RlMesh gpu, Material.DrawState look, Platform.Core.Color color, Matrix4x4 localToWorld, bool mirrored)
    {
        _material.Maps[(int)MaterialMapIndex.Diffuse].Texture = TextureOf(look);
        _material.Maps[(int)MaterialMapIndex.Diffuse].Color = ToRl(color);
        SetLook(_single, look);
        if (mirrored) Rlgl.SetCullFace(_cameraMirrored ? CullBack : CullFront);
        Raylib.DrawMesh(gpu, _material, Matrix4x4.Transpose(localToWorld));
        if (mirrored) Rlgl.SetCullFace(_cameraMirrored ? CullFront : CullBack);
    }

    private static Raylib_cs.Texture2D TextureOf(in Material.DrawState look) =>
        look.Texture is null ? GpuResources.DefaultTexture : GpuResources.GetTexture(look.Texture);

    /// <summary>The material uniforms of one of the lit programs, sent only when they change.</summary>
    private void SetLook(LitProgram p, in Material.DrawState look)
    {
        if (look.Uv != p.LastUv) { Raylib.SetShaderValue(p.Shader, p.Uv, look.Uv, ShaderUniformDataType.Vec4); p.LastUv = look.Uv; }
        if (look.Emission != p.LastEmission) { Raylib.SetShaderValue(p.Shader, p.Emission, look.Emission, ShaderUniformDataType.Vec3); p.LastEmission = look.Emission; }
        int lit = look.Lit ? 1 : 0;
        if (lit != p.LastLit) { Raylib.SetShaderValue(p.Shader, p.Lit, lit, ShaderUniformDataType.Int); p.LastLit = lit; }
        int fog = _fogOn && look.Fog ? 1 : 0;
        if (fog != p.LastFog) { Raylib.SetShaderValue(p.Shader, p.FogOn, fog, ShaderUniformDataType.Int); p.LastFog = fog; }
    }

    private const int CullFront = 0, CullBack = 1;
    private bool _cameraMirrored;

    /// <summary>A mirrored camera turns every face's winding around on its picture: it culls the other side.</summary>
    private void BeginMirror(Camera camera)
    {
        _cameraMirrored = camera.Mirrored;
        if (_cameraMirrored) Rlgl.SetCullFace(CullFront);
    }

    private void EndMirror()
    {
        if (_cameraMirrored) Rlgl.SetCullFace(CullBack);
        _cameraMirrored = false;
    }

    public void Reset()
    {
        _once.Clear();
        _cameras.Clear();
        _visible.Clear();
        _instanceCount = 0;
    }

    /// <summary>Frees the shaders and every GPU copy (the window is closing).</summary>
    public void Unload()
    {
        GpuResources.ReleaseAll();
        UI.GlyphAtlas.ReleaseAll();
        ScreenTarget.Release();
        if (!_loaded) return;
        UnloadShadows();
        UnloadInstanced();
        Raylib.UnloadShader(_lit);
        Raylib.UnloadShader(_sky);
        _programs.Clear();
        _loaded = false;
    }

    private static Vector3 Rgb(Platform.Core.Color c) => new(c.R, c.G, c.B);

    internal static RlColor ToRl(Platform.Core.Color c)
    {
        static byte B(float f) => float.IsFinite(f) ? (byte)MathF.Round(Mathf.Clamp01(f) * 255f) : (byte)0;
        return new RlColor(B(c.R), B(c.G), B(c.B), B(c.A));
    }
}
