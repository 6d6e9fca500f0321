using System.Numerics;

namespace Platform.UI;

/// <summary>An outline around text or an image: four shadow copies at (±x, ±y) of <see cref="Shadow.EffectDistance"/>.</summary>
public sealed class Outline : Shadow
{
    public override IEnumerable<Vector2> Offsets()
    {
        var list = new List<Vector2>(4);
        AddOffsets(list);
        return list;
    }

    internal override void AddOffsets(List<Vector2> into)
    {
        var d = EffectDistance;
        into.Add(new Vector2(d.X, d.Y));
        into.Add(new Vector2(d.X, -d.Y));
        into.Add(new Vector2(-d.X, d.Y));
        into.Add(new Vector2(-d.X, -d.Y));
    }
}
