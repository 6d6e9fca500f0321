using System.Numerics;
using Platform.Core;
using Platform.Physics3D;

namespace Game.Level.Weapons;

/// <summary>One physical bullet of a machine gun's magazine: it flies along its own minus z axis.</summary>
public sealed class Bullet : Component
{
    [NonSerialized] public Rigidbody? rigid;
    [NonSerialized] public Transform? trans;

    protected override void Wake()
    {
        rigid = GetComponent<Rigidbody>();
        trans = Transform;
    }

    public void Shoot(Quaternion rotation, Vector3 position, float power)
    {
        SceneObject.SetActive(true);
        rigid ??= GetComponent<Rigidbody>();
        trans ??= Transform;
        if (rigid is null) return;
        rigid.IsKinematic = false;
        rigid.Position = position;
        trans.Rotation = rotation;
        rigid.Rotation = rotation;
        rigid.Velocity = -(Vector3.Transform(Vec3.Forward, rotation)) * power;
    }
}
