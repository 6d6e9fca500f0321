/*
 * Records what the engine shows as flat lists of mesh draws and UI steps, then replays those lists
 * through raylib and rlgl calls. There are two ways through it: Record followed by Draw or
 * DrawAndCapture works on the frame held in the fields, while TakeSceneSettings and TakeUi give
 * out separate frame objects that Draw(SceneFrame, UiFrame) replays later. Both ways end in
 * DrawScene and then DrawUi, which read only the recorded state. The camera position must be set
 * before meshes and lights are recorded, because both are ordered by distance from it. The
 * constructor loads shaders, so the window has to be open by then, and Dispose has to run while it
 * still is.
 */
using System.Numerics;
using Platform.Core;
using Platform.Render;
using Platform.UI;
using Raylib_cs;
using Color = Platform.Core.Color;
using Font = Platform.UI.Font;
using Image = Platform.UI.Image;
using Material = Platform.Render.Material;
using RlColor = Raylib_cs.Color;
using RlFont = Raylib_cs.Font;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;
using Shader = Raylib_cs.Shader;

namespace Bench.Render;

/// <summary>
/// The frame the engine drew, drawn again straight on the drawing library, as a competent game without our engine
/// would draw it: the sky, each mesh the camera sees in the engine's order with the same GPU mesh, texture, colour and
/// the same lit shader program, copies of one mesh with one look that follow each other drawn in one instanced draw
/// (each copy's placement, normal matrix and colour in a buffer of its own), then the UI's quads, rounded rectangles
/// and glyphs at their places on the screen. <see cref="Record"/> takes the frame from the engine's scene; <see cref="Draw"/> draws it, with no scene,
/// layout or culling of its own.
/// </summary>
internal sealed class BareFrame : IDisposable
{
    /// <summary>
    /// The lit and instanced programs share one fragment shader and differ in the vertex stage: the
    /// first takes its placement from uniforms, the second from per-copy attributes.
    /// </summary>
    private readonly Shader _lit, _sky, _instanced;
    private readonly uint _locInstMvp, _locInstTransform, _locInstNormal, _locInstColor;
    private readonly int _locInstUv, _locInstEmission, _locInstLit, _locInstFogOn;
    private readonly FrameLocations _litFrame, _instancedFrame;
    /// <summary>
    /// Zero until the first instanced run needs a buffer. The capacity beside it counts copies, not
    /// bytes.
    /// </summary>
    private uint _instanceBuffer;
    private int _instanceCapacity;
    /// <summary>
    /// CPU side of the instance buffer, refilled for each instanced run and grown when a run is
    /// longer than the array.
    /// </summary>
    private Instance[] _instances = new Instance[64];
    /// <summary>
    /// One material serves all single draws; DrawMesh rewrites its texture and colour before each
    /// use.
    /// </summary>
    private RlMaterial _material;
    private readonly int _locUv, _locEmission, _locLit, _locFogOn, _locAmbient, _locViewPos, _locLightCount, _locLightPos,
        _locLightColor, _locLightRange, _locFogColor, _locFogRange;
    private readonly int _locSkyInv, _locSkyRect, _locSkyTop, _locSkyHorizon, _locSkyBottom;
    /// <summary>
    /// Atlases built on first use of a font and kept until Dispose; recorded glyph steps hold
    /// copies of these font handles, so they must not be drawn after it.
    /// </summary>
    private readonly Dictionary<Font, RlFont> _fonts = new();

    // the recorded frame
    private Matrix4x4 _view, _projection;
    /// <summary>
    /// Orders meshes and point lights while recording, and goes to the shaders as viewPos while
    /// drawing.
    /// </summary>
    private Vector3 _cameraPosition;
    private (Color top, Color horizon, Color bottom) _skyColors;
    private readonly List<MeshDraw> _meshes = new();
    /// <summary>
    /// Index in _meshes where transparent draws begin, equal to the count when there are none.
    /// Batching stops and depth writing is turned off from here on.
    /// </summary>
    private int _firstTransparent;
    /// <summary>
    /// Eight slots, of which the first _lightCount are valid. W tells the kinds apart: 0 marks a
    /// direction, 1 a position.
    /// </summary>
    private readonly Vector4[] _lightPos = new Vector4[8];
    private readonly Vector3[] _lightColor = new Vector3[8];
    private readonly float[] _lightRange = new float[8];
    private int _lightCount;
    private Vector3 _ambient, _fogColor;
    private Vector2 _fogRange;
    private bool _fog;
    /// <summary>
    /// Not readonly, because TakeUi gives the list away and DrawUi(UiFrame) swaps another one in
    /// for the length of a draw.
    /// </summary>
    private List<UiOp> _ui = new();
    private readonly List<Vector2> _fan = new();

    /// <summary>A frame's 3D part as the replay draws it: the camera, sky, lights, fog and the meshes in order.</summary>
    internal sealed class SceneFrame
    {
        /// <summary>
        /// Kept in the row-vector form of System.Numerics; DrawScene transposes them for the
        /// library.
        /// </summary>
        public Matrix4x4 View, Projection;
        public Vector3 CameraPosition;
        public (Color top, Color horizon, Color bottom) Sky;
        /// <summary>
        /// Empty when the frame is taken. Whoever fills it must add opaque draws first and
        /// transparent ones after them, in drawing order.
        /// </summary>
        public readonly List<MeshDraw> Meshes = new();
        /// <summary>
        /// Has to be set along with Meshes: an all-opaque frame needs Meshes.Count here. Left at 0,
        /// all the meshes would be drawn one by one with depth writing off.
        /// </summary>
        public int FirstTransparent;
        public readonly Vector4[] LightPos = new Vector4[8];
        public readonly Vector3[] LightColor = new Vector3[8];
        public readonly float[] LightRange = new float[8];
        public int LightCount;
        public Vector3 Ambient, FogColor;
        public Vector2 FogRange;
        public bool Fog;
    }

