using System.Numerics;
using Game.Flow;
using Platform.Core;

namespace Game.Level.Obstacles;

/// <summary>
/// A bar on the road that turns steadily or swings to and fro about z; it can wait, switched off, for the run's start.
/// A swing turns back about 15 degrees short of its targets, which lie 15 degrees beyond the configured angle.
/// </summary>
public sealed class Obstacle : Component
{
    public enum MoveType { none = 0, rotate = 1, swing = 2 }

    public MoveType moveType;
    /// <summary>Degrees a second about the own axes (turning bars).</summary>
    public Vector3 moveSpeed;
    public bool startOnGameplayStart;
    public float swingAngle;
    [NonSerialized] public Quaternion swing0, swing1, targetSwingRot;
    [NonSerialized] public bool swingTo1;
    [NonSerialized] public Transform? trans;
    private GameManager? _game;

    protected override void Start()
    {
        trans = Transform;
        if (moveType == MoveType.swing)
        {
            swingAngle += 15f;
            swing0 = Quat.Euler(0f, 0f, -swingAngle);
            swing1 = Quat.Euler(0f, 0f, swingAngle);
            targetSwingRot = swing0;
            swingTo1 = true;
        }
        if (!startOnGameplayStart) return;
        _game = GameManager.Instance;
        if (_game is not null) _game.OnGameplayStart += HandleGameplayStart;
        Enabled = false;
    }

    protected override void OnDestroy()
    {
        if (_game is { IsDestroyed: false }) _game.OnGameplayStart -= HandleGameplayStart;
    }

    public void HandleGameplayStart() => Enabled = true;

    protected override void Update()
    {
        switch (moveType)
        {
            case MoveType.rotate:
                Transform.Rotate(moveSpeed * Time.UnscaledDeltaTime);
                break;
            case MoveType.swing:
                var now = Transform.Rotation;
                var target = targetSwingRot;
                if (Quaternion.Dot(now, target) < 0f) target = -target;
                var next = Quaternion.Normalize(Quaternion.Lerp(now, target, Mathf.Clamp01(Time.DeltaTime)));
                Transform.Rotation = next;
                if (Quat.Angle(next, targetSwingRot) > 15f) break;
                if (swingTo1)
                {
                    targetSwingRot = swing1;
                    swingTo1 = false;
                }
                else
                {
                    targetSwingRot = swing0;
                    swingTo1 = true;
                }
                break;
        }
    }
}
