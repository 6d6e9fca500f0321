using System.Numerics;
using Platform.Core;

namespace Platform.UI;

/// <summary>Draws a copy of the object's text or image behind it, offset by <see cref="EffectDistance"/>, in <see cref="EffectColor"/>.</summary>
public class Shadow : Component
{
    public Color EffectColor { get; set; } = new(0f, 0f, 0f, 0.5f);
    public Vector2 EffectDistance { get; set; } = new(1f, -1f);
    /// <summary>Multiplies the effect's alpha by the graphic's own alpha.</summary>
    public bool UseGraphicAlpha { get; set; } = true;

    /// <summary>The offsets the copies are drawn at.</summary>
    public virtual IEnumerable<Vector2> Offsets()
    {
        yield return EffectDistance;
    }

    /// <summary>Adds the offsets to <paramref name="into"/>, without allocating for the engine's own effects (a
    /// subclass's own <see cref="Offsets"/> is asked as it is).</summary>
    internal virtual void AddOffsets(List<Vector2> into)
    {
        if (GetType() == typeof(Shadow)) into.Add(EffectDistance);
        else foreach (var o in Offsets()) into.Add(o);
    }
}