    /// <summary>The camera, sky, lights and fog the engine's scene shows now, with no meshes yet.</summary>
    public SceneFrame TakeSceneSettings(Camera camera)
    {
        var f = new SceneFrame { View = camera.WorldToCameraMatrix, Projection = camera.ProjectionMatrix, CameraPosition = camera.Transform.Position };
        // Must come before RecordLights, which picks the nearest point lights by this position.
        _cameraPosition = f.CameraPosition;
        var sky = RenderSettings.EffectiveSky;
        f.Sky = (sky.top, sky.horizon, sky.bottom);
        // Works through this object's own fields, so taking settings also replaces the lights,
        // ambient colour and fog of the frame currently held here.
        RecordLights();
        // Copies the elements rather than sharing the arrays, so that a later recording leaves the
        // taken frame as it was.
        Array.Copy(_lightPos, f.LightPos, 8);
        Array.Copy(_lightColor, f.LightColor, 8);
        Array.Copy(_lightRange, f.LightRange, 8);
        (f.LightCount, f.Ambient, f.FogColor, f.FogRange, f.Fog) = (_lightCount, _ambient, _fogColor, _fogRange, _fog);
        return f;
    }

    /// <summary>Makes a taken frame the one <see cref="Draw"/> draws.</summary>
    public void Load(SceneFrame f)
    {
        (_view, _projection, _cameraPosition, _skyColors) = (f.View, f.Projection, f.CameraPosition, f.Sky);
        // The draws are copied into the own list, so later changes to the taken frame's list do
        // not reach the loaded one.
        _meshes.Clear();
        _meshes.AddRange(f.Meshes);
        _firstTransparent = f.FirstTransparent;
        Array.Copy(f.LightPos, _lightPos, 8);
        Array.Copy(f.LightColor, _lightColor, 8);
        Array.Copy(f.LightRange, _lightRange, 8);
        (_lightCount, _ambient, _fogColor, _fogRange, _fog) = (f.LightCount, f.Ambient, f.FogColor, f.FogRange, f.Fog);
    }

    /// <summary>Draws a taken frame: its scene, then its UI, and shows it.</summary>
    public void Draw(SceneFrame scene, UiFrame ui)
    {
        // Replaces the recorded scene for good, so MeshDraws describes this one afterwards; the
        // recorded UI is only swapped out during DrawUi and stays.
        Load(scene);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(RlColor.Black);
        DrawScene();
        DrawUi(ui);
        Raylib.EndDrawing();
    }

    /// <summary>A frame's UI as drawing steps.</summary>
    internal sealed record UiFrame(List<UiOp> Ops, List<(Vector2 screen, Vector2 uv)> Points);

    /// <summary>
    /// All a replay needs for one submesh. Uv holds the texture scale in X and Y and the offset in
    /// Z and W; Lit and Fog are 0 or 1 because they go straight into integer uniforms; Model is
    /// already transposed to the library's column-vector form.
    /// </summary>
    internal readonly record struct MeshDraw(RlMesh Mesh, uint Texture, RlColor Color, Vector4 Uv, Vector3 Emission, int Lit, int Fog, Matrix4x4 Model, bool Mirrored)
    {
        /// <summary>Whether this draw can share an instanced draw with <paramref name="o"/> (colour and placement may differ).</summary>
        public bool SameLook(in MeshDraw o) => Mesh.VaoId == o.Mesh.VaoId && Texture == o.Texture && Uv == o.Uv && Emission == o.Emission
            && Lit == o.Lit && Fog == o.Fog && Mirrored == o.Mirrored;
    }

    /// <summary>One copy in an instanced draw as the instanced vertex stage reads it.</summary>
    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    private struct Instance
    {
        /// <summary>
        /// The field order fixes the byte offsets DrawInstanced passes to the GPU: Mvp at 0, Model
        /// at 64, the three normal rows at 128, 140 and 152, Color at 164, 180 bytes in all. Moving
        /// a field means changing those offsets too.
        /// </summary>
        public Matrix4x4 Mvp, Model;
        public Vector3 Normal0, Normal1, Normal2;
        public Vector4 Color;
    }

    /// <summary>
    /// Stride between copies in the buffer, and the factor that turns a number of copies into
    /// bytes.
    /// </summary>
    private static readonly int InstanceSize = System.Runtime.InteropServices.Marshal.SizeOf<Instance>();

    /// <summary>
    /// Quads has no case of its own in DrawUi; it is what the default branch draws.
    /// </summary>
    internal enum UiKind { Clip, Quads, Rounded, Glyph }

    /// <summary>One UI drawing step: a clip rectangle (none when empty), a fan of screen points (with texture
    /// coordinates) drawn as quads, a rounded rectangle, or one glyph.</summary>
    internal readonly record struct UiOp(UiKind Kind, Rectangle Rect, RlColor Color, uint Texture = 0, int First = 0, int Count = 0,
        float Roundness = 0f, RlFont Font = default, int Codepoint = 0, Vector2 At = default, float Size = 0f);

    /// <summary>
    /// Holds the vertices of all fan steps, each finding its own by First and Count, so a step list
    /// is only meaningful together with the point list recorded with it.
    /// </summary>
    private List<(Vector2 screen, Vector2 uv)> _points = new();
    /// <summary>
    /// Scratch space for turned rounded rectangles; its points are copied into _points before the
    /// next image is recorded.
    /// </summary>
    private readonly List<Vector2> _outline = new();
    /// <summary>
    /// Kept as a field because FontOf scans all its texts when it builds an atlas, not just the
    /// text being recorded.
    /// </summary>
    private List<(Graphic graphic, Rect? clip, float alpha, bool drawn)> _drawList = new();

