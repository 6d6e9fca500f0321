using Game.Flow;
using Platform.Storage;

namespace Game.Presentation;

/// <summary>
/// The render-quality switch, as far as the level reads it: whether high quality is on, from the stored choice
/// "hqEnabled" (high on the desktop until the player chooses). The switch itself comes with the presentation work.
/// </summary>
public sealed class QualityManager : SceneSingleton<QualityManager>
{
    public const string HqEnabledData = "hqEnabled";

    /// <summary>High quality is on (the stored value is 1).</summary>
    public bool HqEnabled => StoredSettings.GetInt(HqEnabledData, 1) == 1;
}
