using System.Numerics;
using Game.Flow;
using Game.Presentation;
using Platform.Core;
using Platform.UI;

namespace Game.Level;

/// <summary>A coloured range segment of the launch power gauge: flashes and ticks as the needle enters it; the one holding the needle at the start grows and fades.</summary>
public sealed class PowerIndicatorChunks : Component
{
    [NonSerialized] public PowerIndicator? powerIndicator;
    public float angleRangeMin, angleRangeMax;
    public float sfxVolume = 1f, sfxPitch = 1f;
    [NonSerialized] public bool allowStartAnim = true;
    [NonSerialized] public float alphaFactor;
    [NonSerialized] public Image? image;
    [NonSerialized] public Color currentColor;
    [NonSerialized] public Vector3 s0, s1;
    [NonSerialized] public Transform? trans;
    [NonSerialized] public bool waitForGameplayEnds = true;
    [NonSerialized] public bool scaleAnim;
    public bool changeAlpha = true;
    public bool scaleUp;

    public bool PowerInRange() => powerIndicator is not null && angleRangeMin < powerIndicator.currentAngle && powerIndicator.currentAngle < angleRangeMax;

    protected override void Start()
    {
        image = GetComponent<Image>();
        trans = Transform;
        if (image is not null)
        {
            currentColor = image.Color;
            if (changeAlpha) currentColor = currentColor.WithAlpha(alphaFactor);
            image.Color = currentColor;
        }
        powerIndicator = SceneObject.GetComponentInParent<PowerIndicator>();
        s0 = trans.LocalScale;
        s1 = (scaleUp ? 1.5f : 4f) * s0;
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        bool inside = PowerInRange();
        if (allowStartAnim && inside)
        {
            allowStartAnim = false;
            alphaFactor = 1f;
            if (BoardManager.Instance?.CurrentBoardIs(BoardManager.Board.playMenu) == true)
                SfxManager.Instance?.PlaySound(SfxManager.ClipType.eggTimer, sfxVolume, sfxPitch, 0f, false);
        }
        else if (!allowStartAnim && !inside) allowStartAnim = true;

        if (scaleAnim)
        {
            trans!.LocalScale = Vector3.Lerp(trans.LocalScale, s1, MathF.Min(1f, 2.5f * dt));
            if (changeAlpha && image is not null) image.Color = Color.Lerp(image.Color, currentColor, Mathf.Clamp01(1.75f * dt));
        }
        else if (alphaFactor > 0f && !scaleUp)
        {
            if (changeAlpha) currentColor = currentColor.WithAlpha(alphaFactor);
            alphaFactor -= 2f * dt;
            if (image is not null) image.Color = currentColor;
        }
        if (scaleUp) trans!.LocalScale = Vector3.Lerp(trans.LocalScale, inside ? s1 : s0, MathF.Min(1f, 5f * dt));

        if (GameManager.inGameplay && waitForGameplayEnds)
        {
            waitForGameplayEnds = false;
            scaleAnim = inside;
            alphaFactor = 0f;
            currentColor = currentColor.WithAlpha(0f);
        }
    }
}