    public BareFrame()
    {
        _lit = Raylib.LoadShaderFromMemory(EngineInternals.Shader("LitVertex"), EngineInternals.Shader("LitFragment"));
        _sky = Raylib.LoadShaderFromMemory(EngineInternals.Shader("SkyVertex"), EngineInternals.Shader("SkyFragment"));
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
        // Raylib.DrawMesh draws with the material's shader, so this is what sends single draws
        // through the lit program.
        _material.Shader = _lit;
        _instanced = Raylib.LoadShaderFromMemory(EngineInternals.Shader("LitInstancedVertex"), EngineInternals.Shader("LitFragment"));
        // A matrix attribute takes one location per column, counted up from the one returned here;
        // DrawInstanced adds 0 to 3, or 0 to 2 for the normal matrix.
        _locInstMvp = (uint)Raylib.GetShaderLocationAttrib(_instanced, "instanceMvp");
        _locInstTransform = (uint)Raylib.GetShaderLocationAttrib(_instanced, "instanceTransform");
        _locInstNormal = (uint)Raylib.GetShaderLocationAttrib(_instanced, "instanceNormal");
        _locInstColor = (uint)Raylib.GetShaderLocationAttrib(_instanced, "instanceColor");
        _locInstUv = Raylib.GetShaderLocation(_instanced, "uvTransform");
        _locInstEmission = Raylib.GetShaderLocation(_instanced, "emission");
        _locInstLit = Raylib.GetShaderLocation(_instanced, "lit");
        _locInstFogOn = Raylib.GetShaderLocation(_instanced, "fogOn");
        // Set once, as a program keeps its uniforms: white leaves the colour to the per-copy
        // attribute, and texture unit 0 is the slot DrawInstanced binds to.
        Raylib.SetShaderValue(_instanced, Raylib.GetShaderLocation(_instanced, "colDiffuse"), Vector4.One, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(_instanced, Raylib.GetShaderLocation(_instanced, "texture0"), 0, ShaderUniformDataType.Int);
        _litFrame = FrameLocations.Of(_lit);
        _instancedFrame = FrameLocations.Of(_instanced);
    }

    /// <summary>Draw calls of the recorded frame's meshes (an instanced run counts once).</summary>
    public int MeshDraws
    {
        get
        {
            int draws = 0;
            // RunLength is at least 1, so the loop moves on. Three equal opaque draws, two of
            // another look and one transparent draw count as 3.
            for (int i = 0; i < _meshes.Count; i += RunLength(i)) draws++;
            return draws;
        }
    }
    /// <summary>
    /// Counts recorded steps, clip changes included, which is not the number of GPU calls they end
    /// in.
    /// </summary>
    public int UiDraws => _ui.Count;

    public void Dispose()
    {
        // Unloading a font also frees the glyph and rectangle arrays that FontOf let the library
        // allocate.
        foreach (var f in _fonts.Values) Raylib.UnloadFont(f);
        if (_instanceBuffer != 0) Rlgl.UnloadVertexBuffer(_instanceBuffer);
        Raylib.UnloadShader(_instanced);
        Raylib.UnloadShader(_lit);
        Raylib.UnloadShader(_sky);
    }

    // ---- recording ----

    /// <summary>Takes the frame the engine's scene shows now (the GPU copies of its meshes and textures are the
    /// engine's, made once; everything else is worked out here).</summary>
    public void Record(Camera camera)
    {
        _view = camera.WorldToCameraMatrix;
        _projection = camera.ProjectionMatrix;
        // Read before the meshes and lights, which are sorted by their distance from it.
        _cameraPosition = camera.Transform.Position;
        var sky = RenderSettings.EffectiveSky;
        _skyColors = (sky.top, sky.horizon, sky.bottom);
        RecordMeshes(camera);
        RecordLights();
        RecordUi();
    }

    /// <summary>
    /// Works in two passes: collect and sort the visible renderers, then expand each into one draw
    /// per submesh. Sorting whole renderers keeps the submeshes of one object next to each other.
    /// </summary>
    private void RecordMeshes(Camera camera)
    {
        _meshes.Clear();
        var visible = new List<(MeshRenderer r, int queue, float distance)>();
        foreach (var scene in SceneManager.LoadedScenes)
        foreach (var root in scene.Roots)
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>())
        {
            // The culling mask has one bit per layer: layer 5 is seen only if the bit of value 32
            // is set.
            if (!r.IsActiveAndEnabled || (camera.CullingMask & (1 << r.SceneObject.Layer)) == 0) continue;
            var b = r.Bounds;
            // Bounds of zero size give nothing to test against the view, so such renderers are
            // kept.
            if (b.Size != Vector3.Zero && !camera.IsVisible(b)) continue;
            // The first material sets the queue for the whole renderer, whatever its other
            // materials say; with no material it counts as ordinary geometry.
            var first = r.SharedMaterial;
            visible.Add((r, first?.RenderQueue ?? Material.GeometryQueue, Vector3.DistanceSquared(b.Center, _cameraPosition)));
        }
        // Lower queues come first. Within a queue opaque renderers go near to far, so that hidden
        // pixels fail the depth test early, and transparent ones far to near, so that they blend
        // over what lies behind. The instance id settles ties, because List.Sort does not keep
        // equal items in order and the frame should come out the same each time.
        visible.Sort((a, b) =>
        {
            int q = a.queue.CompareTo(b.queue);
            if (q != 0) return q;
            int d = a.queue >= Material.TransparentQueue ? b.distance.CompareTo(a.distance) : a.distance.CompareTo(b.distance);
            return d != 0 ? d : a.r.InstanceId.CompareTo(b.r.InstanceId);
        });
        // Stays at -1 until a transparent renderer with a mesh turns up.
        _firstTransparent = -1;
        foreach (var (r, queue, _) in visible)
        {
            var mesh = r.GetComponent<MeshFilter>()?.SharedMesh;
            if (mesh is null || mesh.VertexCount == 0) continue;
            // Noted before its draws are added. As the list is sorted by queue, all draws from
            // this index on are transparent.
            if (queue >= Material.TransparentQueue && _firstTransparent < 0) _firstTransparent = _meshes.Count;
            var world = r.Transform.LocalToWorld;
            var materials = r.SharedMaterials;
            // Submeshes beyond the last material reuse it: three submeshes with two materials take
            // 0, 1 and 1. A renderer without materials adds no draw.
            for (int i = 0; i < mesh.SubMeshCount && materials.Length > 0; i++)
            {
                var m = materials[Math.Min(i, materials.Length - 1)];
                var gpu = m is null ? null : EngineInternals.GetMesh(mesh, i);
                if (m is null || gpu is null) continue;
                // The library's default texture is one white texel, so an untextured material
                // shows its plain colour through the same shader.
                uint texture = m.MainTexture is null ? Rlgl.GetTextureIdDefault() : EngineInternals.GetTexture(m.MainTexture).Id;
                var (scale, offset) = (m.MainTextureScale, m.MainTextureOffset);
                // Fog applies only if both the scene and the material want it. A negative
                // determinant means an odd number of flipped axes, which reverses the winding:
                // scale (-1, 1, 1) is mirrored, (-1, -1, 1) is not.
                _meshes.Add(new MeshDraw(gpu.Value, texture, ToRl(m.Color, 1f), new Vector4(scale.X, scale.Y, offset.X, offset.Y), Rgb(m.EmissionColor),
                    m.Lit ? 1 : 0, RenderSettings.Fog && m.FogEnabled ? 1 : 0, Matrix4x4.Transpose(world), world.GetDeterminant() < 0f));
            }
        }
        // With nothing transparent the boundary moves to the end of the list, where the drawing
        // loop does not reach it.
        if (_firstTransparent < 0) _firstTransparent = _meshes.Count;
    }

