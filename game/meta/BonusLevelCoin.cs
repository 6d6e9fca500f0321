using System.Numerics;
using Game.Level;
using Game.Vehicles;
using Platform.Core;
using Platform.Physics3D;
using Platform.Render;

namespace Game.Meta;

/// <summary>
/// A coin of a bonus level: the k-th coin the player's vehicle (or its rider) picks up in a level pays k x 100 into
/// the level's total, which the bonus-level result page pays out. A picked coin grows to three times its size as it
/// fades, then goes. The total lives until the page has paid it: a coin's end (the level unloading) clears only the
/// coins' turn and pick-up count.
/// </summary>
public sealed class BonusLevelCoin : Component
{
    /// <summary>The yaw each coin adds when it starts, so a row of coins shows them turned one after the other.</summary>
    public static float rotationOffset;
    /// <summary>Coins picked up in this level.</summary>
    public static int coinsMultiplier;
    /// <summary>Coins earned in this level (pick-ups and the points of the run), until the result page pays them.</summary>
    public static int totalCoinsReward;

    static BonusLevelCoin() => Runtime.WorldReset += () =>
    {
        rotationOffset = 0f;
        coinsMultiplier = 0;
        totalCoinsReward = 0;
    };

    public Vector3 rotateSpeed = new(0f, 180f, 0f);
    public Material? getCoinMaterial;

    [NonSerialized] public bool pickup;
    [NonSerialized] public float alpha;
    [NonSerialized] public Vector3 s1 = Vector3.One, s2 = new(3f, 3f, 3f);

    /// <summary>Adds to the level's total (the points system in live-ops mode adds its jump-speed and hit points here).</summary>
    public static void AddTotalCoins(int value) => totalCoinsReward = (int)Math.Clamp((long)totalCoinsReward + value, int.MinValue, int.MaxValue);

    /// <summary>The result page has paid the total: the next bonus level starts from nothing.</summary>
    public static void TotalPaid() => totalCoinsReward = 0;

    protected override void Start()
    {
        rotationOffset += 20f;
        Transform.Rotate(new Vector3(0f, rotationOffset, 0f), Space.World);
        s1 = Vector3.One;
        s2 = new Vector3(3f, 3f, 3f);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (pickup) return;
        // only the player's vehicle or its rider picks a coin: a loose prop, a shard or a bystander does not
        if (LevelContact.Vehicle(other) is null && LevelContact.Rider(other) is null) return;
        PickUp();
    }

    public void PickUp()
    {
        if (pickup) return;
        pickup = true;
        if (getCoinMaterial is not null && GetComponentInChildren<Renderer>() is { } renderer) renderer.SharedMaterial = getCoinMaterial;
        coinsMultiplier++;
        int value = coinsMultiplier * 100;
        PointsManager.Instance?.ShowHitNotification(Transform.Position, value);
        AddTotalCoins(value);
        alpha = 1f;
    }

    protected override void Update()
    {
        float dt = Time.UnscaledDeltaTime;
        Transform.Rotate(rotateSpeed * dt, Space.Self);
        if (!pickup) return;
        getCoinMaterial?.SetFloat("AlphaModifierText", alpha);
        Transform.LocalScale = s2 + (s1 - s2) * Mathf.Clamp01(alpha);
        alpha -= dt;
        if (alpha < 0f) SceneObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        rotationOffset = 0f;
        coinsMultiplier = 0;
    }
}
