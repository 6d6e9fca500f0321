using Game.Flow;
using Platform.Core;
using Platform.Physics3D;

namespace Game.Level;

/// <summary>
/// A brick of a finish or target wall: a kinematic trigger until something enters it, then it falls. In Pellasko and
/// Rindavo the vehicle touching a brick wins the level.
/// </summary>
public sealed class FinishBrick : Component
{
    private static int _brickLayer = -1;

    static FinishBrick() => Runtime.WorldReset += () => _brickLayer = -1;

    /// <summary>The layer "sceneTargetBricks", looked up on first use.</summary>
    public static int BrickLayerValue
    {
        get
        {
            if (_brickLayer == -1) _brickLayer = Layers.NameToLayer("sceneTargetBricks");
            return _brickLayer;
        }
    }

    /// <summary>A layer whose objects the brick ignores (empty: none).</summary>
    public string ignoreLayer = "";
    [NonSerialized] public Rigidbody? rigid;
    [NonSerialized] public Collider? coll;

    protected override void Wake()
    {
        string name = SceneObject.Name;
        if (name.Length > 8)
        {
            if (name.StartsWith("target_x2", StringComparison.Ordinal)) Transform.LocalScale = new System.Numerics.Vector3(1.2f);
            else if (name.StartsWith("target_x3", StringComparison.Ordinal)) Transform.LocalScale = new System.Numerics.Vector3(1.1f);
        }
        rigid = GetComponent<Rigidbody>();
        if (rigid is not null && LevelContact.HighQuality) rigid.Interpolation = RigidbodyInterpolation.Interpolate;
        coll = GetComponent<Collider>();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var o = other.SceneObject;
        if ((BrickLayerValue >= 0 && o.Layer == BrickLayerValue) || o.CompareTag(Presentation.CameraMove.MainCameraTag))
        {
            if (coll is not null) Physics.IgnoreCollision(coll, other);
            return;
        }
        if (ignoreLayer.Length > 0 && o.Layer == Layers.NameToLayer(ignoreLayer)) return;
        if (coll is not null) coll.IsTrigger = false;
        if (rigid is not null) rigid.IsKinematic = false;
        if (VarionTypeConfig.varionType is VarionTypeEnum.Pellasko or VarionTypeEnum.Rindavo && !GameManager.win && LevelContact.Vehicle(other) is not null)
        {
            if (GameManager.Instance is { } game) game.AttemptsPerLevel = 0;
            GameManager.win = true;
        }
    }
}
