using System.Numerics;
using Game.Flow;
using Game.Presentation;
using Platform.Core;
using Platform.Particles;
using Platform.Physics3D;

namespace Game.Level;

/// <summary>The landing flag the 3D vehicle plants where its run ended.</summary>
public sealed class FlagMarker : SceneSingleton<FlagMarker>
{
    public Platform.Animation.Animation? anim;
    public ParticleSystem? particles;
    public BoxCollider? boxCollider;
    public Rigidbody? rigidbody;

    /// <summary>Plants the flag at the point, turned to the camera's heading, on the object hit below it.</summary>
    public void Show(Vector3 point, Transform? parent)
    {
        SfxManager.Instance?.PlaySound(SfxManager.ClipType.flag);
        particles?.Emit(50);
        Transform.SetPositionAndRotation(point, Quat.Euler(0f, CameraHeading(), 0f));
        Transform.SetParent(parent, true);
        anim?.Play();
        if (boxCollider is not null) boxCollider.IsTrigger = false;
        if (rigidbody is not null) rigidbody.IsKinematic = true;
    }

    /// <summary>The yaw of the camera rig, else of the main camera, in degrees.</summary>
    private static float CameraHeading()
    {
        var t = CameraMove.Instance?.Transform ?? Platform.Render.Camera.Main?.Transform;
        return t is null ? 0f : Quat.ToEuler(t.Rotation).Y;
    }
}
