using System.Numerics;
using Platform.Core;

namespace Platform.Quality;

/// <summary>One detail level: shown while the group covers at least <see cref="ScreenRelativeTransitionHeight"/> of the screen height.</summary>
public sealed class LOD
{
    public LOD() { }

    public LOD(float screenRelativeTransitionHeight, params Component[] renderers)
    {
        ScreenRelativeTransitionHeight = screenRelativeTransitionHeight;
        Renderers = renderers;
    }

    public float ScreenRelativeTransitionHeight { get; set; }
    /// <summary>The components (renderers) switched on at this level and off at the others.</summary>
    public Component[] Renderers { get; set; } = Array.Empty<Component>();
}

/// <summary>Where the viewing camera is: what a LOD group needs to measure its size on screen.</summary>
public readonly record struct LodCamera(Vector3 Position, float FieldOfView, bool Orthographic = false, float OrthographicSize = 5f);

/// <summary>
/// Switches between detail levels of an object by the share of the screen height it covers: the first level
/// whose threshold the object reaches is shown, its renderers enabled and the other levels' disabled; below the
/// last threshold all are off (culled). The camera comes from <see cref="Camera"/> or else the shared
/// <see cref="CameraProvider"/>, or else the main camera; without any camera nothing switches. Measured once a frame after the late updates, with the quality level's LOD bias.
/// </summary>
public sealed class LODGroup : Component
{
    private LOD[] _lods = Array.Empty<LOD>();
    private int _forced = -1;
    private float _size = 1f;
    private bool _applied;

    static LODGroup() => Runtime.WorldReset += () => CameraProvider = null;

    /// <summary>The camera every group measures against unless it has its own.</summary>
    public static Func<LodCamera?>? CameraProvider { get; set; }

    /// <summary>This group's own camera source.</summary>
    public Func<LodCamera?>? Camera { get; set; }

    /// <summary>The object's size in local units (the height it covers on screen at scale 1).</summary>
    public float Size
    {
        get => _size;
        set
        {
            if (!float.IsFinite(value) || value <= 0f) { EngineLog.Error($"LODGroup '{SceneObject.Path}': size {value} ignored"); return; }
            _size = value;
        }
    }

    /// <summary>The measured centre, in local coordinates.</summary>
    public Vector3 LocalReferencePoint { get; set; }

    /// <summary>The level shown now; -1 when culled or not measured yet.</summary>
    public int CurrentLod { get; private set; } = -1;

    public int LodCount => _lods.Length;

    public LOD[] GetLODs() => (LOD[])_lods.Clone();

    /// <summary>The levels as a settable list (what content files set); same as <see cref="GetLODs"/> and <see cref="SetLODs"/>.</summary>
    public LOD[] Lods
    {
        get => GetLODs();
        set => SetLODs(value);
    }

    /// <summary>Sets the levels, highest detail first, with falling thresholds.</summary>
    public void SetLODs(LOD[] lods)
    {
        if (lods is null || lods.Any(l => l is null || !float.IsFinite(l.ScreenRelativeTransitionHeight)))
        {
            EngineLog.Error($"LODGroup '{SceneObject.Path}': a level list with an empty level or a bad threshold is ignored");
            return;
        }
        _lods = (LOD[])lods.Clone();
        _applied = false;
    }

    /// <summary>Shows one level whatever the size; -1 returns to measuring.</summary>
    public void ForceLOD(int index)
    {
        if (index < -1 || index >= _lods.Length) { EngineLog.Error($"LODGroup '{SceneObject.Path}': no level {index}; ignored"); return; }
        _forced = index;
        if (index >= 0) Show(index);
    }

    /// <summary>The share of the screen height the group covers as seen from <paramref name="camera"/>.</summary>
    public float ScreenRelativeHeight(LodCamera camera)
    {
        var s = Transform.LossyScale;
        float size = _size * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        float bias = QualitySettings.LodBias;
        if (camera.Orthographic)
            return camera.OrthographicSize > 0f ? size / (2f * camera.OrthographicSize) * bias : 0f;
        float distance = Vector3.Distance(Transform.TransformPoint(LocalReferencePoint), camera.Position);
        float tan = MathF.Tan(Mathf.Clamp(camera.FieldOfView, 0.01f, 179f) * 0.5f * Mathf.Deg2Rad);
        if (distance < 1E-5f) return float.PositiveInfinity;
        return size / (2f * distance * tan) * bias;
    }

    /// <summary>Measures against the camera now and switches.</summary>
    public void Refresh()
    {
        if (_forced >= 0) { if (CurrentLod != _forced || !_applied) Show(_forced); return; }
        var cam = (Camera ?? CameraProvider)?.Invoke() ?? MainCamera();
        if (cam is null || _lods.Length == 0) return;
        float h = ScreenRelativeHeight(cam.Value);
        int chosen = -1;
        for (int i = 0; i < _lods.Length; i++)
            if (h >= _lods[i].ScreenRelativeTransitionHeight) { chosen = i; break; }
        if (chosen != CurrentLod || !_applied) Show(chosen);
    }

    private static LodCamera? MainCamera()
    {
        var main = Platform.Render.Camera.Main;
        if (main is null) return null;
        return new LodCamera(main.Transform.Position, main.FieldOfView, main.Orthographic, main.OrthographicSize);
    }

    private void Show(int index)
    {
        CurrentLod = index;
        _applied = true;
        for (int i = 0; i < _lods.Length; i++)
        {
            if (i == index) continue;
            foreach (var r in _lods[i].Renderers)
                if (r is not null && !r.IsDestroyed) r.Enabled = false;
        }
        if (index < 0) return;
        foreach (var r in _lods[index].Renderers)
            if (r is not null && !r.IsDestroyed) r.Enabled = true;
    }

    protected internal override void OnEnable() => Runtime.GetOrAddModule<LodModule>().Add(this);
    protected internal override void OnDisable() => Runtime.GetModule<LodModule>()?.Remove(this);
}
