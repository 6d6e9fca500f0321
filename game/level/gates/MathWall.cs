/*
 * Holds one gate's operation, shows it and reports the vehicle's entry. MathWallRow calls Init
 * with its own DoMath, then the controller deals the operation through SetWall. On entry the gate
 * passes its operation and the vehicle's transform to the row, which may choose a nearer gate's
 * operation instead.
 */
using System.Globalization;
using System.Numerics;
using Platform.Core;
using Platform.Effects;
using Platform.Physics3D;
using Platform.Render;

namespace Game.Level.Gates;

/// <summary>One math gate: its sign and number on a 3D text, its material, and a trigger volume the vehicle passes.</summary>
public sealed class MathWall : Component
{
    public TextMesh? wallIndicator;
    public Renderer? rend;

    [NonSerialized] public bool isInited, isTriggered;
    [NonSerialized] public Action<MathMultiplierController.MathActionParams, Transform>? mathActionMethod;
    [NonSerialized] public Transform? trans;

    public MathMultiplierController.MathActionParams? mathActionParams { get; private set; }

    public Vector3 Pos => (trans ?? Transform).Position;

    public void Init(Action<MathMultiplierController.MathActionParams, Transform> callback)
    {
        if (isInited) return;
        isInited = true;
        mathActionMethod = callback;
        trans = Transform;
        wallIndicator ??= GetComponentInChildren<TextMesh>(includeInactive: true);
        // The text is excluded from the search so that the gate material does not land on the
        // number.
        rend ??= GetComponentsInChildren<Renderer>(includeInactive: true).FirstOrDefault(r => r is not TextMesh);
    }

    public void SetWall(MathMultiplierController.MathActionParams mathParams, Material? mat)
    {
        mathActionParams = mathParams;
        if (wallIndicator is not null)
            wallIndicator.Text = string.Format(CultureInfo.InvariantCulture, "{0}{1}", mathParams.mathActionSign, mathParams.mathValue);
        // A null material leaves the renderer's present one in place.
        if (rend is not null && mat is not null) rend.SharedMaterial = mat;
    }

    /// <summary>Only the vehicle spends a gate: a stray body passing first leaves it armed.</summary>
    protected override void OnTriggerEnter(Collider other)
    {
        // A gate without an operation returns before isTriggered is set, so it can still act once
        // SetWall has run.
        if (isTriggered || !LevelContact.OnCarLayer(other.SceneObject) || mathActionParams is null) return;
        isTriggered = true;
        mathActionMethod?.Invoke(mathActionParams, other.Transform);
    }
}
