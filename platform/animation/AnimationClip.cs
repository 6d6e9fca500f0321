using Platform.Core;

namespace Platform.Animation;

/// <summary>One animated property of a clip: a curve bound to an object path below the animated object, a component type and a property.</summary>
/// <param name="Path">Slash-separated child path from the animated object ("" = the object itself).</param>
/// <param name="TypeName">Component type name ("Transform" for the pose), matched by full or short name.</param>
/// <param name="Property">"localPosition.x", "localEulerAngles.z", "localScale.y", or a field or property of the component,
/// with ".r/.g/.b/.a" or ".x/.y/.z/.w" for a colour or vector member.</param>
public sealed record ClipCurve(string Path, string TypeName, string Property, AnimationCurve Curve);

/// <summary>
/// A clip of keyframed curves on transform and property paths of an object tree, with timed events. Clips are
/// built in code (<see cref="SetCurve(string, Type, string, AnimationCurve)"/>) or read from JSON files in
/// content/animations (<see cref="AnimationClipLoader"/>).
/// </summary>
public sealed class AnimationClip
{
    private readonly List<ClipCurve> _curves = new();
    private readonly List<AnimationEvent> _events = new();
    private float? _length;

    public AnimationClip(string name = "New Clip") => Name = name;

    public string Name { get; set; }

    /// <summary>The state's wrap mode when it asks for <see cref="WrapMode.Default"/>.</summary>
    public WrapMode WrapMode { get; set; } = WrapMode.Default;

    public IReadOnlyList<ClipCurve> Curves => _curves;

    /// <summary>Events in time order.</summary>
    public IReadOnlyList<AnimationEvent> Events => _events;

    /// <summary>Raised when curves change, so players rebind.</summary>
    internal int Version { get; private set; }

    /// <summary>Seconds: the set length, or else the last key time of any curve.</summary>
    public float Length
    {
        get
        {
            if (_length is { } l) return l;
            float max = 0f;
            foreach (var c in _curves) max = MathF.Max(max, c.Curve.EndTime);
            return max;
        }
        set
        {
            if (!(value >= 0f) || !float.IsFinite(value)) { EngineLog.Error($"AnimationClip '{Name}': length {value} ignored; it must be a finite number of at least 0"); return; }
            _length = value;
        }
    }

    public void SetCurve(string relativePath, Type componentType, string property, AnimationCurve? curve) =>
        SetCurve(relativePath, componentType.FullName ?? componentType.Name, property, curve);

    /// <summary>Binds (or with a null curve removes) the curve of one property.</summary>
    public void SetCurve(string relativePath, string componentTypeName, string property, AnimationCurve? curve)
    {
        relativePath ??= "";
        int existing = _curves.FindIndex(c => c.Path == relativePath && SameType(c.TypeName, componentTypeName) && c.Property == property);
        if (existing >= 0) _curves.RemoveAt(existing);
        if (curve is not null) _curves.Add(new ClipCurve(relativePath, componentTypeName, property, curve));
        Version++;
    }

    public void ClearCurves()
    {
        _curves.Clear();
        Version++;
    }

    public void AddEvent(AnimationEvent e)
    {
        if (!float.IsFinite(e.Time)) { EngineLog.Error($"AnimationClip '{Name}': event '{e.FunctionName}' at time {e.Time} ignored"); return; }
        int i = 0;
        while (i < _events.Count && _events[i].Time <= e.Time) i++;
        _events.Insert(i, e);
    }

    public void ClearEvents() => _events.Clear();

    private static bool SameType(string a, string b) =>
        a == b || a.EndsWith("." + b, StringComparison.Ordinal) || b.EndsWith("." + a, StringComparison.Ordinal);

    public override string ToString() => Name;
}
