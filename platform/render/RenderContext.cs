using System.Numerics;

namespace Platform.Render;

/// <summary>What a <see cref="Renderer"/> gets when the scene pass asks it to draw for one camera.</summary>
public sealed class RenderContext
{
    private readonly SceneRenderModule _module;

    internal RenderContext(SceneRenderModule module) => _module = module;

    public Camera Camera { get; internal set; } = null!;

    /// <summary>World to camera space (row vectors).</summary>
    public Matrix4x4 ViewMatrix { get; internal set; }

    /// <summary>Camera to clip space (row vectors).</summary>
    public Matrix4x4 ProjectionMatrix { get; internal set; }

    public Vector3 CameraPosition { get; internal set; }

    /// <summary>Whether the camera draws with the main light's shadow map (a blob shadow then stays away: the body's real shadow is there).</summary>
    public bool ShadowMapDrawn { get; internal set; }

    /// <summary>True while transparent renderers draw (blended, depth writes off).</summary>
    public bool TransparentPass { get; internal set; }

    /// <summary>Draws one sub-mesh with a material (colour, texture, lighting, fog, emission) at a world pose.</summary>
    public void DrawMesh(Mesh mesh, Material material, Matrix4x4 localToWorld, int subMesh = 0) =>
        _module.DrawMesh(mesh, material, localToWorld, subMesh);
}
