using System.Collections;
using Platform.Core;
using Platform.Effects;
using Platform.Render;

namespace Game.Flow;

/// <summary>
/// The short scripted scene of a level that plays after a won run, before the result page: a cut-scene camera, scene
/// animations and an optional rope line, for <see cref="duration"/> seconds after a <see cref="delay"/>.
/// </summary>
public sealed class CutscenesController : Component
{
    public static CutscenesController? Ins;
    public static bool IsPlaying;

    static CutscenesController() => Runtime.WorldReset += () => { Ins = null; IsPlaying = false; GameplayCamera = null; };

    /// <summary>The gameplay camera switched off while a cut-scene plays; the camera rig's (else the main camera) when unset.</summary>
    public static Camera? GameplayCamera { get; set; }

    public Camera? camera;
    public bool dontDisableCamera;
    public Platform.Animation.Animation[] animationsToEnable = Array.Empty<Platform.Animation.Animation>();
    public float duration = 3f;
    public float delay = 0.5f;
    public bool useLine;
    public LineRenderer? lineRender;
    public Transform? startLine;
    public Transform? endLine;

    /// <summary>A controller is in the loaded level and the cut-scenes are switched on.</summary>
    public static bool IsAvailable => Ins is not null && !Ins.IsDestroyed && RemoteValue.GetParameter("GAME_CUTSCENES_ENABLED", true);

    public static bool IsAllowed => GameManager.win;

    protected override void Wake()
    {
        Ins = this;
        camera?.SceneObject.SetActive(false);
        foreach (var a in animationsToEnable) if (a is not null) a.Enabled = false;
        if (useLine) lineRender ??= GetComponent<LineRenderer>();
    }

    protected override void OnDestroy()
    {
        if (Ins == this) Ins = null;
    }

    public void PlayCutscene() => StartRoutine(PlayCutsceneCoro(), nameof(PlayCutsceneCoro));

    private IEnumerator PlayCutsceneCoro()
    {
        IsPlaying = true;
        yield return Wait.Seconds(delay);
        var gameplay = GameplayCamera ?? Presentation.CameraMove.Instance?.Cam ?? Camera.Main;
        if (gameplay is not null && gameplay != camera) gameplay.Enabled = false;
        camera?.SceneObject.SetActive(true);
        foreach (var a in animationsToEnable) if (a is not null) a.Enabled = true;
        yield return Wait.Seconds(duration);
        IsPlaying = false;
        if (camera is not null && !dontDisableCamera) camera.SceneObject.SetActive(false);
        if (gameplay is not null && !gameplay.IsDestroyed) gameplay.Enabled = true;
    }

    protected override void Update()
    {
        if (!IsPlaying || !useLine || lineRender is null || startLine is null || endLine is null) return;
        lineRender.PositionCount = 2;
        lineRender.SetPosition(0, startLine.Position);
        lineRender.SetPosition(1, endLine.Position);
    }
}
