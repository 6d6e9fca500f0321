using Platform.Core;
using Platform.UI;

namespace Sdk.Core.Localization;

/// <summary>What <see cref="LocalizedLabelController"/> needs of the text component it drives.</summary>
public interface ILocalizedLabel
{
    event Action<ILocalizedLabel>? FontChanged;

    /// <summary>The rectangle the text must fit, at the label's nominal font size.</summary>
    float MaximumWidth { get; }
    float MaximumHeight { get; }
    float LineSpacing { get; }
    /// <summary>The nominal font size (at scale 1).</summary>
    int FontSize { get; }
    /// <summary>Whether the text is fitted into the rectangle.</summary>
    bool Resize { get; }
    bool IsActive { get; }
    bool SupportRichText { get; }
    bool AlwaysApplyBiDi { get; set; }
    Font Font { get; set; }
    FontStyle FontStyle { get; }
    /// <summary>The scene object named in log lines.</summary>
    SceneObject? Context { get; }
    float FontPixelScale { get; }

    /// <summary>Draws at the nominal font size times the scale.</summary>
    void ApplyScale(float scale);

    /// <summary>Shows the final text.</summary>
    void SetText(string text);

    void Updated();
}
