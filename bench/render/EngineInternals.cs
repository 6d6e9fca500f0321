using System.Collections;
using System.Reflection;
using Platform.Render;
using Platform.UI;
using Font = Platform.UI.Font;
using Mesh = Platform.Render.Mesh;
using RlMesh = Raylib_cs.Mesh;
using RlTexture = Raylib_cs.Texture2D;
using Texture = Platform.Render.Texture;

namespace Bench.Render;

/// <summary>
/// What the library replay takes from the engine's inside to draw the same frame: the shader sources, the GPU copies
/// of meshes and textures (made once, drawn by the replay itself), the UI's draw list and the glyphs of texts.
/// </summary>
internal static class EngineInternals
{
    private const BindingFlags Inside = BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static;
    private static readonly Assembly Engine = typeof(RenderPipeline).Assembly;
    private static readonly Type Shaders = Engine.GetType("Platform.Render.Shaders", true)!;
    private static readonly Type Gpu = Engine.GetType("Platform.Render.GpuResources", true)!;

    public static string Shader(string name) => (string)Shaders.GetField(name, Inside)!.GetRawConstantValue()!;

    public static readonly Func<Mesh, int, RlMesh?> GetMesh = Gpu.GetMethod("GetMesh", Inside)!.CreateDelegate<Func<Mesh, int, RlMesh?>>();
    public static readonly Func<Texture, RlTexture> GetTexture = Gpu.GetMethod("GetTexture", Inside)!.CreateDelegate<Func<Texture, RlTexture>>();

    public static byte[] FontData(Font font) => (byte[])typeof(Font).GetProperty("DataArray", Inside)!.GetValue(font)!;

    public static IReadOnlyList<PlacedGlyph> LineGlyphs(TextLayout layout) =>
        (IReadOnlyList<PlacedGlyph>)typeof(TextLayout).GetProperty("LineGlyphs", Inside)!.GetValue(layout)!;

    /// <summary>The UI's draw list built afresh: each element's graphic, its clip (none when empty), alpha and
    /// whether it is drawn.</summary>
    public static List<(Graphic graphic, Rect? clip, float alpha, bool drawn)> UiDrawList(UIModule ui)
    {
        typeof(UIModule).GetMethod("BuildDrawList", Inside)!.Invoke(ui, null);
        var items = (IList)typeof(UIModule).GetField("_items", Inside)!.GetValue(ui)!;
        var list = new List<(Graphic, Rect?, float, bool)>();
        foreach (var it in items)
        {
            var t = it.GetType();
            var masks = t.GetProperty("Masks")!.GetValue(it);
            Rect? clip = masks is null ? null : (Rect)masks.GetType().GetField("Clip", Inside)!.GetValue(masks)!;
            list.Add(((Graphic)t.GetProperty("Graphic")!.GetValue(it)!, clip, (float)t.GetProperty("Alpha")!.GetValue(it)!, (bool)t.GetProperty("Drawn")!.GetValue(it)!));
        }
        return list;
    }
}

/// <summary>The engine's draw stream, heard draw by draw (for replays of whole attempts).</summary>
internal static class EngineDraws
{
    private static readonly PropertyInfo Capture = typeof(RenderPipeline).Assembly.GetType("Platform.Render.SceneRenderModule", true)!
        .GetProperty("DrawCapture", BindingFlags.NonPublic | BindingFlags.Static)!;

    /// <summary>Hears every sub-mesh the engine draws (mesh, material, pose, sub-mesh, transparent pass); null to stop.</summary>
    public static void Listen(Action<Mesh, Platform.Render.Material, System.Numerics.Matrix4x4, int, bool>? listener) => Capture.SetValue(null, listener);
}
