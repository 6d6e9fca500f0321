using System.Globalization;
using System.Numerics;
using Game.Ads;
using Game.Flow;
using Game.Meta.MiniGames;
using Game.Presentation;
using Game.Vehicles;
using Platform.Core;
using Platform.Render;
using Platform.Storage;
using Platform.UI;
using SdkLabel = Sdk.Core.Localization.Label;

namespace Game.Meta;

/// <summary>
/// The play-menu and HUD side of the mini-games: the per-level unlock for one rewarded video, the mini-game button,
/// the opening of the mini-game through the live-ops scene, the progress and patience bars, the floating coin labels
/// and the hand-over of the result to the game.
/// </summary>
public sealed class MiniGameManager : SceneSingleton<MiniGameManager>
{
    public const string UnlockKeyPrefix = "Minigame_";
    private const int Unlocked = 5;

    static MiniGameManager() => Runtime.WorldReset += () => instance = null;

    public RectTransform? mainGamePlayPanel;
    public GuiRectAnim? miniGamePanel;
    public Image? patienceBar;
    public Sprite? defaultPatienceSprite, orangePatienceSprite, redPatienceSprite;
    public AnimatedObject? patienceBarAnimation;
    public Text? surgeryProgressLabel;
    public SceneObject? fingerLoopAnimation;
    public SceneObject? buttonNotificationContent, videoIconButton;
    public List<SceneObject> miniGameIcons = new();
    public List<SceneObject> miniGameIcons2 = new();
    [NonSerialized] public bool gameStarted;
    public List<HitPointAnim> hitPoints = new();
    public Canvas? canvas;
    public SceneObject? minigameButton;
    public Text? buttonLabel;

    private BoardManager? _boards;

    protected override void Wake()
    {
        instance = this;
        fingerLoopAnimation?.SetActive(false);
        LevelSelectController.LevelLoadedEvent += LevelLoaded;
        _boards = BoardManager.Instance;
        if (_boards is not null) _boards.OnBoardShow += BoardShown;
    }

    protected override void OnDestroy()
    {
        LevelSelectController.LevelLoadedEvent -= LevelLoaded;
        if (_boards is not null) _boards.OnBoardShow -= BoardShown;
        if (instance == this) instance = null;
    }

    protected override void Start() => RefreshIcons(false);

    private void LevelLoaded(string levelName, bool success, SceneObject[]? roots) => RefreshIcons(false);

    private void BoardShown(BoardManager.Board board)
    {
        if (board == BoardManager.Board.playMenu) RefreshIcons(true);
        // the button stands on a canvas of its own: it goes with the play menu
        else minigameButton?.SetActive(false);
    }

    private void RefreshIcons(bool playMenu)
    {
        int level = LevelSelectController.Instance?.CurrentSelectedLevelIndex ?? 0;
        for (int i = 0; i < miniGameIcons.Count; i++) miniGameIcons[i]?.SetActive(i == level);
        for (int i = 0; i < miniGameIcons2.Count; i++) miniGameIcons2[i]?.SetActive(i == level);
        bool unlocked = IsMiniGameUnlocked;
        buttonNotificationContent?.SetActive(!unlocked);
        videoIconButton?.SetActive(!unlocked);
        // the pre-game board covers the play menu and its button while it is shown
        minigameButton?.SetActive(!QVPluginsBinding.isInReview && PreGameplayBoard.Instance is not { isShown: true });
        if (!playMenu || buttonLabel is null) return;
        if (buttonLabel is SdkLabel label) label.SetText(unlocked ? "Play" : "Unlock");
        else buttonLabel.Value = unlocked ? "PLAY" : "UNLOCK";
    }

    private static string UnlockKey => UnlockKeyPrefix + (LevelSelectController.Instance?.CurrentSelectedLevelIndex ?? 0).ToString(CultureInfo.InvariantCulture);

    /// <summary>The current level's mini-game was unlocked by its video.</summary>
    public bool IsMiniGameUnlocked => StoredSettings.GetInt(UnlockKey, 0) == Unlocked;

    /// <summary>The mini-game button (and the bonus offer's OK): open when unlocked, else ask for the video.</summary>
    public void PlayMiniGameVideoButton()
    {
        if (IsMiniGameUnlocked)
        {
            OpenMinigame();
            return;
        }
        QVPluginsBinding.ShowVideo(QVPluginsBinding.BonusType.live_ops_unlocked);
        if (BonusLevelPopup.Instance is { } offer && BonusLevelPopup.IsShowed) offer.Hide();
    }

