using Platform.Content;
using Platform.Core;

namespace Platform.Render;

/// <summary>
/// Base of everything the scene pass draws. The pipeline takes the enabled renderers on active objects whose
/// layer the camera draws and whose <see cref="Bounds"/> meet its view, sorts them (opaque by render queue, then
/// transparent back to front; <see cref="SortingOrder"/> first within a queue) and calls <see cref="Draw"/> once per
/// camera. Materials: <see cref="SharedMaterial"/> may be shared by many renderers; <see cref="Material"/> is this
/// renderer's own copy, made on first access.
/// </summary>
public abstract class Renderer : Component
{
    // The live renderers (enabled, on active objects), which the scene pass draws; each knows its place in the list.
    private static readonly List<Renderer> LiveList = new();
    private int _liveIndex = -1;

    private Material?[] _materials = { null };
    private bool[] _instanced = { false };

    static Renderer() => Runtime.WorldReset += () =>
    {
        foreach (var r in LiveList) r._liveIndex = -1;
        LiveList.Clear();
    };

    /// <summary>The renderers that are live now, in no particular order.</summary>
    internal static List<Renderer> LiveRenderers => LiveList;

    internal override void Activated()
    {
        if (_liveIndex >= 0) return;
        _liveIndex = LiveList.Count;
        LiveList.Add(this);
    }

    internal override void Deactivated()
    {
        if (_liveIndex < 0) return;
        var last = LiveList[^1];
        LiveList[_liveIndex] = last;
        last._liveIndex = _liveIndex;
        LiveList.RemoveAt(LiveList.Count - 1);
        _liveIndex = -1;
    }

    /// <summary>Whether <see cref="Draw"/> only draws meshes through <see cref="RenderContext.DrawMesh"/> (the scene
    /// pass may then draw it together with its neighbours in the drawing order that share its mesh and look).</summary>
    internal virtual bool DrawsMeshesOnly => false;

    /// <summary>Whether this renderer's opaque meshes cast the main light's shadow (when the quality level draws shadows).</summary>
    public bool CastShadows { get; set; } = true;

    /// <summary>Whether it casts a shadow now: a mesh of the world that was not told not to (particles, lines, sprites,
    /// text and the like never do).</summary>
    internal bool CastsShadows => CastShadows && IsMeshOfTheWorld;

    /// <summary>Whether this kind of renderer draws solid meshes of the world (those that can cast shadows).</summary>
    private protected virtual bool IsMeshOfTheWorld => false;

    /// <summary>Orders renderers within one render queue (lower first); transparent ones then by distance.</summary>
    public int SortingOrder { get; set; }

    /// <summary>The world-space box around what this renderer draws.</summary>
    public abstract Bounds Bounds { get; }

    public Material? SharedMaterial
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set
        {
            if (_materials.Length == 0) { _materials = new Material?[1]; _instanced = new bool[1]; }
            _materials[0] = value;
            _instanced[0] = false;
        }
    }

    public Material?[] SharedMaterials
    {
        get => (Material?[])_materials.Clone();
        set
        {
            _materials = (Material?[]?)value?.Clone() ?? Array.Empty<Material?>();
            _instanced = new bool[_materials.Length];
        }
    }

    /// <summary>This renderer's own material: the shared one is copied the first time it is asked for.</summary>
    [NotContent]
    public Material Material
    {
        get => Instance(0);
        set => SharedMaterial = value;
    }

    /// <summary>This renderer's own copies of all its materials.</summary>
    [NotContent]
    public Material[] Materials
    {
        get
        {
            var list = new Material[_materials.Length];
            for (int i = 0; i < list.Length; i++) list[i] = Instance(i);
            return list;
        }
        set => SharedMaterials = value;
    }

    /// <summary>Whether any enabled camera's view meets this renderer's bounds (no window needed).</summary>
    public bool IsVisible
    {
        get
        {
            if (!IsActiveAndEnabled) return false;
            var b = Bounds;
            foreach (var c in Camera.AllCameras)
                if ((c.CullingMask & (1 << SceneObject.Layer)) != 0 && c.IsVisible(b)) return true;
            return false;
        }
    }

    /// <summary>The render queue the pipeline sorts this renderer into (by default its first material's).</summary>
    protected internal virtual int RenderQueue => SharedMaterial?.RenderQueue ?? Material.GeometryQueue;

    /// <summary>
    /// Draws this renderer for <see cref="RenderContext.Camera"/>. Called only in a window, inside the camera's 3D
    /// pass: depth test on, blending set for the renderer's queue, Raylib's matrices set so that world coordinates
    /// can be passed as they are. Draw meshes through <see cref="RenderContext.DrawMesh"/> to get the lighting and fog.
    /// </summary>
    protected internal abstract void Draw(RenderContext context);

    /// <summary>
    /// Writes down everything this renderer's drawing depends on (the pose, the mesh and its content, the materials
    /// and their properties), so a frame whose record equals the last drawn one's is left undrawn. A renderer that
    /// cannot say (one that animates by itself) leaves it unknown: the frame is drawn.
    /// </summary>
    internal virtual void AddToPicture(PictureKey key) => key.Unknown();

    /// <summary>Whether <see cref="Draw"/> would draw nothing now (no live particles, a line of under two points).</summary>
    internal virtual bool DrawsNothing => false;

    // this renderer's part of the picture as last drawn, and its box then
    private PictureKey? _picture;
    internal PictureKey OwnPicture => _picture ??= new PictureKey(48, 8);
    internal Bounds DrawnBounds;

    /// <summary>Whether nothing of it showed in the last drawn frame (known only for a renderer that changed in it).</summary>
    internal bool HiddenWhenDrawn;

    /// <summary>The materials, each with its properties and its texture's content.</summary>
    private protected void AddMaterials(PictureKey key)
    {
        key.Add(SortingOrder);
        key.Add(_materials.Length);
        foreach (var m in _materials)
        {
            key.Add(m);
            if (m is null) continue;
            key.Add(m.Version);
            var texture = m.State.Texture;
            key.Add(texture);
            if (texture is not null) key.Add(texture.Version);
        }
    }

    internal Material? MaterialAt(int index) =>
        _materials.Length == 0 ? null : _materials[Math.Min(index, _materials.Length - 1)];

    internal int MaterialCount => _materials.Length;

    private Material Instance(int index)
    {
        if (index >= _materials.Length)
        {
            Array.Resize(ref _materials, index + 1);
            Array.Resize(ref _instanced, index + 1);
        }
        if (!_instanced[index] || _materials[index] is null)
        {
            var source = _materials[index];
            _materials[index] = source is null ? new Material("Default (Instance)") : new Material(source) { Name = source.Name + " (Instance)" };
            _instanced[index] = true;
        }
        return _materials[index]!;
    }
}
