using System.Numerics;
using Platform.Core;

namespace Game.Level;

/// <summary>The scene's win target: the vehicle reads where the run ends at it. Winning it is level content still to come.</summary>
public sealed class SceneTarget : Component
{
    public static SceneTarget? Ins;

    /// <summary>Raised with the hitting body's object when a scene target wins the level (the win comes with the target's hit).</summary>
#pragma warning disable CS0067
    public static event Action<SceneObject>? sceneWinEventStaticEvent;
#pragma warning restore CS0067

    /// <summary>Where the run ends instead of the target's own position (may be unset).</summary>
    public Transform? endPosOverride;

    static SceneTarget() => Runtime.WorldReset += () => Ins = null;

    /// <summary>Raised with the object that hit the target when it wins the level.</summary>
    public event Action<SceneObject>? sceneWinEvent;

    /// <summary>Tells the target's listeners that the object won the level at it.</summary>
    public void RaiseSceneWin(SceneObject hitObject) => sceneWinEvent?.Invoke(hitObject);

    public Vector3 EndPos => endPosOverride is { IsDestroyed: false } t ? t.Position : Transform.Position;

    protected override void Wake() => Ins = this;

    protected override void OnDestroy()
    {
        if (Ins == this) Ins = null;
    }
}
