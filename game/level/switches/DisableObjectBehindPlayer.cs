using System.Numerics;
using Game.Flow;
using Game.Vehicles;
using Platform.Core;

namespace Game.Level.Switches;

/// <summary>Hides the object once the vehicle has passed a line across the road (or, reversed, while it is before the line).</summary>
public sealed class DisableObjectBehindPlayer : Component
{
    /// <summary>z offset of the line from the object.</summary>
    public float posThreshold;
    public bool checkInUpdate;
    public bool disableOnlyInGameplay;
    public bool useSavedPlayerPosAtStart;
    public bool disableObjectFrontOfPlayer;
    [NonSerialized] public Vector3 savedPlayerPos;
    [NonSerialized] public Transform? trans;

    protected override void Start()
    {
        trans = Transform;
        savedPlayerPos = RearWheelDrive.WorldPos;
        if (!checkInUpdate) Enabled = false;
    }

    protected override void Update()
    {
        if (disableOnlyInGameplay && !GameManager.inGameplay) return;
        CheckObject();
    }

    public void CheckObject() => CheckObject(useSavedPlayerPosAtStart ? savedPlayerPos : RearWheelDrive.WorldPos);

    public void CheckObject(Vector3 playerPos)
    {
        float line = Transform.Position.Z + posThreshold;
        bool hide = disableObjectFrontOfPlayer ? playerPos.Z <= line : playerPos.Z >= line;
        if (hide) SceneObject.SetActive(false);
    }
}
