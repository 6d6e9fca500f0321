/*
 * Writes the variant counter whenever LevelVariants announces a level start, subscribing in Wake
 * because the event is raised in Start.
 */
using System.Globalization;
using Platform.Core;
using Platform.UI;

namespace Game.Flow;

/// <summary>Shows "TARGET n/m" for the level's variants.</summary>
public sealed class LevelVariantText : Component
{
    public const string Key = "target_counter";
    public const string DefaultText = "TARGET {0}/{1}";

    public Text? variantTxt;

    protected override void Wake() => LevelVariants.OnLevelVariantStart += UpdateText;
    /// <summary>
    /// The event is static and would otherwise keep calling a destroyed component.
    /// </summary>
    protected override void OnDestroy() => LevelVariants.OnLevelVariantStart -= UpdateText;

    public void UpdateText(int currentVariant, int variantsCount)
    {
        if (variantTxt is null) return;
        // The index counts from 0, so index 0 of 5 shows as 1/5.
        variantTxt.Value = LocalizeString.GetStringFormat(Key, DefaultText,
            (currentVariant + 1).ToString(CultureInfo.InvariantCulture), variantsCount.ToString(CultureInfo.InvariantCulture));
    }
}
