using System.Numerics;
using Platform.Content;
using Platform.Core;

namespace Platform.Tests.content;

// Components and records the loader tests fill from content; their names are unique among test types.

public enum ProbeMode { Idle, Drive, Fly }

[Flags]
public enum ProbeFlags { None = 0, A = 1, B = 2, C = 4 }

public struct ProbeKey
{
    public float time;
    public float value;
    public ProbeKey(float time, float value) { this.time = time; this.value = value; }
}

/// <summary>A curve-like type built from its keys, as the animation code's curve is.</summary>
public sealed class ProbeCurve
{
    public ProbeKey[] keys = Array.Empty<ProbeKey>();
    public static ProbeCurve FromKeys(ProbeKey[] keys) => new() { keys = keys };
}

public sealed class ProbeRecord
{
    public string label = "";
    public int count;
    public float[] weights = Array.Empty<float>();
    public ProbeRecord? inner;
    public LoaderTarget? target;
}

/// <summary>An asset kind of another part of the engine (a texture, a sound), made from its file by a registered loader.</summary>
public sealed class ProbeBlob(string name, int size)
{
    public string Name { get; } = name;
    public int Size { get; } = size;
}

public sealed class LoaderProbe : Component
{
    public ProbeBlob? blob;
    public int number;
    public float ratio;
    public double precise;
    public long big;
    public bool flag;
    public string? text;
    public ProbeMode mode;
    public ProbeFlags flags;
    public Vector2 v2;
    public Vector3 v3;
    public Vector4 v4;
    public Quaternion turn;
    public Color tint;
    public float? maybe;
    public ProbeCurve? curve;
    public ProbeRecord? record;
    public ProbeRecord[] records = Array.Empty<ProbeRecord>();
    public List<int> ints = new();
    public Dictionary<string, float> table = new();
    public SceneObject? other;
    public Transform? otherTransform;
    public LoaderTarget? target;
    public List<LoaderTarget> targets = new();
    public SceneObject? template;
    public TextAsset? note;
    public EventList onClick = new();
    public EventList<float> onValue = new();
    public float Speed { get; set; }
    public float ReadOnlyValue => 1f;

    public LoaderTarget? targetAtWake;

    protected override void Wake() => targetAtWake = target;
}

public sealed class LoaderTarget : Component
{
    public static readonly List<string> Calls = new();
    public int hits;
    public LoaderTarget? peer;

    public void Hit() { hits++; Calls.Add($"{SceneObject.Name}.Hit"); }
    public void Add(int n, string why) { hits += n; Calls.Add($"{SceneObject.Name}.Add({n},{why})"); }
    public void Set(float value) => Calls.Add($"{SceneObject.Name}.Set({value.ToString(System.Globalization.CultureInfo.InvariantCulture)})");
}

public sealed class LoaderWakeCounter : Component
{
    public static int Woken;
    protected override void Wake() => Woken++;
}

/// <summary>Shares its short name with <see cref="Twin.LoaderTwin"/>: content must use the full name.</summary>
public sealed class LoaderTwin : Component { }

/// <summary>Holds assets in the ways game code does: behind private, loosely typed, nested and struct fields.</summary>
public sealed class AssetHolderProbe : Component
{
    private object? _hidden;
    public List<object> list = new();
    public Dictionary<string, ProbeRecord> byName = new();
    public HeldAsset pair;
    public IEnumerable<TextAsset>? sequence;
    public ProbeChain? chain;
    public ProbeLeaf? leaf;
    public List<Vector3> points = new() { Vector3.One };
    public LoaderProbe? other;

    public object? Hidden { get => _hidden; set => _hidden = value; }
}

public struct HeldAsset
{
    public int count;
    public TextAsset? note;
}

/// <summary>A record that refers to itself.</summary>
public sealed class ProbeChain
{
    public ProbeChain? next;
    public object? payload;
}

/// <summary>A record with nothing in it that could refer to another asset.</summary>
public sealed class ProbeLeaf
{
    public int n;
}

/// <summary>Refuses itself once built when <see cref="broken"/> is set; cannot be made at all while <see cref="Refuse"/> is.</summary>
public sealed class LoaderChecked : Component, IContentCheck
{
    public static bool Refuse;
    public bool broken;

    public LoaderChecked()
    {
        if (Refuse) throw new InvalidOperationException("refused");
    }

    string? IContentCheck.ContentProblem() => broken ? "it is broken" : null;
}

/// <summary>A plain record until a test registers it as a kind of asset; used by that test alone.</summary>
public sealed class ProbeLateAsset
{
    public int n;
}

public sealed class ProbeLateAssetHolder : Component
{
    public ProbeLateAsset? value;
}
