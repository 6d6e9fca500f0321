using System.Numerics;
using Platform.Core;
using Raylib_cs;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;

namespace Platform.Render;

/// <summary>
/// The main directional light's shadow map: before a camera draws, the opaque meshes that cast shadows and lie in
/// the box <see cref="ShadowFit"/> fits to the camera's view are drawn into a depth texture from the light, both
/// faces (an open quad casts too), many copies of one mesh in one draw; the lit programs then read it for that light
/// through filtered comparisons. Nothing in it depends on time: the same scene gives the same picture.
/// </summary>
internal sealed partial class SceneRenderModule
{
    private Shader _depthShader, _depthInstancedShader;
    private RlMaterial _depthMaterial;
    private uint _locDepthMvp;
    private bool _canInstanceDepth;
    private uint _shadowFramebuffer, _shadowTexture;
    private int _shadowSize;
    private bool _shadowRefused;

    // while the map is drawn, meshes go to it; the map and light in effect for the camera being drawn
    private bool _shadowPass;
    private ShadowFit? _shadow;
    private Light? _shadowLight;

    /// <summary>Shadow maps drawn since the pipeline was installed (one per camera and frame that has shadows).</summary>
    internal long ShadowMapsDrawn { get; private set; }

    private void LoadShadows()
    {
        _depthShader = Raylib.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        _depthInstancedShader = Raylib.LoadShaderFromMemory(Shaders.DepthInstancedVertex, Shaders.DepthFragment);
        _locDepthMvp = (uint)Raylib.GetShaderLocationAttrib(_depthInstancedShader, "instanceMvp");
        _canInstanceDepth = _canInstance && Raylib.IsShaderValid(_depthInstancedShader) && (int)_locDepthMvp >= 0;
        _depthMaterial = Raylib.LoadMaterialDefault();
        _depthMaterial.Shader = _depthShader;
        foreach (var p in _programs)
            Raylib.SetShaderValue(p.Shader, Raylib.GetShaderLocation(p.Shader, "texture1"), 1, ShaderUniformDataType.Int);
    }

    private void UnloadShadows()
    {
        ReleaseShadowMap();
        Raylib.UnloadShader(_depthShader);
        Raylib.UnloadShader(_depthInstancedShader);
        _shadowRefused = false;
    }

    private void ReleaseShadowMap()
    {
        // the library frees the depth texture attached to a framebuffer with it
        if (_shadowFramebuffer != 0) Rlgl.UnloadFramebuffer(_shadowFramebuffer);
        _shadowFramebuffer = _shadowTexture = 0;
        _shadowSize = 0;
    }

    /// <summary>Draws the camera's shadow map when the quality settings ask for shadows; afterwards the frame's own
    /// buffer is bound again. <see cref="_shadow"/> tells the lit programs whether there is one.</summary>
    private unsafe void DrawShadowMap(Camera camera)
    {
        _shadow = null;
        _shadowLight = null;
        _context.ShadowMapDrawn = false;
        ShadowFit? plan;
        try { plan = ShadowFit.Plan(camera); }
        catch (Exception e) { EngineLog.Exception(e, "Render: the shadow map's fit"); plan = null; }
        if (plan is not { } fit || !EnsureShadowMap(fit.Size)) return;

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(_shadowFramebuffer);
        Rlgl.Viewport(0, 0, fit.Size, fit.Size);
        Rlgl.EnableDepthMask();
        Rlgl.ClearScreenBuffers();
        Begin3D(fit.View, fit.Projection, null);
        Rlgl.DisableBackfaceCulling();
        var saved = (_context.ViewMatrix, _context.ProjectionMatrix);
        _context.ViewMatrix = fit.View;
        _context.ProjectionMatrix = fit.Projection;
        _context.TransparentPass = false;
        var box = Frustum.FromMatrix(fit.ViewProjection);
        _shadowPass = true;
        _batching = true;
        foreach (var r in Renderer.LiveRenderers)
        {
            if (!r.CastsShadows || r.RenderQueue >= Material.TransparentQueue || (camera.CullingMask & (1 << r.SceneObject.Layer)) == 0) continue;
            try
            {
                var b = r.Bounds;
                if (b.Size != Vector3.Zero && !box.Intersects(b)) continue;
                r.Draw(_context);
            }
            catch (Exception e) { EngineLog.Exception(e, $"shadow of {r}"); }
        }
        FlushShadowBatch();
        _shadowPass = false;
        _batching = false;
        (_context.ViewMatrix, _context.ProjectionMatrix) = saved;
        Rlgl.EnableBackfaceCulling();
        End3D(null);
        if (ScreenTarget.Active) ScreenTarget.Bind();
        else ScreenTarget.Unbind();
        _shadow = fit;
        _shadowLight = ShadowFit.MainLight();
        _context.ShadowMapDrawn = true;
        ShadowMapsDrawn++;
    }

