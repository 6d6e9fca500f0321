using System.Numerics;
using Platform.Core;
using Platform.Physics3D;
using Platform.Render;

namespace Game.Level.DrawRamp;

/// <summary>
/// The 3D ramp of a draw-a-ramp level: a chain of sections, each the first child of the one before, tilted about
/// the world x axis by the angles of the drawn pieces. Sections without a piece vanish, and the level's jump
/// trigger moves to just beyond the farthest section, so the vehicle takes off where the drawn ramp ends.
/// </summary>
public sealed class DrawedRampController : Component
{
    /// <summary>The angle handed over for a piece that is not placed.</summary>
    public const float NoPiece = float.MinValue;

    public float angleDiff;
    public int partsCount;
    public Transform? jumpTriggerTrans;

    [NonSerialized] public bool inited;
    [NonSerialized] public Transform[] rampParts = Array.Empty<Transform>();
    [NonSerialized] public Renderer? firstRampRend;
    [NonSerialized] public Vector3 jtp;

    private Collider[] _firstColliders = Array.Empty<Collider>();

    protected override void Start() => Init();

    public void Init()
    {
        if (inited) return;
        inited = true;
        if (jumpTriggerTrans is null && SceneObject.FindFirstOfType<JumpTrigger>() is { } trigger) jumpTriggerTrans = trigger.Transform;
        var parts = new List<Transform> { Transform };
        for (int i = 1; i < partsCount; i++)
        {
            var prev = parts[i - 1];
            if (prev.ChildCount == 0)
            {
                EngineLog.Error($"[{nameof(DrawedRampController)}] section {i - 1} of '{SceneObject.Name}' has no child: the ramp has {i} sections, not {partsCount}");
                break;
            }
            var next = prev.GetChild(0);
            next.SceneObject.SetActive(false);
            parts.Add(next);
        }
        rampParts = parts.ToArray();
        firstRampRend = GetComponent<Renderer>();
        // the first section stays active (it carries the others): without a piece it neither shows nor holds the car
        _firstColliders = GetComponents<Collider>().ToArray();
        ShowFirst(false);
        MoveJumpTrigger(Transform.Position.Z);
    }

    /// <summary>Tilts each section by its piece's angle (<see cref="NoPiece"/>: hidden) and moves the jump trigger past the last one.</summary>
    public void InitRamp(float[] angles)
    {
        Init();
        float a = Transform.Position.Z;
        for (int i = 0; i < angles.Length; i++)
        {
            if (i >= rampParts.Length) return;
            var part = rampParts[i];
            if (MathF.Abs(angles[i] - NoPiece) < float.Epsilon)
            {
                if (i == 0) ShowFirst(false);
                else part.SceneObject.SetActive(false);
                continue;
            }
            part.Rotation = Quat.Euler(-(angles[i] + angleDiff), 0f, 0f);
            if (i == 0) ShowFirst(true);
            else part.SceneObject.SetActive(true);
            // a section carried by a hidden one is hidden with it: the vehicle takes off where the visible ramp ends
            if (part.SceneObject.ActiveInHierarchy) a = MathF.Max(a, part.Position.Z);
        }
        MoveJumpTrigger(a);
    }

    private void ShowFirst(bool show)
    {
        if (firstRampRend is not null) firstRampRend.Enabled = show;
        foreach (var c in _firstColliders) c.Enabled = show;
    }

    private void MoveJumpTrigger(float z)
    {
        if (jumpTriggerTrans is null) return;
        var p = jumpTriggerTrans.Position;
        jtp = new Vector3(p.X, p.Y, z + 0.5f * jumpTriggerTrans.LocalScale.Z + 5f);
        jumpTriggerTrans.Position = jtp;
    }
}
