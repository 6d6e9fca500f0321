using Platform.Core;
using Platform.Render;

namespace Game.Presentation;

/// <summary>Shows an object (or only its renderer) in one render quality; with both switches on, low quality wins.</summary>
public sealed class QualityObject : Component
{
    public bool enableOnlyIfHQ = true;
    public bool enableOnlyIfLQ;
    public bool affectOnRendererInsteadOfSceneObject;

    /// <summary>Kept for the editor data; the component works on every platform.</summary>
    public bool workOnlyOnAndroid;

    [NonSerialized] public Renderer? rend;

    protected override void Start()
    {
        QualityManager.QualityChangeEvent += UpdateSceneObjectActive;
        if (affectOnRendererInsteadOfSceneObject) rend = GetComponent<Renderer>();
        UpdateSceneObjectActive(QualityManager.Instance?.HqEnabled ?? QualityManager.HqEnabledStatic);
    }

    protected override void OnDestroy() => QualityManager.QualityChangeEvent -= UpdateSceneObjectActive;

    public void UpdateSceneObjectActive(bool highQualityEnabled)
    {
        if (affectOnRendererInsteadOfSceneObject)
        {
            if (rend is null) return;
            if (enableOnlyIfHQ) rend.Enabled = highQualityEnabled;
            if (enableOnlyIfLQ) rend.Enabled = !highQualityEnabled;
            return;
        }
        if (enableOnlyIfHQ) SceneObject.SetActive(highQualityEnabled);
        if (enableOnlyIfLQ) SceneObject.SetActive(!highQualityEnabled);
    }
}