    /// <summary>
    /// Fills the eight slots with directional lights first and gives what is left to the nearest
    /// point lights: two directional and nine point lights leave room for the six closest points.
    /// </summary>
    private void RecordLights()
    {
        _lightCount = 0;
        var lights = Light.AllLights;
        foreach (var l in lights)
        {
            if (!l.IsActiveAndEnabled || l.Type != LightType.Directional || _lightCount == 8) continue;
            // For a directional light the vector is its direction, and W = 0 marks it as one.
            _lightPos[_lightCount] = new Vector4(l.Transform.Forward, 0f);
            // Intensity is multiplied in here, so the shader gets one colour per light and values
            // may exceed 1.
            _lightColor[_lightCount] = Rgb(l.Color) * l.Intensity;
            _lightRange[_lightCount++] = 1f;
        }
        foreach (var l in lights.Where(l => l.Type == LightType.Point)
                     .OrderBy(l => Vector3.DistanceSquared(l.Transform.Position, _cameraPosition)))
        {
            if (_lightCount == 8) break;
            // For a point light the vector is its world position, marked by W = 1.
            _lightPos[_lightCount] = new Vector4(l.Transform.Position, 1f);
            _lightColor[_lightCount] = Rgb(l.Color) * l.Intensity;
            _lightRange[_lightCount++] = l.Range;
        }
        _ambient = Rgb(RenderSettings.AmbientLight);
        _fogColor = Rgb(RenderSettings.FogColor);
        _fogRange = new Vector2(RenderSettings.FogStartDistance, RenderSettings.FogEndDistance);
        _fog = RenderSettings.Fog;
    }

    /// <summary>The UI's draw list as screen geometry: images as fans of points (their shadow and outline copies
    /// first), rounded sprites as rounded rectangles, texts glyph by glyph.</summary>
    /// <summary>The UI the engine's canvases show now, as drawing steps kept for a later <see cref="DrawUi(UiFrame)"/>.</summary>
    public UiFrame TakeUi()
    {
        // Records into the own lists, then hands those very lists to the caller without copying.
        RecordUi();
        var taken = new UiFrame(_ui, _points);
        // Fresh lists replace the ones given away; otherwise the next RecordUi would clear the
        // caller's frame.
        _ui = new List<UiOp>();
        _points = new List<(Vector2, Vector2)>();
        return taken;
    }

    /// <summary>Draws UI steps taken before, on top of what is drawn (between the library's begin and end of drawing).</summary>
    public void DrawUi(UiFrame frame)
    {
        (var ui, var points) = (_ui, _points);
        (_ui, _points) = (frame.Ops, frame.Points);
        // The own lists come back even if drawing throws, so the taken frame does not stay behind
        // as the recorded one.
        try { DrawUi(); }
        finally { (_ui, _points) = (ui, points); }
    }

    private void RecordUi()
    {
        // Cleared before the module check, so that without a UI module the frame has an empty UI
        // rather than the previous one.
        _ui.Clear();
        _points.Clear();
        var ui = Runtime.GetModule<UIModule>();
        if (ui is null) return;
        Rect? clip = null;
        // Must be assigned before any text is recorded, because FontOf reads it to find the glyphs
        // a new atlas needs.
        _drawList = EngineInternals.UiDrawList(ui);
        foreach (var (graphic, wanted, alpha, drawn) in _drawList)
        {
            if (!drawn || alpha <= 0f) continue;
            // Adds a clip step only when the rectangle changes: graphics clipped by none, A, A and
            // none give two steps, one that sets A and one that ends it. The empty rectangle
            // stands for no clipping.
            if (wanted != clip)
            {
                clip = wanted;
                _ui.Add(new UiOp(UiKind.Clip, wanted is { } r ? ScissorOf(r) : default, default));
            }
            switch (graphic)
            {
                case Image img: RecordImage(img, alpha); break;
                case Text text: RecordText(text, alpha, clip); break;
            }
        }
        // Closes a clip still open after the last graphic, so the steps end unclipped.
        if (clip is not null) _ui.Add(new UiOp(UiKind.Clip, default, default));
    }

