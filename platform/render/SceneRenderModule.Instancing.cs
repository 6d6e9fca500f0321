using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;

namespace Platform.Render;

internal sealed partial class SceneRenderModule
{
    /// <summary>One copy of a mesh in an instanced draw, as the instanced vertex stage reads it.</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct Instance
    {
        public Matrix4x4 Mvp;
        public Matrix4x4 Model;
        public Vector3 Normal0, Normal1, Normal2;
        public Vector4 Color;
    }

    private const int GlFloat = 0x1406;
    private static readonly int InstanceSize = Marshal.SizeOf<Instance>();

    private LitProgram _instanced = null!;
    private bool _canInstance;
    private uint _locMvp, _locTransform, _locNormal, _locColor;
    private uint _instanceBuffer;
    private int _instanceCapacity;

    // The run of meshes waiting for one draw: their mesh, look and winding, and each copy's placement and colour.
    private bool _batching;
    private Instance[] _instances = new Instance[64];
    private int _instanceCount;
    private RlMesh _batchMesh;
    private Material.DrawState _batchLook;
    private bool _batchMirrored;

    private void LoadInstanced()
    {
        var shader = Raylib.LoadShaderFromMemory(Shaders.LitInstancedVertex, Shaders.LitFragment);
        _instanced = new LitProgram(shader);
        _programs.Add(_instanced);
        _locMvp = (uint)Raylib.GetShaderLocationAttrib(shader, "instanceMvp");
        _locTransform = (uint)Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
        _locNormal = (uint)Raylib.GetShaderLocationAttrib(shader, "instanceNormal");
        _locColor = (uint)Raylib.GetShaderLocationAttrib(shader, "instanceColor");
        // without the program's attributes (an older driver) every mesh is drawn on its own
        _canInstance = Raylib.IsShaderValid(shader) && (int)_locMvp >= 0 && (int)_locTransform >= 0 && (int)_locNormal >= 0 && (int)_locColor >= 0;
        // the colour comes with each copy
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "colDiffuse"), Vector4.One, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "texture0"), 0, ShaderUniformDataType.Int);
    }

    private void UnloadInstanced()
    {
        if (_instanceBuffer != 0) Rlgl.UnloadVertexBuffer(_instanceBuffer);
        _instanceBuffer = 0;
        _instanceCapacity = 0;
        _instanceCount = 0;
        Raylib.UnloadShader(_instanced.Shader);
    }

    /// <summary>Whether a mesh can join the run waiting for one draw (its colour and placement may differ).</summary>
    private bool SameBatch(RlMesh gpu, in Material.DrawState look, bool mirrored) =>
        gpu.VaoId == _batchMesh.VaoId && mirrored == _batchMirrored && look.Texture == _batchLook.Texture && look.Uv == _batchLook.Uv
        && look.Emission == _batchLook.Emission && look.Lit == _batchLook.Lit && look.Fog == _batchLook.Fog;

    /// <summary>Draws the waiting run: one copy as any single mesh, more in one instanced draw.</summary>
    private unsafe void FlushBatch()
    {
        int count = _instanceCount;
        if (count == 0) return;
        _instanceCount = 0;
        if (count == 1 || !_canInstance)
        {
            for (int i = 0; i < count; i++)
            {
                var c = _instances[i].Color;
                DrawOne(_batchMesh, _batchLook, new Platform.Core.Color(c.X, c.Y, c.Z, c.W), _instances[i].Model, _batchMirrored);
            }
            return;
        }
        // the library's forms of the view and projection (column vectors), as a single draw finds them
        var view = Matrix4x4.Transpose(_context.ViewMatrix);
        var projection = Matrix4x4.Transpose(_context.ProjectionMatrix);
        for (int i = 0; i < count; i++)
        {
            ref var inst = ref _instances[i];
            var model = Matrix4x4.Transpose(inst.Model);
            inst.Mvp = Matrix4x4.Transpose(LibraryProduct(LibraryProduct(model, view), projection));
            // normals go by the inverse transpose (row vectors: what turns a normal along with the surface)
            var normal = Matrix4x4.Invert(inst.Model, out var inverse) ? Matrix4x4.Transpose(inverse) : inst.Model;
            inst.Normal0 = new Vector3(normal.M11, normal.M12, normal.M13);
            inst.Normal1 = new Vector3(normal.M21, normal.M22, normal.M23);
            inst.Normal2 = new Vector3(normal.M31, normal.M32, normal.M33);
        }

        SetLook(_instanced, _batchLook);
        UploadInstances(count);

        Rlgl.EnableShader(_instanced.Shader.Id);
        Rlgl.ActiveTextureSlot(1);
        Rlgl.EnableTexture(_material.Maps[1].Texture.Id);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(TextureOf(_batchLook).Id);
        Rlgl.EnableVertexArray(_batchMesh.VaoId);
        Rlgl.EnableVertexBuffer(_instanceBuffer);
        for (uint col = 0; col < 4; col++)
        {
            Attribute(_locMvp + col, 4, (int)col * 16);
            Attribute(_locTransform + col, 4, 64 + (int)col * 16);
        }
        for (uint col = 0; col < 3; col++) Attribute(_locNormal + col, 3, 128 + (int)col * 12);
        Attribute(_locColor, 4, 164);
        if (_batchMirrored) Rlgl.SetCullFace(_cameraMirrored ? CullBack : CullFront);
        Rlgl.DrawVertexArrayInstanced(0, _batchMesh.VertexCount, count);
        if (_batchMirrored) Rlgl.SetCullFace(_cameraMirrored ? CullFront : CullBack);
        // the mesh's vertex array goes back to what single draws expect of it
        for (uint col = 0; col < 4; col++)
        {
            Detach(_locMvp + col);
            Detach(_locTransform + col);
        }
        for (uint col = 0; col < 3; col++) Detach(_locNormal + col);
        Detach(_locColor);
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(1);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableShader();
    }

    /// <summary>The first <paramref name="count"/> copies into the instance buffer (grown when they do not fit).</summary>
    private unsafe void UploadInstances(int count)
    {
        fixed (Instance* data = _instances)
        {
            if (count > _instanceCapacity)
            {
                if (_instanceBuffer != 0) Rlgl.UnloadVertexBuffer(_instanceBuffer);
                _instanceCapacity = Math.Max(count, _instanceCapacity * 2);
                _instanceBuffer = Rlgl.LoadVertexBuffer(null, _instanceCapacity * InstanceSize, true);
            }
            Rlgl.UpdateVertexBuffer(_instanceBuffer, data, count * InstanceSize, 0);
        }
    }

    /// <summary>
    /// The drawing library's product of two of its (column-vector) matrices, <paramref name="left"/> applied first,
    /// term by term in the order it adds them: the copies of a mesh then land on the very pixels (and depths) that
    /// drawing each on its own gives.
    /// </summary>
    private static Matrix4x4 LibraryProduct(in Matrix4x4 left, in Matrix4x4 right)
    {
        var m = new Matrix4x4();
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++)
                m[r, c] = right[r, 0] * left[0, c] + right[r, 1] * left[1, c] + right[r, 2] * left[2, c] + right[r, 3] * left[3, c];
        return m;
    }

    private static void Attribute(uint location, int floats, int offset)
    {
        Rlgl.SetVertexAttribute(location, floats, GlFloat, false, InstanceSize, offset);
        Rlgl.EnableVertexAttribute(location);
        Rlgl.SetVertexAttributeDivisor(location, 1);
    }

    private static void Detach(uint location)
    {
        Rlgl.SetVertexAttributeDivisor(location, 0);
        Rlgl.DisableVertexAttribute(location);
    }
}
