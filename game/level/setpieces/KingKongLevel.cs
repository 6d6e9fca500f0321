using Game.Characters;
using Game.Presentation;
using Game.Vehicles;
using Platform.Core;

namespace Game.Level.SetPieces;

/// <summary>The giant-ape level's camera: it watches the ape, then a target of its own, until the level-start show hands it to the rider.</summary>
public sealed class KingKongLevel : Component
{
    public SceneObject? kingKong;
    public SceneObject? cameraTarget;
    [NonSerialized] public bool animationEnded;

    protected override void Start()
    {
        AnimationBeginningGame.OnAnimationEnded += AnimationBeginningGame_OnAnimationEnded;
        AnimationBeginningGame.OnAnimationStarting += AnimationBeginningGame_OnAnimationStarting;
        if (CameraMove.Instance is { } rig && kingKong is not null) rig.target = kingKong.Transform;
    }

    protected override void Update()
    {
        if (!animationEnded && cameraTarget is not null && CameraMove.Instance is { } rig) rig.target = cameraTarget.Transform;
    }

    /// <summary>The show begins: the camera follows the rider's body (when there is a rider).</summary>
    public void AnimationBeginningGame_OnAnimationStarting()
    {
        var main = NewCarCounterManager.Instance?.CarScript?.ragdollController?.ragdollMainRigid;
        if (CameraMove.Instance is { } rig && main is not null) rig.target = main.Transform;
        animationEnded = true;
    }

    public void AnimationBeginningGame_OnAnimationEnded()
    {
        if (NewCarCounterManager.Instance?.CarScript?.happyEndingObject is { } happy) happy.Transform.Rotation = System.Numerics.Quaternion.Identity;
    }

    protected override void OnDestroy()
    {
        AnimationBeginningGame.OnAnimationEnded -= AnimationBeginningGame_OnAnimationEnded;
        AnimationBeginningGame.OnAnimationStarting -= AnimationBeginningGame_OnAnimationStarting;
    }
}
