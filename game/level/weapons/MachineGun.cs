using System.Collections;
using Game.Vehicles;
using Platform.Core;
using Platform.Effects;

namespace Game.Level.Weapons;

/// <summary>
/// A gun on a player vehicle: once the vehicle has jumped it fires a stream of physical bullets from a magazine
/// of 500, one every interval, with a muzzle flash that fades between shots.
/// </summary>
public sealed class MachineGun : Component
{
    public const int MagazineSize = 500;

    public Bullet? firstBullet;
    public float shootInterval = 0.5f;
    public float firstShootdelay;
    public float shootingPower = 50f;
    public RearWheelDrive? myVehicle;
    public Transform? muzzleFlashTrans;

    [NonSerialized] public Bullet[] ammo = Array.Empty<Bullet>();
    [NonSerialized] public SpriteRenderer? muzzleFlashSprite;
    [NonSerialized] public Transform? trans;
    [NonSerialized] public int shots;

    protected override void Start()
    {
        trans = Transform;
        if (firstBullet is not null)
        {
            firstBullet.Transform.SetParent(null, true);
            ammo = new Bullet[MagazineSize];
            ammo[0] = firstBullet;
            for (int i = 1; i < MagazineSize; i++)
                ammo[i] = SceneObject.Instantiate(firstBullet.SceneObject).GetComponent<Bullet>()!;
            foreach (var b in ammo) b.SceneObject.SetActive(false);
        }
        muzzleFlashSprite = muzzleFlashTrans?.SceneObject.GetComponent<SpriteRenderer>();
        if (muzzleFlashSprite is not null) muzzleFlashSprite.Enabled = false;
        StartRoutine(Fire());
    }

    // the magazine lives at the scene's root: it goes with the gun, else every load of the vehicle would leave its bullets behind
    protected override void OnDestroy()
    {
        foreach (var b in ammo)
            if (b is { IsDestroyed: false }) SceneObject.Destroy(b.SceneObject);
    }

    private IEnumerator Fire()
    {
        yield return Wait.Seconds(1f);
        while (myVehicle is not { afterJump: true }) yield return Wait.Seconds(1f);
        yield return Wait.Seconds(firstShootdelay);
        while (shots < ammo.Length && Enabled && trans is not null)
        {
            float power = shootingPower + (myVehicle.rigid?.Velocity.Length() ?? 0f);
            ammo[shots++].Shoot(trans.Rotation, trans.Position, power);
            float end = Time.Elapsed + shootInterval;
            if (muzzleFlashSprite is not null && muzzleFlashTrans is not null)
            {
                muzzleFlashTrans.LocalRotation = Quat.Euler(0f, 0f, Rng.Range(0f, 360f));
                muzzleFlashSprite.Color = Color.White;
                muzzleFlashSprite.Enabled = true;
            }
            yield return Wait.Seconds(shootInterval * 0.5f);
            while (Time.Elapsed < end)
            {
                if (muzzleFlashSprite is not null)
                    muzzleFlashSprite.Color = Color.Lerp(muzzleFlashSprite.Color, new Color(1f, 1f, 1f, 0f), Time.DeltaTime * 32f);
                yield return null;
            }
            if (muzzleFlashSprite is not null) muzzleFlashSprite.Enabled = false;
        }
    }
}
