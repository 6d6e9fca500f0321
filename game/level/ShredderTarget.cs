using System.Numerics;
using Game.Presentation;
using Platform.Core;
using Platform.Physics3D;

namespace Game.Level;

/// <summary>
/// A stand-alone shredder: the vehicle is drawn in and squashed, then the loose parts that follow. It pays no points
/// and does not end the run itself; it only tells, by <see cref="IsShredding"/>, that the vehicle is still travelling.
/// </summary>
public sealed class ShredderTarget : ShredderBase
{
    /// <summary>The vehicle is still travelling into a shredder.</summary>
    public static bool IsShredding;

    static ShredderTarget() => Runtime.WorldReset += () => IsShredding = false;

    public ShredderTarget() : base(new Vector3(1f, 1f, 0.15f)) { }

    public override string? ContentProblem() =>
        shredderEndPosition is null ? "a shredder needs its shredderEndPosition" : base.ContentProblem();

    protected override void Wake()
    {
        CreateCarriers();
        // a shredder left mid-swallow in the last attempt must not hold the flag in this one
        IsShredding = false;
        isShreddingEnabled = false;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (isShreddingEnabled) ShreddIt(other);
        else if (LevelContact.Vehicle(other) is { } vehicle) ShreddIt(vehicle);
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (isShreddingEnabled) ShreddIt(other);
    }

    /// <summary>The vehicle is drawn in: held, its parts blown off; the run goes on until the vehicle's own end.</summary>
    public void ShreddIt(Vehicles.RearWheelDrive vehicle)
    {
        IsShredding = true;
        isShreddingEnabled = true;
        PlayDrawnClip();
        SfxManager.Instance?.PlaySoundLoop(SfxManager.ClipType.shredderLoop);
        CarryMainBody(vehicle.Transform);
        if (shredderEndPosition is not null) vehicle.PrepareForShredd(shredderEndPosition.Position, shredderEndPosition.Rotation);
    }

    protected override bool Arrived(float distance, Vector3 scale) => distance < 0.5f && scale.Z - shredderEndScale.Z < 0.05f;

    protected override void OnArrived(int slot)
    {
        if (slot == 0) IsShredding = false;
        if (slot == 0 || !isShreddingParent[0]) SfxManager.Instance?.StopSound(SfxManager.ClipType.shredderLoop);
    }
}
