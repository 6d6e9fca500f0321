using System.Numerics;
using Platform.Core;
using Platform.UI;

namespace Game.Flow;

/// <summary>The floating score label: shown at full colour, then fading and rising on real time.</summary>
public sealed class HitPointAnim : Component
{
    public float speed = 4f;
    public float translateSpeed = 5f;
    public Text? txt;
    public Image? img;
    [NonSerialized] public RectTransform? trans;
    [NonSerialized] public Color c0, c1, cb0, cb1;
    [NonSerialized] public bool awaked;
    [NonSerialized] public float factor;
    [NonSerialized] public Color colorTmp;

    private Outline? outline;

    /// <summary>The fade's start: above 1 the label holds its full colour for a moment.</summary>
    private const float ShownFactor = 1.2f;

    protected override void Wake() => FirstUse();

    private void FirstUse()
    {
        if (awaked) return;
        awaked = true;
        trans = Transform as RectTransform;
        outline = txt?.GetComponent<Outline>();
        c1 = txt?.Color ?? img?.Color ?? Color.White;
        c0 = c1.WithAlpha(0f);
        cb1 = outline?.EffectColor ?? Color.Black;
        cb0 = cb1.WithAlpha(0f);
    }

    public void Show(float x, float y, string text, bool useWorldPosition, bool forceLocalZ)
    {
        FirstUse();
        if (txt is not null) txt.Value = text;
        Place(x, y, useWorldPosition, forceLocalZ);
    }

    public void Show(float x, float y)
    {
        FirstUse();
        Place(x, y, false, false);
    }

    private void Place(float x, float y, bool useWorldPosition, bool forceLocalZ)
    {
        factor = ShownFactor;
        if (useWorldPosition) Transform.Position = new Vector3(x, y, 0f);
        else if (trans is not null) trans.AnchoredPosition = new Vector2(x, y);
        else Transform.LocalPosition = new Vector3(x, y, Transform.LocalPosition.Z);
        if (forceLocalZ) Transform.LocalPosition = Transform.LocalPosition with { Z = -1f };
        if (txt is not null) txt.Color = c1;
        if (img is not null) img.Color = c1;
        if (outline is not null) outline.EffectColor = cb1;
        SceneObject.SetActive(true);
    }

    /// <summary>How far the label rises (in screen units) from being shown until it has faded, at the game's target frame rate.</summary>
    public float RiseDistance()
    {
        float dt = 1f / (Time.TargetFrameRate > 0 ? Time.TargetFrameRate : 60), f = ShownFactor, rise = 0f;
        if (speed <= 0f) return 0f;
        while (f > 0f)
        {
            f -= dt * speed;
            rise += translateSpeed * (f + 0.33f);
        }
        return rise;
    }

    protected override void Update()
    {
        factor -= Time.UnscaledDeltaTime * speed;
        float t = Mathf.Clamp01(factor);
        colorTmp = Color.Lerp(c0, c1, t);
        if (txt is not null) txt.Color = colorTmp;
        if (img is not null) img.Color = colorTmp;
        if (outline is not null) outline.EffectColor = Color.Lerp(cb0, cb1, t);
        Transform.Translate(Vector3.UnitY * (translateSpeed * (factor + 0.33f)), Space.Self);
        if (factor <= 0f) SceneObject.SetActive(false);
    }
}
