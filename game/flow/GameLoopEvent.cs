using System.Numerics;
using Platform.Content;
using Platform.Core;

namespace Game.Flow;

/// <summary>From a number of completed passes through the levels, moves objects to their loop poses and raises its event.</summary>
public sealed class GameLoopEvent : Component
{
    public sealed class GameLoopTrans
    {
        public Transform? trans;
        public Vector3 posForLoop;
        public Vector3 rotForLoop;
        public Vector3 scaleForLoop = Vector3.One;
    }

    public int activeFromLoop = 1;
    public GameLoopTrans[] gameLoopTrans = Array.Empty<GameLoopTrans>();
    public EventList OnLoopActivated = new();

    protected override void Wake()
    {
        if ((LevelSelectController.Instance?.TotalLoopCount ?? 0) < activeFromLoop) return;
        foreach (var r in gameLoopTrans)
        {
            if (r?.trans is null || r.trans.IsDestroyed) continue;
            r.trans.LocalPosition = r.posForLoop;
            r.trans.LocalRotation = Quat.Euler(r.rotForLoop.X, r.rotForLoop.Y, r.rotForLoop.Z);
            r.trans.LocalScale = r.scaleForLoop;
        }
        OnLoopActivated.Invoke();
    }
}