    /// <summary>Unlocks the level's mini-game for good and opens it in the live-ops scene.</summary>
    public void OpenMinigame()
    {
        StoredSettings.SetInt(UnlockKey, Unlocked);
        if (BonusLevelPopup.Instance is { } offer && BonusLevelPopup.IsShowed) offer.Hide();
        BonusLevelSwitch.EnterBonusLevel();
        GameManager.liveOps = true;
        LevelSelectController.Instance?.LoadLiveOpsScene();
        var boards = BoardManager.Instance;
        if (boards is not null)
        {
            if (boards.CurrentBoardIs(BoardManager.Board.playMenu)) boards.HideControlls();
            boards.ShowBoard(BoardManager.Board.liveOps_playMenu);
        }
        miniGamePanel?.SceneObject.SetActive(true);
        mainGamePlayPanel?.SceneObject.SetActive(false);
        patienceBarAnimation?.SceneObject.SetActive(true);
        miniGamePanel?.Show();
        SfxManager.Instance?.PlaySound(SfxManager.ClipType.buttonDown);
        Vibration.PlayMediumVibe(false);
    }

    /// <summary>The player picked the tool on the pre-game board: play begins.</summary>
    public void StartMiniGame()
    {
        MiniGameBase.Instance?.StartMiniGame();
        GameManager.inGameplay = true;
        gameStarted = true;
    }

    /// <summary>A mini-game that begins by itself (it asks for no tool): play begins as after the tool's choice.</summary>
    public void StartMiniGame(MiniGameBase game)
    {
        game.StartMiniGame();
        GameManager.inGameplay = true;
        gameStarted = true;
    }

    /// <summary>The mini-game is over: the run ends through the vehicle when one is loaded, else through the game.</summary>
    public void MiniGameFinished(bool isWin)
    {
        GameManager.win = isWin;
        bool ended = NewCarCounterManager.Instance?.CarScript is { } vehicle && vehicle.SceneWin();
        if (!ended) GameManager.Instance?.EndGameplay();
        miniGamePanel?.Hide();
        fingerLoopAnimation?.SetActive(false);
    }

    protected override void Update()
    {
        if (gameStarted && fingerLoopAnimation is not null) fingerLoopAnimation.SetActive(!Input.GetPointer(0));
    }

    public void SetTotalProgressBar(float val)
    {
        if (surgeryProgressLabel is null) return;
        float v = float.IsFinite(val) ? val : 0f;
        string text = ((int)(v * 100f)).ToString(CultureInfo.InvariantCulture) + "%";
        if (surgeryProgressLabel is SdkLabel label) label.SetTextDirectly(text);
        else surgeryProgressLabel.Value = text;
    }

    public void SetPatienceBar(float val)
    {
        if (patienceBar is null) return;
        patienceBar.FillAmount = val;
        if (val < 0.35f || val < 0.6f)
        {
            var sprite = val < 0.35f ? redPatienceSprite : orangePatienceSprite;
            if (sprite is not null) patienceBar.Sprite = sprite;
            if (patienceBarAnimation is { isAnimating: false }) patienceBarAnimation.Enable();
        }
        else if (defaultPatienceSprite is not null) patienceBar.Sprite = defaultPatienceSprite;
    }

    /// <summary>A floating coin label over a finished target; with every label busy the coins wait for the next.</summary>
    public void ShowCoin(Vector3 viewPortPos)
    {
        var label = hitPoints.Find(h => h is not null && !h.SceneObject.ActiveSelf);
        if (label is null) return;
        var p = canvas is not null ? ViewportToCanvasPosition(canvas, viewPortPos) : Vector3.Zero;
        int coins = Math.Max(1, (int)MiniGameBase.tmpCollectedReward);
        label.Show(p.X, p.Y + 100f, coins.ToString(CultureInfo.InvariantCulture), false, false);
        MiniGameBase.tmpCollectedReward = 0f;
    }

    public static Vector3 ViewportToCanvasPosition(Canvas canvas, Vector3 viewportPosition)
    {
        var size = (canvas.Transform as RectTransform)?.SizeDelta ?? Vector2.Zero;
        return new Vector3((viewportPosition.X - 0.5f) * size.X, (viewportPosition.Y - 0.5f) * size.Y, 0f);
    }

    public static Vector2 WorldToCanvasPosition(RectTransform canvas, Camera camera, Vector3 position)
    {
        var v = camera.WorldToViewportPoint(position);
        var size = canvas.SizeDelta;
        return new Vector2(v.X * size.X - size.X * canvas.Pivot.X, v.Y * size.Y - size.Y * canvas.Pivot.Y);
    }
}
