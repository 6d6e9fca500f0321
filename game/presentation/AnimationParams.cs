using System.Numerics;
using Platform.Animation;
using Platform.Core;
using Platform.Effects;

namespace Game.Presentation;

/// <summary>One object's start and end pose (position, rotation, scale, sprite alpha) for a blend between them.</summary>
public sealed class AnimationParams
{
    public Transform? transform;
    private SpriteRenderer? _spriteRenderer;
    public bool useLocRotation;
    public bool useLocalPosition;
    public bool useScale;
    public bool useAlpha;
    public Quaternion startLocRotation = Quaternion.Identity;
    public Quaternion endLocRotation = Quaternion.Identity;
    public Vector3 startLocPosition;
    public Vector3 endLocPosition;
    public Vector3 startScale = Vector3.One;
    public Vector3 endScale = Vector3.One;
    public float startAlpha = 1f;
    public float endAlpha = 1f;
    public bool useAnimCurve;
    public AnimationCurve? animCurve;

    /// <summary>The sprite renderer on the animated object, found on first use.</summary>
    public SpriteRenderer? GetSpriteRenderer => _spriteRenderer ??= transform?.SceneObject.GetComponent<SpriteRenderer>();

    /// <summary>The sprite's alpha; writing keeps its colour. 0 without a sprite.</summary>
    public float Alpha
    {
        get => GetSpriteRenderer?.Color.A ?? 0f;
        set
        {
            if (GetSpriteRenderer is not { } sprite) return;
            var c = sprite.Color;
            sprite.Color = new Color(c.R, c.G, c.B, value);
        }
    }

    public float GetCurveValue(float v) => useAnimCurve && animCurve is not null ? animCurve.Evaluate(v) : v;
}
