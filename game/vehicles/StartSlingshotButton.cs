using Platform.Core;
using Platform.Effects;

namespace Game.Vehicles;

/// <summary>The sign on the slingshot that invites the touch: it fades out while a car is shot and back in for the next.</summary>
public sealed class StartSlingshotButton : Component
{
    public float targetAlpha = 1f;

    [NonSerialized] public float startAlpha;
    [NonSerialized] public Color targetColor = Color.White;
    [NonSerialized] public SpriteRenderer? sprite;
    [NonSerialized] public TextMesh? text;

    protected override void Start()
    {
        sprite = GetComponentInChildren<SpriteRenderer>(includeInactive: true);
        text = GetComponentInChildren<TextMesh>(includeInactive: true);
        startAlpha = targetAlpha;
        SetColor(Color.White.WithAlpha(targetAlpha));
        Enabled = false;
    }

    protected override void Update()
    {
        float alpha = Mathf.Lerp(targetColor.A, targetAlpha, Time.DeltaTime);
        if (MathF.Abs(alpha - targetAlpha) < 0.01f)
        {
            alpha = targetAlpha;
            Enabled = false;
        }
        SetColor(Color.White.WithAlpha(alpha));
    }

    public void EnableButton()
    {
        targetAlpha = startAlpha;
        Enabled = true;
    }

    public void DisableButton()
    {
        targetAlpha = 0f;
        Enabled = true;
    }

    public void SetColor(Color color)
    {
        targetColor = color;
        if (sprite is not null) sprite.Color = sprite.Color.WithAlpha(color.A);
        if (text is not null) text.Color = text.Color.WithAlpha(color.A);
    }
}