    private void RecordImage(Image img, float alpha)
    {
        var m = img.Transform.LocalToWorld;
        var r = img.GetDrawingRect();
        var own = img.DrawColor;
        // Effect copies are recorded before the image itself, so the image is painted over its
        // shadows and outlines.
        foreach (var c in img.SceneObject.Components)
        {
            if (c is not Shadow s || !s.IsActiveAndEnabled) continue;
            var ec = s.EffectColor;
            // Effect, graphic and group alpha multiply: 0.5, 0.8 and 0.5 give 0.2, stored as 51.
            // Without UseGraphicAlpha the graphic's 0.8 is left out.
            var color = ToRl(ec with { A = s.UseGraphicAlpha ? ec.A * own.A : ec.A }, alpha);
            // With row vectors the left factor acts first, so the offset is in the image's own
            // units and is scaled and turned with it.
            foreach (var o in s.Offsets()) RecordImageCopy(img, Matrix4x4.CreateTranslation(o.X, o.Y, 0f) * m, r, color);
        }
        RecordImageCopy(img, m, r, ToRl(own, alpha));
    }

    private void RecordImageCopy(Image img, Matrix4x4 m, Rect r, RlColor color)
    {
        // Off-diagonal terms mean the rectangle is no longer upright on the screen; the small
        // tolerance lets rounding noise pass as upright.
        bool turned = MathF.Abs(m.M12) > 1E-5f || MathF.Abs(m.M21) > 1E-5f;
        if (img.Sprite is { Rounded: true } sprite && !turned)
        {
            var a = ToScreen(r.Min, m);
            var b = ToScreen(r.Max, m);
            // Turning Y over swaps top and bottom, so the upper left corner is rebuilt from the
            // minima and the size from absolute differences.
            var rect = new Rectangle(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
            float shortest = MathF.Min(rect.Width, rect.Height);
            float scale = new Vector2(m.M11, m.M12).Length();
            // The library wants roundness as the radius relative to half the shorter side: a
            // radius of 10 at scale 2 on a shorter side of 80 gives 2 * 10 * 2 / 80 = 0.5. An
            // empty side gives 0 instead of a division by zero, and large radii stop at 1.
            _ui.Add(new UiOp(UiKind.Rounded, rect, color, Roundness: shortest <= 0f ? 0f : Math.Clamp(2f * sprite.CornerRadius * scale / shortest, 0f, 1f)));
            return;
        }
        List<Vector2> pts;
        if (img.Sprite is { Rounded: true } turnedSprite)
        {
            // a turned rounded rectangle is a fan of its outline: the library draws them only upright
            pts = _outline;
            RoundedRect.Outline(r, turnedSprite.CornerRadius, 8, pts);
        }
        else pts = img.Type == ImageType.Filled ? img.GetFillPolygon() : [new(r.XMin, r.YMin), new(r.XMax, r.YMin), new(r.XMax, r.YMax), new(r.XMin, r.YMax)];
        // Fewer than three points enclose no area, as with a filled image that shows nothing.
        if (pts.Count < 3) return;
        int first = _points.Count;
        // Cuts the polygon into triangles around its first point and repeats the last corner to
        // make each a quad, since the batch draws in fours. A rectangle gives two triangles and so
        // 8 points; n corners give 4 * (n - 2). This relies on a shape that can be fanned from its
        // first point.
        for (int i = 1; i + 1 < pts.Count; i++)
            foreach (var p in (ReadOnlySpan<Vector2>)[pts[0], pts[i], pts[i + 1], pts[i + 1]]) _points.Add((ToScreen(p, m), Vector2.Zero));
        _ui.Add(new UiOp(UiKind.Quads, default, color, Rlgl.GetTextureIdDefault(), first, _points.Count - first));
    }

    private void RecordText(Text text, float alpha, Rect? clip)
    {
        var layout = text.Layout;
        // Lines outside the clip rectangle, or outside the screen when there is none, are left out
        // before any glyph is recorded.
        var (first, count) = text.VisibleLines(clip ?? new Rect(0f, 0f, Screen.Width, Screen.Height));
        if (count == 0) return;
        var m = text.Transform.LocalToWorld;
        // Length of the transformed X axis, which gives the scale even when the text is turned.
        float scale = new Vector2(m.M11, m.M12).Length();
        var own = text.DrawColor;
        foreach (var c in text.SceneObject.Components)
        {
            if (c is not Shadow s || !s.IsActiveAndEnabled) continue;
            var ec = s.EffectColor;
            var color = ToRl(ec with { A = s.UseGraphicAlpha ? ec.A * own.A : ec.A }, alpha);
            // Passing null as the text's own colour keeps coloured tags out of the shadow: all its
            // glyphs take the effect's colour.
            foreach (var o in s.Offsets()) RecordGlyphs(layout, first, count, m, scale, o, color, null, alpha);
        }
        // Recorded last so that it covers its effects; passing the own colour lets glyph tags
        // override it.
        RecordGlyphs(layout, first, count, m, scale, Vector2.Zero, ToRl(own, alpha), own, alpha);
    }

    private void RecordGlyphs(TextLayout layout, int first, int count, Matrix4x4 m, float scale, Vector2 offset, RlColor color, Color? own, float alpha)
    {
        // Font size in screen pixels, before the conversion to the library's measure below.
        float em = layout.FontSize * scale;
        for (int li = first; li < first + count; li++)
        {
            var line = layout.Lines[li];
            float left = layout.LineLeft(li) + offset.X, top = layout.LineTop(li) + offset.Y;
            var glyphs = EngineInternals.LineGlyphs(layout);
            // Glyphs of the whole layout lie in one sequence, and each line names its stretch by
            // Start and Count.
            for (int i = line.Start; i < line.Start + line.Count; i++)
            {
                var g = glyphs[i];
                // A tag replaces the text's colour but still fades with it: tag alpha 1 on text
                // alpha 0.5 gives 0.5, then the group's alpha applies.
                var c = own is { } o && g.Color is { } tag ? ToRl(tag with { A = tag.A * o.A }, alpha) : color;
                // The library sizes a font by its height from ascender to descender, the engine by
                // its em. With an em of 32 pixels, ascender 1900, descender -500 and 2000 units
                // per em, the size passed is 32 * 2400 / 2000 = 38.4.
                _ui.Add(new UiOp(UiKind.Glyph, default, c, Font: FontOf(g.Font), Codepoint: g.Codepoint,
                    At: ToScreen(new Vector2(left + g.X, top), m), Size: em * (g.Font.Ascender - g.Font.Descender) / g.Font.UnitsPerEm));
            }
        }
    }

    /// <summary>The font's glyphs (those of every text on the board) rasterised by the library at the engine's size and
    /// packed by the library into one texture with the engine's padding around each glyph.</summary>
    private unsafe RlFont FontOf(Font font)
    {
        if (_fonts.TryGetValue(font, out var f)) return f;
        // Gathers the codepoints of all listed texts in this font, each once, so one atlas serves
        // the whole board.
        var cps = new HashSet<int>();
        foreach (var (graphic, _, _, _) in _drawList)
            if (graphic is Text t)
                foreach (var g in EngineInternals.LineGlyphs(t.Layout))
                    if (g.Font == font) cps.Add(g.Codepoint);
        var list = cps.ToArray();
        var data = EngineInternals.FontData(font);
        // Glyphs are baked at 64 pixels and scaled when drawn. The padding given to the atlas must
        // equal the font's GlyphPadding, which the library uses to find a glyph's cell.
        const int size = 64, padding = 2;
        GlyphInfo* glyphs;
        // Pins both arrays, as the native loader reads them through raw pointers during the call.
        fixed (byte* d = data)
        fixed (int* c = list)
            glyphs = Raylib.LoadFontData(d, data.Length, size, c, list.Length, FontType.Default);
        Rectangle* recs;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, list.Length, size, padding, 1);
        f = new RlFont { BaseSize = size, GlyphCount = list.Length, GlyphPadding = padding, Texture = Raylib.LoadTextureFromImage(atlas), Recs = recs, Glyphs = glyphs };
        // The pixels are on the GPU by now, so the CPU image can go; recs and glyphs stay, owned
        // by the font.
        Raylib.UnloadImage(atlas);
        Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        _fonts[font] = f;
        return f;
    }

