using System.Numerics;
using Platform.Core;

namespace Game.Flow;

/// <summary>The level's start point: the player's vehicle is held under it while the level is loaded.</summary>
public sealed class StartingPlayerLocation : Component
{
    private static StartingPlayerLocation? instance;

    static StartingPlayerLocation() => Runtime.WorldReset += () => { instance = null; CurrentPlayer = null; };

    /// <summary>The player's current vehicle, set by the vehicle roster; taken by the start point of each loaded level.</summary>
    public static Func<Transform?>? CurrentPlayer { get; set; }

    public Transform? player;
    public Transform? defParent;
    public Vector3 defPos;

    public static StartingPlayerLocation? Instance
    {
        get
        {
            if (instance is null || instance.IsDestroyed) instance = SceneObject.FindFirstOfType<StartingPlayerLocation>();
            return instance;
        }
    }

    protected override void Wake()
    {
        instance = this;
        LevelSelectController.LevelLoadedEvent += LevelLoaded;
        LevelSelectController.LevelUnloadingEvent += LevelUnloading;
    }

    protected override void OnDestroy()
    {
        LevelSelectController.LevelLoadedEvent -= LevelLoaded;
        LevelSelectController.LevelUnloadingEvent -= LevelUnloading;
        if (instance == this) instance = null;
    }

    public void LevelLoaded(string levelName, bool success, SceneObject[]? roots)
    {
        var vehicle = CurrentPlayer?.Invoke();
        if (vehicle is null || vehicle.IsDestroyed || vehicle.Parent == Transform) return;
        SetPlayerTransform(vehicle);
    }

    public void SetPlayerTransform(Transform player)
    {
        defParent = player.Parent;
        defPos = player.LocalPosition;
        player.SetParent(Transform, false);
        player.LocalPosition = Vector3.Zero;
        player.LocalRotation = Quaternion.Identity;
        this.player = player;
    }

    public void LevelUnloading(string levelName)
    {
        if (player is null || player.IsDestroyed || defParent is null || defParent.IsDestroyed) return;
        player.SetParent(defParent, false);
        player.LocalPosition = defPos;
        player.LocalRotation = Quaternion.Identity;
        player = null;
    }
}
