using System.Numerics;
using Game.Flow;
using Game.Presentation;
using Platform.Core;

namespace Game.Vehicles;

/// <summary>A gear stick that moves through an H pattern as the speedometer's speed crosses each gear's limit.</summary>
public sealed class GearboxPanel : Component
{
    public enum MoveState { moveVertical0 = 0, moveHorizontal1 = 1, moveVertical1 = 2 }

    public Vector2[] gearsPos = Array.Empty<Vector2>();
    public float[] gearsMaxSpeed = Array.Empty<float>();
    public Transform? handle;
    public float lerpSpeed = 8f;
    [NonSerialized] public Vector2 targetPos, newTargetPos;
    [NonSerialized] public float zeroPosY;
    [NonSerialized] public int currentGear = -1, newGear = -1;
    [NonSerialized] public MoveState moveState;

    private GameManager? subscribedManager;

    protected override void Wake()
    {
        currentGear = -1;
        if (handle is not null)
        {
            var p = handle.LocalPosition;
            targetPos = new Vector2(p.X, p.Y);
            zeroPosY = p.Y;
        }
        Enabled = false;
        subscribedManager = GameManager.Instance;
        if (subscribedManager is not null) subscribedManager.OnGameplayStart += SwitchOn;
    }

    private void SwitchOn() => Enabled = true;

    protected override void OnDestroy()
    {
        Enabled = false;
        if (subscribedManager is { IsDestroyed: false }) subscribedManager.OnGameplayStart -= SwitchOn;
    }

    /// <summary>The first gear whose limit the speed does not pass; the last gear above every limit.</summary>
    public int GetGearIndex(float speed)
    {
        for (int i = 0; i < gearsMaxSpeed.Length; i++)
            if (speed <= gearsMaxSpeed[i]) return i;
        return gearsMaxSpeed.Length - 1;
    }

    protected override void Update()
    {
        if (handle is null || gearsMaxSpeed.Length == 0 || gearsPos.Length == 0) return;
        newGear = Math.Min(GetGearIndex(Speedometer.Instance?.currentSpeed ?? 0f), Math.Min(gearsPos.Length, 6) - 1);
        if (newGear != currentGear)
        {
            currentGear = newGear;
            moveState = MoveState.moveVertical0;
            SfxManager.Instance?.PlaySound((SfxManager.ClipType)((int)SfxManager.ClipType.gear1 + currentGear));
        }
        newTargetPos = gearsPos[currentGear];
        var p = handle.LocalPosition;
        var at = new Vector2(p.X, p.Y);
        switch (moveState)
        {
            case MoveState.moveVertical0:
                targetPos = new Vector2(at.X, zeroPosY);
                if (MathF.Abs(at.Y - zeroPosY) <= 0.05f) moveState = MoveState.moveHorizontal1;
                break;
            case MoveState.moveHorizontal1:
                targetPos = new Vector2(newTargetPos.X, zeroPosY);
                if (MathF.Abs(at.X - newTargetPos.X) <= 0.05f) moveState = MoveState.moveVertical1;
                break;
            default:
                targetPos = newTargetPos;
                break;
        }
        var step = targetPos - at;
        float max = Time.DeltaTime * lerpSpeed;
        var next = step.Length() <= max ? targetPos : at + Vector2.Normalize(step) * max;
        handle.LocalPosition = new Vector3(next.X, next.Y, 0f);
    }
}
