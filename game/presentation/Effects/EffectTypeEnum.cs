namespace Game.Presentation.Effects;

/// <summary>The kinds of pooled composite effects; <see cref="LENGTH"/> counts them and is no kind itself.</summary>
public enum EffectTypeEnum
{
    WaterSplash = 0,
    LENGTH = 1,
}
