using System.Collections;
using System.Globalization;
using Game.Flow;
using Game.Vehicles;
using Platform.Core;
using Platform.UI;

namespace Game.Characters;

/// <summary>
/// The broken-bones display: a body outline with one image per bone that blinks and turns red when the bone breaks,
/// the share of the body broken and the coins the hits are worth. The broken bones are one list shared by every display.
/// </summary>
public sealed class BrokenBoneHud : Component
{
    /// <summary>One bone image of the outline.</summary>
    public sealed class BoneHud
    {
        public Image? image;
        public BoneTypes boneType;
    }

    /// <summary>Each broken bone type once, in order of breaking; emptied whenever a display is destroyed.</summary>
    public static List<BoneTypes> damagedBones = new();

    static BrokenBoneHud() => Runtime.WorldReset += () => damagedBones = new List<BoneTypes>();

    public List<BoneHud> bones = new();
    public Text? damageValueText;
    public Text? bonusValueText;
    public Color brokenBoneColor = Color.Red;
    [NonSerialized] public int brokenBoneBonusValue;

    protected override void Wake() => RagdollSkeleton.BoneInjuredEvent += HandleBoneInjured;

    protected override void Start() => Refreshe();

    protected override void OnEnable() => Refreshe();

    protected override void OnDestroy()
    {
        RagdollSkeleton.BoneInjuredEvent -= HandleBoneInjured;
        damagedBones = new List<BoneTypes>();
    }

    /// <summary>Redraws the bones, the percentage and the bonus.</summary>
    public void Refreshe()
    {
        foreach (var b in bones) SetColor(b, Color.White);
        foreach (var type in damagedBones)
            foreach (var b in bones)
                if (b.boneType == type) SetColor(b, brokenBoneColor);
        RefreshDamage();
        if (bonusValueText is null) return;
        float multiplier = CarParameterManager.Instance?.GetCurrentCoinMultiplier() ?? 1f;
        int hitPoints = PointsManager.Instance is { } points && (int)PointsManager.PointsType.hit < points.currentPoints.Length
            ? points.currentPoints[(int)PointsManager.PointsType.hit] : 0;
        brokenBoneBonusValue = (int)Math.Round(multiplier * hitPoints);
        bonusValueText.Value = "+" + brokenBoneBonusValue.ToString(CultureInfo.InvariantCulture);
        bonusValueText.Transform.Parent?.SceneObject.SetActive(brokenBoneBonusValue != 0);
    }

    /// <summary>The share of the outline's bones that are broken, whole percent (0 for an outline without bones).</summary>
    public int DamagePercent => bones.Count == 0 ? 0 : (int)(damagedBones.Count / (float)bones.Count * 100f);

    private void RefreshDamage()
    {
        if (damageValueText is null) return;
        int p = DamagePercent;
        damageValueText.Value = p.ToString(CultureInfo.InvariantCulture) + "%";
        damageValueText.Color = p != 0 ? brokenBoneColor : Color.White;
    }

    private static void SetColor(BoneHud b, Color c)
    {
        if (b.image is not null) b.image.Color = c;
    }

    private void HandleBoneInjured(BoneTypes boneType)
    {
        var entry = bones.Find(b => b.boneType == boneType);
        if (entry is null || !SceneObject.ActiveInHierarchy) return;
        StartRoutine(Blink(entry));
    }

    private IEnumerator Blink(BoneHud e)
    {
        if (damagedBones.Contains(e.boneType)) yield break;
        damagedBones.Add(e.boneType);
        RefreshDamage();
        float t = 1f;
        while (true)
        {
            float interval = Mathf.Lerp(0.15f, 0.05f, Mathf.Clamp01(1f - t / 3f));
            SetColor(e, brokenBoneColor);
            if (GameManager.win) break;
            yield return Wait.RealSeconds(interval * 1.3f);
            if (GameManager.win) break;
            SetColor(e, Color.White);
            yield return Wait.RealSeconds(interval);
            t -= interval * 2.2f;
            if (GameManager.win || t <= 0f) break;
        }
        SetColor(e, brokenBoneColor);
    }
}
