using System.Collections;
using Platform.Core;
using Platform.Effects;

namespace Game.Vehicles;

/// <summary>The end of a broken piece: its sprite fades out over a second of game time, then its object goes.</summary>
internal static class SpriteFade
{
    public static IEnumerator FadeAndDeactivate(SpriteRenderer? sprite, SceneObject obj)
    {
        if (sprite is not null)
        {
            var from = sprite.Color;
            var to = from.WithAlpha(0f);
            float t = 0f;
            while (t < 1f)
            {
                t += Time.DeltaTime;
                sprite.Color = Color.Lerp(from, to, t);
                yield return null;
            }
        }
        obj.SetActive(false);
    }
}
