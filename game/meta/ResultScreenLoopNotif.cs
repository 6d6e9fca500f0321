using System.Collections;
using System.Numerics;
using Game.Flow;
using Game.Presentation;
using Platform.Core;
using Platform.Storage;

namespace Game.Meta;

/// <summary>
/// The notice after a full pass through the level list: on the result page when the pass is completed, or when the
/// game starts after one (the start variant), each shown for the first loops only.
/// </summary>
public sealed class ResultScreenLoopNotif : Component
{
    public const string ShownKey = "RSLN_WSOLS";

    public bool showOnStart;
    public SceneObject? inputBlock;
    public List<GuiImageAnim?> guiImage = new();
    public List<GuiRectAnim?> guiAnims = new();
    [NonSerialized] public bool isShowed;

    protected override void Wake()
    {
        foreach (var f in guiImage) f?.HideImmediately();
        foreach (var a in guiAnims) a?.HideImmediately();
        ResultScreenManager.OnResultPageShowEvent += ResultPageShown;
        Transform.LocalPosition = Vector3.Zero;
    }

    protected override void OnDestroy() => ResultScreenManager.OnResultPageShowEvent -= ResultPageShown;

    protected override void Start() => StartRoutine(AfterTheLogo());

    private IEnumerator AfterTheLogo()
    {
        while (StartLogoController.IsShowed) yield return null;
        if (showOnStart && LoopCompleted(startVariant: true) && StoredSettings.GetInt(ShownKey, 0) != 1) Show();
    }

    private static bool LoopCompleted(bool startVariant)
    {
        if (LevelSelectController.Instance is not { } levels) return false;
        int number = levels.TotalLevelID, count = levels.levelParameters.Length;
        if (number < 2 || count <= 0) return false;
        return (startVariant ? number - 1 : number) % count == 0;
    }

    private void ResultPageShown(bool finished)
    {
        if (!finished) return;
        if (showOnStart) StoredSettings.SetInt(ShownKey, 0);
        else if (LoopCompleted(startVariant: false)) Show();
    }

    private int LoopLimit => VarionTypeConfig.varionType == VarionTypeEnum.Kestrova ? (showOnStart ? 4 : 3) : (showOnStart ? 2 : 1);

    public void Show()
    {
        if (isShowed || (LevelSelectController.Instance?.TotalLoopCount ?? 0) >= LoopLimit) return;
        isShowed = true;
        inputBlock?.SetActive(true);
        foreach (var f in guiImage) f?.Show();
        foreach (var a in guiAnims) a?.Show();
    }

    /// <summary>The close button.</summary>
    public void Hide()
    {
        if (!isShowed) return;
        isShowed = false;
        StoredSettings.SetInt(ShownKey, 1);
        inputBlock?.SetActive(false);
        foreach (var f in guiImage) f?.Hide();
        foreach (var a in guiAnims) a?.Hide();
    }
}
