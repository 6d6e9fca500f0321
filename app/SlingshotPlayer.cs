using System.Numerics;
using Game.Meta;
using Game.Presentation;
using Game.Vehicles;
using Platform.Hosting;
using Platform.Render;

namespace App;

/// <summary>
/// The slingshot title: a tap ends the camera's sweep to the slingshot; then, for each car in the pouch once the view
/// has settled, it presses on the band, draws it back and down over a third of a second, and lets go. The mission
/// ends when every target is destroyed or the cars have run out.
/// </summary>
internal sealed class SlingshotPlayer : AttemptPlayer
{
    /// <summary>Where the band is drawn to, from its rest point, for each car in turn: back and down, so the car flies up and ahead.</summary>
    private static readonly Vector3[] Draws = { new(-10f, -8f, 0f), new(-9f, -4f, 0f), new(-10f, -12f, 0f), new(-12f, -3f, 0f) };

    private const int SettleFrames = 150, DrawFrames = 20;

    private int _wait, _drawing = -1, _tapWait;
    private CarSlingshotController? _shot;
    private Vector2 _from, _to;

    public override void Begin()
    {
        _wait = _tapWait = 0;
        _drawing = -1;
        _shot = null;
    }

    public override void Step(HeadlessHost host)
    {
        if (SlingshotController.Instance is not { } sling || CameraMove2D.Instance is not { } view) return;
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
        _shot = car;
        _from = ScreenPoint(sling.linePos0);
        _to = ScreenPoint(sling.linePos0 + Draws[Math.Max(sling.currentCarIndex, 0) % Draws.Length]);
        host.Press(_from);
        _drawing = 0;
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

    private static Vector2 ScreenPoint(Vector3 world)
    {
        var p = Camera.Main!.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    public override string Finish() => LiveOpsManager.Instance is { win: true } ? "won" : "lost";
}