    /// <summary>A depth texture of the size to draw the map into; false when none can be made (no shadows then).</summary>
    private bool EnsureShadowMap(int size)
    {
        if (_shadowFramebuffer != 0 && _shadowSize == size) return true;
        if (_shadowRefused) return false;
        ReleaseShadowMap();
        uint fb = Rlgl.LoadFramebuffer();
        if (fb == 0) { Refuse(size); return false; }
        Rlgl.EnableFramebuffer(fb);
        uint depth = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.FramebufferAttach(fb, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = depth != 0 && Rlgl.FramebufferComplete(fb) && GlNative.CompareDepth(depth);
        Rlgl.DisableFramebuffer();
        (_shadowFramebuffer, _shadowTexture, _shadowSize) = (fb, depth, size);
        if (complete) return true;
        ReleaseShadowMap();
        Refuse(size);
        return false;
    }

    private void Refuse(int size)
    {
        _shadowRefused = true;
        EngineLog.Warning($"Render: a shadow map of {size}x{size} cannot be drawn into; shadows are left out");
    }

    /// <summary>The shadow values of the lit programs for the camera about to draw; <paramref name="lightIndex"/> is
    /// the shadow light's place in the programs' light list (-1: no shadows).</summary>
    private unsafe void SetShadowUniforms(LitProgram p, int lightIndex)
    {
        var fit = _shadow;
        int index = fit is null ? -1 : lightIndex;
        Raylib.SetShaderValue(p.Shader, p.ShadowLight, index, ShaderUniformDataType.Int);
        if (index < 0 || fit is not { } f) return;
        Raylib.SetShaderValueMatrix(p.Shader, p.ShadowMatrix, Matrix4x4.Transpose(f.ViewProjection));
        Raylib.SetShaderValue(p.Shader, p.ShadowDir, f.LightDirection, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(p.Shader, p.ShadowBias, f.BiasUniform, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(p.Shader, p.ShadowMap, new Vector3(f.Size, f.Distance * 0.85f, f.Distance), ShaderUniformDataType.Vec3);
    }

    /// <summary>The texture single draws bind in the lit program's second slot: the map, or the white one without shadows.</summary>
    private unsafe void BindShadowTexture()
    {
        var texture = GpuResources.DefaultTexture;
        if (_shadow is not null) texture = texture with { Id = _shadowTexture, Width = _shadowSize, Height = _shadowSize };
        _material.Maps[1].Texture = texture;
    }

    // the run of copies of one mesh waiting for one draw into the map
    private RlMesh _shadowMesh;

    private void AddShadowCaster(Mesh mesh, Material material, Matrix4x4 localToWorld, int subMesh)
    {
        if (material.RenderQueue >= Material.TransparentQueue) return;
        var gpu = GpuResources.GetMesh(mesh, subMesh);
        if (gpu is null) return;
        if (_instanceCount > 0 && gpu.Value.VaoId != _shadowMesh.VaoId) FlushShadowBatch();
        _shadowMesh = gpu.Value;
        if (_instanceCount == _instances.Length) Array.Resize(ref _instances, _instances.Length * 2);
        _instances[_instanceCount++].Model = localToWorld;
    }

    private unsafe void FlushShadowBatch()
    {
        int count = _instanceCount;
        if (count == 0) return;
        _instanceCount = 0;
        if (count == 1 || !_canInstanceDepth)
        {
            for (int i = 0; i < count; i++) Raylib.DrawMesh(_shadowMesh, _depthMaterial, Matrix4x4.Transpose(_instances[i].Model));
            return;
        }
        var view = Matrix4x4.Transpose(_context.ViewMatrix);
        var projection = Matrix4x4.Transpose(_context.ProjectionMatrix);
        for (int i = 0; i < count; i++)
        {
            ref var inst = ref _instances[i];
            inst.Mvp = Matrix4x4.Transpose(LibraryProduct(LibraryProduct(Matrix4x4.Transpose(inst.Model), view), projection));
        }
        UploadInstances(count);
        Rlgl.EnableShader(_depthInstancedShader.Id);
        Rlgl.EnableVertexArray(_shadowMesh.VaoId);
        Rlgl.EnableVertexBuffer(_instanceBuffer);
        for (uint col = 0; col < 4; col++) Attribute(_locDepthMvp + col, 4, (int)col * 16);
        Rlgl.DrawVertexArrayInstanced(0, _shadowMesh.VertexCount, count);
        for (uint col = 0; col < 4; col++) Detach(_locDepthMvp + col);
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
    }
}
