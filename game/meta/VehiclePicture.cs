using System.Globalization;
using System.Numerics;
using Game.Vehicles;
using Platform.Content;
using Platform.Core;
using Platform.Render;
using Platform.UI;

namespace Game.Meta;

/// <summary>
/// The picture of a vehicle-select button whose roster entry has no sprite: the vehicle's template drawn, seen from
/// the front quarter, into a texture that a raw image shows. Each vehicle is drawn once per process, the first time its
/// button wakes with the garage, and its texture is kept for every later garage (which then loads no template for it). Only
/// the template's meshes and skinned bodies are copied for the picture (nothing of it wakes), far below the world on a
/// layer of their own, and removed once drawn.
/// </summary>
public sealed class VehiclePicture : Component
{
    /// <summary>The layer the picture's copy is drawn on; no other camera draws it.</summary>
    public const int PictureLayer = 31;
    private const string StageName = "VehiclePicture";
    private static readonly Vector3 Stage = new(0f, -2000f, 0f);

    public RawImage? target;
    public CarSelectButton? button;
    public int size = 256;
    public Vector3 viewAngles = new(18f, 215f, 0f);
    public float fieldOfView = 24f;

    [NonSerialized] public RenderTexture? texture;
    private ResourceRequest<SceneObject>? _request;
    private string? _path;

    /// <summary>The pictures drawn in this process, by template path; released with the world.</summary>
    private static readonly Dictionary<string, RenderTexture> Drawn = new(StringComparer.Ordinal);

    static VehiclePicture() => Runtime.WorldReset += () =>
    {
        foreach (var t in Drawn.Values) t.Release();
        Drawn.Clear();
    };

    protected override void Start()
    {
        target ??= GetComponent<RawImage>();
        button ??= GetComponentInParent<CarSelectButton>(includeInactive: true);
        if (button?.carSettings is not { sprite: null } entry || target is null) return;
        _path = string.Format(CultureInfo.InvariantCulture, NewCarCounterManager.TemplatePathScheme, entry.name);
        if (Drawn.TryGetValue(_path, out var drawn)) Show(drawn);
        else _request = Resources.LoadAsync<SceneObject>(_path);
    }

    private void Show(RenderTexture drawn)
    {
        texture = drawn;
        target!.Texture = drawn;
    }

    protected override void Update()
    {
        if (_request is not { IsDone: true } request) return;
        _request = null;
        if (_path is not null && Drawn.TryGetValue(_path, out var drawn)) Show(drawn);
        else if (request.Asset is { } template && target is not null) Draw(template);
    }

    private void Draw(SceneObject template)
    {
        var stage = new SceneObject(StageName);
        stage.Transform.Position = Stage;
        if (Pose(template, stage) is not { } bounds)
        {
            SceneObject.Destroy(stage);
            return;
        }
        var camObject = new SceneObject("VehiclePictureCamera");
        var camera = camObject.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = new Color(0f, 0f, 0f, 0f);
        camera.CullingMask = 1 << PictureLayer;
        camera.FieldOfView = fieldOfView;
        var rotation = Quat.Euler(viewAngles);
        float radius = bounds.Extents.Length();
        float distance = radius / MathF.Sin(fieldOfView * 0.5f * MathF.PI / 180f);
        camera.NearClipPlane = MathF.Max(0.05f, distance - radius * 2f);
        camera.FarClipPlane = distance + radius * 2f;
        camObject.Transform.SetPositionAndRotation(bounds.Center - Vector3.Transform(Vector3.UnitZ, rotation) * distance, rotation);
        var drawn = new RenderTexture(size, size, 24, 4);
        camera.TargetTexture = drawn;
        camera.Render();
        Drawn[_path!] = drawn;
        Show(drawn);
        SceneObject.Destroy(camObject);
        SceneObject.Destroy(stage);
    }

    /// <summary>
    /// Copies what of the template the player sees at the start under <paramref name="stage"/>: its meshes and its
    /// skinned bodies, a rider in his default clip's first pose and without his ragdoll (which he puts away when he
    /// wakes). Returns the box around the copy, or null when it has nothing to draw.
    /// </summary>
    internal static Bounds? Pose(SceneObject template, SceneObject stage)
    {
        var hidden = new HashSet<SceneObject>();
        foreach (var rider in template.GetComponentsInChildren<Characters.RagdollController>(includeInactive: true))
            if (rider.ragdollObject is { } ragdoll) hidden.Add(ragdoll);
        var copies = new Dictionary<Transform, Transform>();
        Copy(template.Transform, stage.Transform, hidden, copies);
        foreach (var (node, copy) in copies)
        {
            if (node.SceneObject.GetComponent<Platform.Animation.Animation>() is not { Clip: { } clip }) continue;
            var pose = copy.SceneObject.AddComponent<Platform.Animation.Animation>();
            pose.PlayAutomatically = false;
            pose.Clip = clip;
            pose.Play();
            pose.Sample();
        }
        foreach (var (node, copy) in copies)
        {
            if (node.SceneObject.GetComponent<SkinnedMeshRenderer>() is not { Enabled: true } skin) continue;
            var r = copy.SceneObject.AddComponent<SkinnedMeshRenderer>();
            r.Parts = skin.Parts.Select(p => new SkinnedMeshRenderer.Part { bone = p.bone is { } b ? copies.GetValueOrDefault(b) : null, mesh = p.mesh }).ToArray();
            r.SharedMaterials = skin.SharedMaterials;
        }
        Bounds? found = null;
        foreach (var r in stage.GetComponentsInChildren<Renderer>())
        {
            if (found is { } b)
            {
                b.Encapsulate(r.Bounds);
                found = b;
            }
            else found = r.Bounds;
        }
        return found;
    }

    /// <summary>Copies the node and its active children under <paramref name="parent"/> with their local poses, meshes only.</summary>
    private static void Copy(Transform node, Transform parent, HashSet<SceneObject> hidden, Dictionary<Transform, Transform> copies)
    {
        var copy = new SceneObject(node.SceneObject.Name) { Layer = PictureLayer };
        copies[node] = copy.Transform;
        copy.Transform.SetParent(parent, false);
        copy.Transform.LocalPosition = node.LocalPosition;
        copy.Transform.LocalRotation = node.LocalRotation;
        copy.Transform.LocalScale = node.LocalScale;
        if (node.SceneObject.GetComponent<MeshFilter>() is { SharedMesh: { } mesh } && node.SceneObject.GetComponent<MeshRenderer>() is { Enabled: true } renderer)
        {
            copy.AddComponent<MeshFilter>().SharedMesh = mesh;
            copy.AddComponent<MeshRenderer>().SharedMaterials = renderer.SharedMaterials;
        }
        foreach (var child in node.Children)
            if (child.SceneObject.ActiveSelf && !hidden.Contains(child.SceneObject)) Copy(child, copy.Transform, hidden, copies);
    }
}
