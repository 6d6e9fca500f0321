using System.Numerics;
using Game.Meta;
using Game.Presentation;
using Game.Vehicles;
using Platform.Core;
using Platform.Hosting;
using Platform.Physics2D;
using Platform.Render;

namespace App;

/// <summary>
/// The slingshot title, played as a player who aims: a tap ends the camera's sweep to the slingshot; then, for each
/// car in the pouch once the view has settled, it picks the nearest target still standing, judges the stretch a
/// throw at a fixed angle needs to come down on it, presses on the band, draws it back inside the window over a third
/// of a second and lets go. Where the car came down beside the target is remembered, and the next throw at that
/// target is drawn shorter or longer by as much, as a player learns a level.
/// </summary>
internal sealed class SlingshotPlayer : AttemptPlayer
{
    /// <summary>The throw's angle above the horizontal.</summary>
    private const float AngleDegrees = 40f;

    private const int SettleFrames = 150, DrawFrames = 20;

    /// <summary>What the player has learnt: per level and target, the factor on the judged throw speed.</summary>
    private static readonly Dictionary<string, float> Corrections = new();

    private int _wait, _drawing = -1, _tapWait;
    private CarSlingshotController? _shot;
    private Vector2 _from, _to;
    private string? _aimKey;
    private Vector2 _aimPoint;
    private bool _wasAbove;

    public override void Begin()
    {
        _wait = _tapWait = 0;
        _drawing = -1;
        _shot = null;
        _aimKey = null;
    }

    public override void Step(HeadlessHost host)
    {
        if (SlingshotController.Instance is not { } sling || CameraMove2D.Instance is not { } view) return;
        WatchTheThrow();
        if (_drawing >= 0)
        {
            DrawOn(host, sling);
            return;
        }
        if (view.state == CameraMove2D.State.slingshotSceneStart)
        {
            if (++_tapWait % 30 == 1) host.Tap(Finger);
            return;
        }
        var car = sling.currentCarOnSlingshot;
        if (view.state != CameraMove2D.State.slingshot || car is null || car.afterJump || car == _shot || sling.blockInput)
        {
            _wait = 0;
            return;
        }
        if (++_wait < SettleFrames) return;
        var target = NearestStandingTarget(sling);
        if (target is null) return;
        _shot = car;
        _aimKey = SceneObject.FindFirstOfType<LiveOpsSceneManager>()?.SceneObject.Scene?.Name + "/" + target.SceneObject.Name + "@" + target.Transform.Position.X.ToString("F0", System.Globalization.CultureInfo.InvariantCulture);
        _aimPoint = new Vector2(target.Transform.Position.X, target.Transform.Position.Y + 0.5f);
        _wasAbove = false;
        float stretch = JudgeStretch(sling, car, _aimPoint) * Corrections.GetValueOrDefault(_aimKey, 1f);
        _from = ScreenPoint(sling.linePos0);
        _to = Clamp(ScreenPoint(sling.linePos0 + PullFor(sling, Mathf.Clamp01(stretch))), host);
        host.Press(_from);
        _drawing = 0;
    }

    /// <summary>The target standing nearest to the slingshot.</summary>
    private static SceneCar2D? NearestStandingTarget(SlingshotController sling) => SceneObject.FindAllOfType<SceneCar2D>()
        .Where(t => !t.isDestroyed && t.SceneObject.ActiveInHierarchy)
        .OrderBy(t => MathF.Abs(t.Transform.Position.X - sling.linePos0.X))
        .FirstOrDefault();

    /// <summary>
    /// The stretch whose throw at <see cref="AngleDegrees"/> comes down on the point: the speed of a shot from the
    /// pouch that passes the point, over the speed a full stretch gives the car and its wheels.
    /// </summary>
    private static float JudgeStretch(SlingshotController sling, CarSlingshotController car, Vector2 point)
    {
        float a = AngleDegrees * MathF.PI / 180f;
        var from = sling.carParent is { } mount ? new Vector2(mount.Position.X, mount.Position.Y) : new Vector2(sling.linePos0.X, sling.linePos0.Y);
        float dx = point.X - from.X, dy = point.Y - from.Y;
        float g = MathF.Abs(Physics2D.Gravity.Y);
        float denominator = 2f * MathF.Cos(a) * MathF.Cos(a) * (dx * MathF.Tan(a) - dy);
        if (dx <= 0f || denominator <= 0f) return 1f;
        float speed = MathF.Sqrt(g * dx * dx / denominator);
        float mass = car.carRigid.Mass + car.wheelJoints2D.Sum(j => j.ConnectedBody?.Mass ?? 0f);
        float force = sling.useSlingshotForceCurve ? sling.slingshotForceCurve.Evaluate(Car2DParameters.Instance?.engineUpgradeIndex ?? 0) : sling.slingshotForce;
        float fullSpeed = force * Time.FixedDeltaTime / mass;
        return fullSpeed > 0f ? speed / fullSpeed : 1f;
    }

    /// <summary>The pull from the band's rest point that gives the stretch at the throw's angle (down and back).</summary>
    private static Vector3 PullFor(SlingshotController sling, float stretch)
    {
        float a = AngleDegrees * MathF.PI / 180f;
        float range = sling.maxSlingshotLength - 5f;
        float c = MathF.Cos(a);
        float length = 5f * c + MathF.Sqrt(MathF.Max(25f * c * c - 25f + range * range * stretch * stretch, 0f));
        length = Math.Clamp(length, 5.5f, sling.maxSlingshotLength);
        return new Vector3(-MathF.Cos(a), -MathF.Sin(a), 0f) * length;
    }

    /// <summary>After the throw: where the car comes down through the target's height tells how far off it was.</summary>
    private void WatchTheThrow()
    {
        if (_shot is not { afterJump: true } car || _aimKey is null) return;
        var p = car.carRigid.Position;
        if (p.Y > _aimPoint.Y + 0.5f) _wasAbove = true;
        else if (_wasAbove && car.carRigid.Velocity.Y < 0f)
        {
            float reachedX = p.X - (SlingshotController.Instance?.linePos0.X ?? 0f);
            float wantedX = _aimPoint.X - (SlingshotController.Instance?.linePos0.X ?? 0f);
            if (reachedX > 1f && MathF.Abs(reachedX - wantedX) > 1.5f)
                Corrections[_aimKey] = Corrections.GetValueOrDefault(_aimKey, 1f) * MathF.Sqrt(wantedX / reachedX);
            _aimKey = null;
        }
    }

    private void DrawOn(HeadlessHost host, SlingshotController sling)
    {
        _drawing++;
        if (_drawing <= DrawFrames) host.Move(Vector2.Lerp(_from, _to, _drawing / (float)DrawFrames));
        else if (_drawing > DrawFrames + 1)
        {
            host.Release(ScreenPoint(sling.currentLinePos));
            _drawing = -1;
            _wait = 0;
        }
    }

    /// <summary>A finger stays inside the window.</summary>
    private static Vector2 Clamp(Vector2 p, HeadlessHost host)
    {
        var cam = Camera.Main!;
        return Vector2.Clamp(p, new Vector2(1f, 1f), new Vector2(cam.PixelWidth - 2f, cam.PixelHeight - 2f));
    }

    private static Vector2 ScreenPoint(Vector3 world)
    {
        var p = Camera.Main!.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    public override string Finish() => LiveOpsManager.Instance is { win: true } ? "won" : "lost";
}
