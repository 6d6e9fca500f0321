using Platform.Core;
using Raylib_cs;

namespace Platform.Render;

/// <summary>
/// Whether what changed since the last drawn frame hides behind what that frame drew. After a frame is drawn, each
/// renderer that changed in it is drawn again against the frame's finished depth with nothing written, and the
/// samples in front counted: none, and it was hidden there. Before a frame, the changed renderers are drawn so
/// against the last frame's depth in their new state: when each was hidden before and none shows now, the frame
/// would draw the picture already on screen.
/// </summary>
internal sealed partial class SceneRenderModule
{
    /// <summary>More changed renderers than this are not tested: a frame so busy is drawn anyway.</summary>
    private const int MostTested = 8;

    // set while renderers are drawn for a depth test (not a part of any picture)
    private bool _testingDepth;

    /// <summary>True when every changed renderer of <paramref name="picture"/> was hidden in the last drawn frame and
    /// is hidden behind its depth now (false whenever that cannot be told).</summary>
    internal bool ChangesHidden(FramePicture picture)
    {
        var changed = picture.ChangedRenderers;
        if (changed.Count > MostTested || !ScreenTarget.HoldsLastFrame || !CanTest(picture.ScreenCamera)) return false;
        foreach (var (r, _, _) in changed)
            if (!r.HiddenWhenDrawn) return false;
        ScreenTarget.BindLastFrame();
        bool hidden = SamplesInFront(picture.ScreenCamera!, changed, 0, changed.Count) == 0;
        ScreenTarget.Unbind();
        return hidden;
    }

    /// <summary>With the frame just drawn (its buffer still bound): which of the renderers that changed in it are hidden.</summary>
    internal void TestDrawnChanges(FramePicture picture)
    {
        var changed = picture.DrawnChanges;
        if (changed.Count == 0 || changed.Count > MostTested || !ScreenTarget.Active || !CanTest(picture.ScreenCamera)) return;
        DepthOfCovers(picture.Covers);
        for (int i = 0; i < changed.Count; i++)
            changed[i].renderer.HiddenWhenDrawn = SamplesInFront(picture.ScreenCamera!, changed, i, 1) == 0;
        ScreenTarget.Bind();
    }

    /// <summary>
    /// Writes the canvases' solid rectangles into the frame's depth as nearer than anything the scene draws (in the
    /// canvases' own projection), so what lies under them counts as hidden; the next drawn frame clears the depth.
    /// </summary>
    private static void DepthOfCovers(List<UI.Rect> covers)
    {
        if (covers.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        GlNative.ColorWrites(false);
        float h = Screen.Height;
        const float z = -0.001f; // just past the near end of the canvases' depth range
        Rlgl.CheckRenderBatchLimit(covers.Count * 4);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        foreach (var c in covers)
        {
            Rlgl.Vertex3f(c.XMin, h - c.YMax, z);
            Rlgl.Vertex3f(c.XMin, h - c.YMin, z);
            Rlgl.Vertex3f(c.XMax, h - c.YMin, z);
            Rlgl.Vertex3f(c.XMax, h - c.YMax, z);
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        GlNative.ColorWrites(true);
        Rlgl.DisableDepthTest();
    }

    private bool CanTest(Camera? camera) => camera is { IsDestroyed: false } && _loaded && GlNative.CanQuery;

    /// <summary>Draws renderers with colour and depth writes off and counts the samples that pass the depth test.</summary>
    private uint SamplesInFront(Camera camera, List<(Renderer renderer, Bounds box, bool covered)> renderers, int first, int count)
    {
        Rlgl.DrawRenderBatchActive();
        var view = camera.WorldToCameraMatrix;
        var projection = camera.ProjectionMatrix;
        _context.Camera = camera;
        _context.ViewMatrix = view;
        _context.ProjectionMatrix = projection;
        _context.CameraPosition = camera.Transform.Position;
        Begin3D(view, projection, null);
        BeginMirror(camera);
        Rlgl.DisableDepthMask();
        GlNative.BeginSamplesPassed();
        _batching = false;
        _testingDepth = true;
        for (int i = first; i < first + count; i++)
        {
            var (r, _, covered) = renderers[i];
            if (r.IsDestroyed || covered) continue; // what a solid element covers does not show
            _context.TransparentPass = r.RenderQueue >= Material.TransparentQueue;
            try { r.Draw(_context); }
            catch (Exception e) { EngineLog.Exception(e, $"drawing {r}"); }
        }
        _testingDepth = false;
        Rlgl.DrawRenderBatchActive();
        uint passed = GlNative.EndSamplesPassed();
        Rlgl.EnableDepthMask();
        End3D(null);
        EndMirror();
        return passed;
    }
}
