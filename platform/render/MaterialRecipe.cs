using System.Numerics;
using Platform.Content;
using Platform.Core;

namespace Platform.Render;

/// <summary>
/// A material as content writes it, in content/resources/materials/NAME.json or inline in a renderer's field:
/// colour, emission, a texture with its offset and scale, transparency, lighting and fog. Every value it takes
/// shows: a colour with alpha below 1 needs <see cref="transparent"/>, an offset or scale needs a texture.
/// </summary>
public sealed class MaterialRecipe
{
    public Color color = Color.White;
    public Color emission = Color.Black;
    public Texture2D? texture;
    public Vector2 offset = Vector2.Zero;
    public Vector2 scale = Vector2.One;
    /// <summary>Drawn after the opaque materials, back to front, blended by the colour's alpha.</summary>
    public bool transparent;
    /// <summary>Drawn without lighting, in its own colour.</summary>
    public bool unlit;
    public bool fog = true;

    /// <summary>A new material of these values; throws when a value would not show.</summary>
    public Material Create(string name)
    {
        if (color.A < 1f && !transparent)
            throw new RecipeException("color", $"alpha {Show(color.A)} shows only on a transparent material; add \"transparent\": true");
        if (emission.A < 1f)
            throw new RecipeException("emission", "an emission has no alpha; give it as \"#RRGGBB\"");
        if (texture is null && (offset != Vector2.Zero || scale != Vector2.One))
            throw new RecipeException(offset != Vector2.Zero ? "offset" : "scale", "a texture offset or scale needs a \"texture\"");
        var m = new Material(name)
        {
            Color = color,
            EmissionColor = emission,
            MainTexture = texture,
            MainTextureOffset = offset,
            MainTextureScale = scale,
            Transparent = transparent,
        };
        if (unlit) m.ShaderName = "Unlit";
        if (!fog) m.SetFloat("_FogDisabled", 1f);
        return m;
    }

    private static string Show(float f) => f.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture);
}