    // ---- drawing ----

    /// <summary>Draws the recorded frame and shows it.</summary>
    public void Draw()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(RlColor.Black);
        DrawScene();
        DrawUi();
        Raylib.EndDrawing();
    }

    /// <summary>Draws the recorded frame and returns its picture (the caller unloads it).</summary>
    public Raylib_cs.Image DrawAndCapture()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(RlColor.Black);
        DrawScene();
        DrawUi();
        // Queued geometry has to reach the framebuffer before it is read, and the reading has to
        // come before EndDrawing swaps the buffers.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        Raylib.EndDrawing();
        return image;
    }

    /// <summary>
    /// Draws the sky with the library's 2D matrices, switches to the camera's for the meshes, and
    /// puts the 2D state back for the UI that follows.
    /// </summary>
    private void DrawScene()
    {
        int w = Screen.Width, h = Screen.Height;
        var viewProjection = _view * _projection;
        Raylib.ClearBackground(ToRl(_skyColors.horizon, 1f));
        // The sky shader needs the way back from screen to world. If the matrix has no inverse,
        // the horizon colour cleared above is all the sky there is.
        if (Matrix4x4.Invert(viewProjection, out var inverse))
        {
            Raylib.SetShaderValueMatrix(_sky, _locSkyInv, Matrix4x4.Transpose(inverse));
            Raylib.SetShaderValue(_sky, _locSkyRect, new Vector4(0f, 0f, w, h), ShaderUniformDataType.Vec4);
            Raylib.SetShaderValue(_sky, _locSkyTop, Rgb(_skyColors.top), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(_sky, _locSkyHorizon, Rgb(_skyColors.horizon), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(_sky, _locSkyBottom, Rgb(_skyColors.bottom), ShaderUniformDataType.Vec3);
            Raylib.BeginShaderMode(_sky);
            // A rectangle over the whole screen makes the sky shader run once for each pixel;
            // depth is not tested yet, so the meshes cover it later.
            Raylib.DrawRectangle(0, 0, w, h, RlColor.White);
            Raylib.EndShaderMode();
        }

        // Pending 2D geometry must go out before the matrices change, or it would be drawn with
        // the camera's.
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        // Saves the 2D projection, which the PopMatrix after the meshes restores.
        Rlgl.PushMatrix();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(_projection));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(_view));
        Rlgl.EnableDepthTest();

        // Uniforms belong to a program, so both lit programs need the frame's values; once per
        // frame is enough.
        SetFrameUniforms(_litFrame);
        SetFrameUniforms(_instancedFrame);
        for (int i = 0; i < _meshes.Count;)
        {
            // The loop lands exactly on this index because an opaque run never reaches past it.
            // From here on meshes are still tested against depth but no longer write it, so one
            // transparent surface does not hide another.
            if (i == _firstTransparent)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableDepthMask();
            }
            int run = RunLength(i);
            if (run == 1) DrawMesh(_meshes[i]);
            else DrawInstanced(i, run);
            i += run;
        }
        Rlgl.DrawRenderBatchActive();
        // Same condition as the switch-off above, so depth writing is on again when the next frame
        // clears the depth buffer.
        if (_firstTransparent < _meshes.Count) Rlgl.EnableDepthMask();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        // The modelview matrix was overwritten without being saved, so it is reset to identity for
        // the UI.
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
    }

    /// <summary>Where a lit program keeps its frame uniforms.</summary>
    private readonly record struct FrameLocations(Shader Shader, int LightCount, int LightPos, int LightColor, int LightRange, int Ambient, int ViewPos, int FogColor, int FogRange)
    {
        /// <summary>
        /// Both programs are asked for the same uniform names; the lookups are done once here, not
        /// per frame.
        /// </summary>
        public static FrameLocations Of(Shader s) => new(s, Raylib.GetShaderLocation(s, "lightCount"), Raylib.GetShaderLocation(s, "lightPos"),
            Raylib.GetShaderLocation(s, "lightColor"), Raylib.GetShaderLocation(s, "lightRange"), Raylib.GetShaderLocation(s, "ambient"),
            Raylib.GetShaderLocation(s, "viewPos"), Raylib.GetShaderLocation(s, "fogColor"), Raylib.GetShaderLocation(s, "fogRange"));
    }

    private void SetFrameUniforms(in FrameLocations l)
    {
        Raylib.SetShaderValue(l.Shader, l.LightCount, _lightCount, ShaderUniformDataType.Int);
        // With no lights the arrays are skipped, and the count of 0 uploaded above keeps the old
        // entries from mattering.
        if (_lightCount > 0)
        {
            Raylib.SetShaderValueV(l.Shader, l.LightPos, _lightPos, ShaderUniformDataType.Vec4, _lightCount);
            Raylib.SetShaderValueV(l.Shader, l.LightColor, _lightColor, ShaderUniformDataType.Vec3, _lightCount);
            Raylib.SetShaderValueV(l.Shader, l.LightRange, _lightRange, ShaderUniformDataType.Float, _lightCount);
        }
        Raylib.SetShaderValue(l.Shader, l.Ambient, _ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(l.Shader, l.ViewPos, _cameraPosition, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(l.Shader, l.FogColor, _fogColor, ShaderUniformDataType.Vec3);
        // Colour and range go up even when fog is off, as the fogOn value of each draw decides
        // whether they count.
        Raylib.SetShaderValue(l.Shader, l.FogRange, _fogRange, ShaderUniformDataType.Vec2);
    }

    /// <summary>How many opaque draws from <paramref name="first"/> on share its mesh and look (1 for a transparent one).</summary>
    private int RunLength(int first)
    {
        // Transparent draws are not grouped. The search below also stops at this boundary, so
        // looks A A B A give runs of 2, 1 and 1: only neighbours join, which keeps the recorded
        // order.
        if (first >= _firstTransparent) return 1;
        int n = 1;
        while (first + n < _firstTransparent && _meshes[first + n].SameLook(_meshes[first])) n++;
        return n;
    }

    /// <summary>A run of copies of one mesh with one look in one instanced draw: each copy's product with the view and
    /// projection made on the CPU in the library's own order of terms (so the copies land on the pixels single draws
    /// give), its normal matrix and colour beside it.</summary>
    private unsafe void DrawInstanced(int first, int count)
    {
        // At least doubles, so slowly growing runs do not allocate each time: from 64, a run of 65
        // gives 128 and a run of 200 gives 200.
        if (_instances.Length < count) _instances = new Instance[Math.Max(count, _instances.Length * 2)];
        var view = Matrix4x4.Transpose(_view);
        var projection = Matrix4x4.Transpose(_projection);
        for (int i = 0; i < count; i++)
        {
            // Reads the draw in place instead of copying a large struct; the list must not change
            // while the reference is in use.
            ref readonly var d = ref System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_meshes)[first + i];
            var model = d.Model; // the library's (column-vector) form
            var rowModel = Matrix4x4.Transpose(model);
            ref var inst = ref _instances[i];
            inst.Model = rowModel;
            // Transposing back puts the matrix's columns one after another in memory, the order in
            // which a matrix attribute is read.
            inst.Mvp = Matrix4x4.Transpose(LibraryProduct(LibraryProduct(model, view), projection));
            // The inverse transpose keeps normals perpendicular under uneven scale: stretching X
            // by 2 halves a normal's X. A matrix without an inverse, such as one with a zero
            // scale, is used as it is.
            var normal = Matrix4x4.Invert(rowModel, out var inverse) ? Matrix4x4.Transpose(inverse) : rowModel;
            inst.Normal0 = new Vector3(normal.M11, normal.M12, normal.M13);
            inst.Normal1 = new Vector3(normal.M21, normal.M22, normal.M23);
            inst.Normal2 = new Vector3(normal.M31, normal.M32, normal.M33);
            inst.Color = new Vector4(d.Color.R / 255f, d.Color.G / 255f, d.Color.B / 255f, d.Color.A / 255f);
        }
        // The first draw speaks for the run, since SameLook has matched texture, UV, emission,
        // lighting, fog and mirroring.
        var look = _meshes[first];
        Raylib.SetShaderValue(_instanced, _locInstUv, look.Uv, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(_instanced, _locInstEmission, look.Emission, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_instanced, _locInstLit, look.Lit, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(_instanced, _locInstFogOn, look.Fog, ShaderUniformDataType.Int);
        fixed (Instance* data = _instances)
        {
            // Grows the GPU buffer like the array above, by dropping the old one and allocating
            // anew: with room for 10 copies, a run of 15 makes room for 20. The null pointer
            // reserves the space without filling it.
            if (count > _instanceCapacity)
            {
                if (_instanceBuffer != 0) Rlgl.UnloadVertexBuffer(_instanceBuffer);
                _instanceCapacity = Math.Max(count, _instanceCapacity * 2);
                _instanceBuffer = Rlgl.LoadVertexBuffer(null, _instanceCapacity * InstanceSize, true);
            }
            // Each run overwrites the buffer from its start, and only the copies in use are sent.
            Rlgl.UpdateVertexBuffer(_instanceBuffer, data, count * InstanceSize, 0);
        }
        Rlgl.EnableShader(_instanced.Id);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(look.Texture);
        // The vertex array is bound before the attributes are described, because it is what stores
        // them; the buffer bound next is the one they will read from.
        Rlgl.EnableVertexArray(look.Mesh.VaoId);
        Rlgl.EnableVertexBuffer(_instanceBuffer);
        for (uint col = 0; col < 4; col++)
        {
            // A column of four floats is 16 bytes, so Mvp fills bytes 0 to 63 and Model starts at
            // 64.
            Attribute(_locInstMvp + col, 4, (int)col * 16);
            Attribute(_locInstTransform + col, 4, 64 + (int)col * 16);
        }
        // The normal matrix follows both matrices at 128 with 12 bytes a column, which puts the
        // colour at 128 + 3 * 12 = 164.
        for (uint col = 0; col < 3; col++) Attribute(_locInstNormal + col, 3, 128 + (int)col * 12);
        Attribute(_locInstColor, 4, 164);
        // Mirroring reverses the winding, so the other face is culled for this draw and the usual
        // setting restored after it.
        if (look.Mirrored) Rlgl.SetCullFace(0);
        Rlgl.DrawVertexArrayInstanced(0, look.Mesh.VertexCount, count);
        if (look.Mirrored) Rlgl.SetCullFace(1);
        // The vertex array belongs to the engine's mesh and remembers its attributes, so the
        // per-copy ones are taken off again before anything else draws that mesh.
        for (uint col = 0; col < 4; col++)
        {
            Detach(_locInstMvp + col);
            Detach(_locInstTransform + col);
        }
        for (uint col = 0; col < 3; col++) Detach(_locInstNormal + col);
        Detach(_locInstColor);
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
    }

    /// <summary>The library's product of two of its (column-vector) matrices, <paramref name="left"/> applied first,
    /// term by term in the order the library adds them.</summary>
    private static Matrix4x4 LibraryProduct(in Matrix4x4 left, in Matrix4x4 right)
    {
        var m = new Matrix4x4();
        // In column-vector terms this is right * left. Floating-point sums depend on the order of
        // their terms, so regrouping them could shift a vertex slightly from where a single draw
        // puts it.
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++)
                m[r, c] = right[r, 0] * left[0, c] + right[r, 1] * left[1, c] + right[r, 2] * left[2, c] + right[r, 3] * left[3, c];
        return m;
    }

    private static void Attribute(uint location, int floats, int offset)
    {
        Rlgl.SetVertexAttribute(location, floats, 0x1406, false, InstanceSize, offset);
        Rlgl.EnableVertexAttribute(location);
        // A divisor of 1 moves the attribute on once per copy instead of once per vertex.
        Rlgl.SetVertexAttributeDivisor(location, 1);
    }

    private static void Detach(uint location)
    {
        // Puts the location back to stepping per vertex before switching it off, undoing what
        // Attribute set.
        Rlgl.SetVertexAttributeDivisor(location, 0);
        Rlgl.DisableVertexAttribute(location);
    }

    private unsafe void DrawMesh(in MeshDraw d)
    {
        // The texture is bound by its id alone; the other fields only complete the struct.
        _material.Maps[(int)MaterialMapIndex.Diffuse].Texture = new Raylib_cs.Texture2D { Id = d.Texture, Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        _material.Maps[(int)MaterialMapIndex.Diffuse].Color = d.Color;
        Raylib.SetShaderValue(_lit, _locUv, d.Uv, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(_lit, _locEmission, d.Emission, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _locLit, d.Lit, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(_lit, _locFogOn, d.Fog, ShaderUniformDataType.Int);
        if (d.Mirrored) Rlgl.SetCullFace(0);
        // The library combines Model with the view and projection that DrawScene set, so this only
        // works between that setup and its restoring.
        Raylib.DrawMesh(d.Mesh, _material, d.Model);
        if (d.Mirrored) Rlgl.SetCullFace(1);
    }

    private void DrawUi()
    {
        Rlgl.DrawRenderBatchActive();
        // The flip of Y and negative scales can turn a shape's winding around, and culling would
        // then drop it.
        Rlgl.DisableBackfaceCulling();
        bool clipped = false;
        foreach (var op in _ui)
        {
            switch (op.Kind)
            {
                case UiKind.Clip:
                    // An open scissor is ended before the next begins, and a rectangle of no width
                    // only ends it.
                    if (clipped) Raylib.EndScissorMode();
                    clipped = op.Rect.Width > 0f;
                    if (clipped) Raylib.BeginScissorMode((int)op.Rect.X, (int)op.Rect.Y, (int)op.Rect.Width, (int)op.Rect.Height);
                    break;
                case UiKind.Rounded:
                    Raylib.DrawRectangleRounded(op.Rect, op.Roundness, 8, op.Color);
                    break;
                case UiKind.Glyph:
                    Raylib.DrawTextCodepoint(op.Font, op.Codepoint, op.At, op.Size, op.Color);
                    break;
                default:
                    // Flushes the batch if the step's vertices would not fit, which must happen
                    // before Begin rather than in the middle of a shape.
                    Rlgl.CheckRenderBatchLimit(op.Count);
                    Rlgl.SetTexture(op.Texture);
                    Rlgl.Begin((int)DrawMode.Quads);
                    Rlgl.Color4ub(op.Color.R, op.Color.G, op.Color.B, op.Color.A);
                    for (int i = op.First; i < op.First + op.Count; i++)
                    {
                        var (p, uv) = _points[i];
                        Rlgl.TexCoord2f(uv.X, uv.Y);
                        Rlgl.Vertex2f(p.X, p.Y);
                    }
                    Rlgl.End();
                    Rlgl.SetTexture(0);
                    break;
            }
        }
        if (clipped) Raylib.EndScissorMode();
        // Batched shapes are drawn at the flush, so it has to come while culling is still off.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    // ---- helpers ----

    private static Vector2 ToScreen(Vector2 local, Matrix4x4 m)
    {
        var w = Vector3.Transform(new Vector3(local, 0f), m);
        // The engine's Y runs up from the bottom and the library's down from the top: on a screen
        // 960 high, 100 becomes 860.
        return new Vector2(w.X, Screen.Height - w.Y);
    }

    /// <summary>
    /// The scissor starts at the rectangle's upper edge, YMax: for Y from 100 to 300 on a height of
    /// 960 it starts at 660. Position is rounded down and size up to whole pixels.
    /// </summary>
    private static Rectangle ScissorOf(Rect r) =>
        new(MathF.Floor(r.X), MathF.Floor(Screen.Height - r.YMax), MathF.Ceiling(r.Width), MathF.Ceiling(r.Height));

    private static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);

    private static RlColor ToRl(Color c, float alpha)
    {
        // Rounds to the nearest step and clamps, so a colour above 1 becomes 255 instead of
        // wrapping round: 1.2 gives 306, then 255.
        static byte B(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);
        return new RlColor(B(c.R), B(c.G), B(c.B), B(c.A * alpha));
    }
}
