using Game.Flow;
using Platform.Storage;

namespace Game.Presentation;

/// <summary>The render-quality switch as far as others read it: whether high quality is on (stored "hqEnabled").</summary>
public sealed class QualityManager : SceneSingleton<QualityManager>
{
    public const string HqEnabledData = "hqEnabled";

    /// <summary>High quality: the stored switch equals 1; a desktop defaults to high quality.</summary>
    public bool HqEnabled => StoredSettings.GetInt(HqEnabledData, 1) == 1;
}
