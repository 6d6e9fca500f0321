using System.Collections;
using System.Globalization;
using System.Numerics;
using Game.Ads;
using Game.Flow;
using Game.Meta;
using Game.Presentation;
using Game.Vehicles;
using Game.Vehicles.Match;
using Platform.Core;
using Platform.UI;

namespace Game.Level;

/// <summary>
/// The slot-machine panel of the race title: one button per shape of the level, a re-roll of the level for coins at a
/// rising price or for a video, and a flicker of shape pictures through the buttons until the new ones settle.
/// </summary>
public sealed class ChunkPicker : SceneSingleton<ChunkPicker>
{
    public const string COINS_BUTTON_STATE = "_GAME_PICKER_BUTTON_COINS_STATE";
    public const string PickerAnimationCorName = "PickerAnimationCor", PickerAnimationEndCorName = "PickerAnimationEndCor";

    /// <summary>How long the picker waits, in review mode, for the play menu's videos to be cached before it goes on without them.</summary>
    public const float ReviewCacheWaitSeconds = 3f;

    /// <summary>A shape was unlocked: the next showing of the picker re-rolls the level.</summary>
    public static bool ForceShowPickerAnimation;

    public bool COINS_BUTTON_STATE_VALUE = true;
    public bool showOnMenu;
    public SceneObject? coinsButtonParent, videoButtonParent;
    [NonSerialized] public RectTransform? coinsButtonRect, videoButtonRect;
    [NonSerialized] public Vector2 coinsRectSize;
    public Transform? buttonsParent;
    public AnimatedObject? blinkAnim;
    public Text[] priceTexts = Array.Empty<Text>();
    public GuiRectAnim[] panelAnims = Array.Empty<GuiRectAnim>();
    public GuiRectAnim[] gameplayAnims = Array.Empty<GuiRectAnim>();
    public int startPrice = 1000;
    [NonSerialized] public int usedPrice;
    [NonSerialized] public bool isShowed, isPickingAnim, shortAnim, itsLegendaryVideo;
    [NonSerialized] public CarTypeButton[] buttons = Array.Empty<CarTypeButton>();
    [NonSerialized] public Sprite?[] buttonsSprites = Array.Empty<Sprite?>();
    [NonSerialized] public AnimatedObject?[] buttonsAnims = Array.Empty<AnimatedObject?>();
    [NonSerialized] public List<Sprite> spritesPool = new();
    public float buttonsAnimTime = 1f;
    public float buttonsAnimDeltaTime = 0.075f;
    public float pitch = 1f, pitchDelta = 0.01f;
    [NonSerialized] public bool pitchMark;
    [NonSerialized] public BoardManager.Board lastBoard = BoardManager.Board.none;
    [NonSerialized] public BoardAnim? menuPlayBoard;
    private BoardManager? _boards;
    private bool _listening, _cached;

    static ChunkPicker() => Runtime.WorldReset += () => ForceShowPickerAnimation = false;

    /// <summary>The price of the next coin re-roll: the start price plus an eighth of it per re-roll squared.</summary>
    public static int PriceFor(int startPrice, int used) => (int)Math.Round(startPrice + startPrice * 0.125f * used * used);

    public int CoinsPrice => PriceFor(startPrice, usedPrice);

    protected override void Wake()
    {
        base.Wake();
        ForceShowPickerAnimation = false;
        foreach (var p in panelAnims) p.HideImmediately();
        foreach (var p in gameplayAnims) p.HideImmediately();
        if (!showOnMenu) Listen();
        StartRoutine(StartRoutineCor());
    }

    protected override void OnDestroy()
    {
        CarTypeController.LevelCreatedEvent -= LevelCreated;
        if (menuPlayBoard is { IsDestroyed: false }) menuPlayBoard.AllVideoOnBoardAreCached -= AllVideoOnMenuPlayAreCached;
        if (_listening && _boards is { IsDestroyed: false })
        {
            _boards.OnBoardShow -= HandleBoardShow;
            _boards.OnBoardHide -= HandleBoardHide;
        }
        if (instance == this) instance = null;
    }

    private void Listen()
    {
        if (_listening || BoardManager.Instance is not { } boards) return;
        _boards = boards;
        _listening = true;
        boards.OnBoardShow += HandleBoardShow;
        boards.OnBoardHide += HandleBoardHide;
    }

    private IEnumerator StartRoutineCor()
    {
        yield return null;
        coinsButtonRect = coinsButtonParent?.Transform as RectTransform;
        if (coinsButtonRect is not null) coinsRectSize = coinsButtonRect.SizeDelta;
        videoButtonRect = videoButtonParent?.Transform as RectTransform;
        if (QVPluginsBinding.isInReview)
        {
            // offline the videos may never be cached: the picker waits a while, then goes on without them
            menuPlayBoard = BoardManager.Instance?.GetBoard(BoardManager.Board.playMenu);
            if (menuPlayBoard is not null) menuPlayBoard.AllVideoOnBoardAreCached += AllVideoOnMenuPlayAreCached;
            float until = Time.UnscaledElapsed + ReviewCacheWaitSeconds;
            while (!_cached && menuPlayBoard is not null && Time.UnscaledElapsed < until) yield return null;
            if (menuPlayBoard is { IsDestroyed: false }) menuPlayBoard.AllVideoOnBoardAreCached -= AllVideoOnMenuPlayAreCached;
            RefreshButtons();
        }
        blinkAnim?.SceneObject.SetActive(false);
        yield return null;
        ForceShowPickerAnimation = false;
        CollectButtons();
        CarTypeController.LevelCreatedEvent += LevelCreated;
        if (showOnMenu)
        {
            Listen();
            if (BoardManager.Instance is { } boards) HandleBoardShow(boards.CurrentBoard);
        }
    }

    public void AllVideoOnMenuPlayAreCached() => _cached = true;

    /// <summary>The car buttons below the buttons' parent; the race lays them out when its level is created, which may
    /// come after the picker starts (the level loads in the background), so they are gathered again then.</summary>
    private void CollectButtons()
    {
        buttons = buttonsParent?.SceneObject.GetComponentsInChildren<CarTypeButton>(includeInactive: true)
            .Where(b => b.SceneObject.ActiveSelf).ToArray() ?? Array.Empty<CarTypeButton>();
        buttonsSprites = new Sprite?[buttons.Length];
        buttonsAnims = buttons.Select(b => b.image?.GetComponent<AnimatedObject>()).ToArray();
    }

    private void LevelCreated(CarType? player, CarType? opponent, List<CarType?> cars)
    {
        if (isPickingAnim) return;
        CollectButtons();
        if (!isShowed && showOnMenu && BoardManager.Instance is { } boards && boards.CurrentBoardIs(BoardManager.Board.playMenu))
            HandleBoardShow(BoardManager.Board.playMenu);
    }

    public void HandleBoardShow(BoardManager.Board board)
    {
        if ((board == BoardManager.Board.playMenu && showOnMenu) || board == BoardManager.Board.levelSelect) ShowBoard();
        else if (board == BoardManager.Board.gamePlay) foreach (var p in gameplayAnims) p.Show();
        lastBoard = board;
    }

    public void HandleBoardHide(BoardManager.Board board)
    {
        if (isShowed && ((board == BoardManager.Board.playMenu && showOnMenu) || board == BoardManager.Board.levelSelect)) HideBoard();
    }

    public void HideBoard()
    {
        isShowed = false;
        foreach (var p in gameplayAnims) p.Hide();
        foreach (var p in panelAnims) p.Hide();
    }

    private int ButtonCount => buttons.Count(b => !b.IsDestroyed && b.SceneObject.ActiveSelf);

    public void ShowBoard()
    {
        if (isShowed) return;
        if (showOnMenu)
        {
            shortAnim = lastBoard != BoardManager.Board.none;
            if (ButtonCount < 3)
            {
                foreach (var p in gameplayAnims) p.Hide();
                foreach (var p in panelAnims) p.Hide();
                return;
            }
        }
        else if (ButtonCount < 3)
        {
            Invoke(ButtonPlay, 0.016666668f);
            return;
        }
        isShowed = true;
        foreach (var p in gameplayAnims) p.Show();
        foreach (var p in panelAnims) p.Show();
        RefreshButtons();
        RefreshPrices();
        if (ForceShowPickerAnimation)
        {
            ForceShowPickerAnimation = false;
            PickNewLevels();
        }
        else ShowPickerAnimation();
    }

    public void RefreshButtons()
    {
        if (coinsButtonParent is null && videoButtonParent is null) return;
        if (QVPluginsBinding.isInReview)
        {
            if (coinsButtonParent is null) return;
            if (videoButtonRect is not null && coinsButtonRect is not null) coinsButtonRect.SizeDelta = videoButtonRect.SizeDelta;
            videoButtonParent?.SetActive(false);
            coinsButtonParent.SetActive(true);
            return;
        }
        if (coinsButtonParent is not null)
        {
            if (coinsButtonRect is not null) coinsButtonRect.SizeDelta = coinsRectSize;
            coinsButtonParent.SetActive(RemoteValue.GetParameter(COINS_BUTTON_STATE, COINS_BUTTON_STATE_VALUE));
        }
        videoButtonParent?.SetActive(true);
    }

    public void RefreshPrices()
    {
        foreach (var t in priceTexts) t.Value = CoinsPrice.ToString("N0", CultureInfo.CurrentCulture);
    }

    public void ButtonCoins()
    {
        int price = CoinsPrice;
        if (CoinsManager.Instance is not { } wallet || !wallet.HasCoins(price, true, true))
        {
            SfxManager.Instance?.PlaySound(SfxManager.ClipType.buttonInactive);
            return;
        }
        PickNewLevels();
        wallet.SpendCoins(price);
        usedPrice++;
        RefreshPrices();
    }

    public void ButtonVideo() => ShowVideo(false);

    public void ButtonLegendaryVideo() => ShowVideo(true);

    public void ShowVideo(bool legendary)
    {
        itsLegendaryVideo = legendary;
        QVPluginsBinding.ShowVideo(QVPluginsBinding.BonusType.chunk_picker);
    }

    public void VideoSucces()
    {
        shortAnim = false;
        PickNewLevels();
    }

    public void VideoFail() => shortAnim = true;

    public void PickNewLevels()
    {
        if (blinkAnim is not null)
        {
            blinkAnim.Enable();
            blinkAnim.SceneObject.SetActive(true);
        }
        shortAnim = false;
        CarTypeController.Instance?.CreateLevel(itsLegendaryVideo);
        ShowPickerAnimation();
    }

    public void ButtonPlay()
    {
        if (isPickingAnim)
        {
            StopRoutine(PickerAnimationCorName);
            StopRoutine(PickerAnimationEndCorName);
            StartRoutine(PickerAnimationEndCor(), PickerAnimationEndCorName);
        }
        GameManager.Instance?.StartGameplay();
    }

    public void ShowPickerAnimation()
    {
        StopRoutine(PickerAnimationCorName);
        StopRoutine(PickerAnimationEndCorName);
        StartRoutine(PickerAnimationCor(), PickerAnimationCorName);
    }

    public void CreateSpritesPool()
    {
        spritesPool = new List<Sprite>();
        if (CarTypeController.Instance is not { } shapes) return;
        foreach (var p in shapes.carParams)
            if (shapes.IsCarUnlocked(p.carType) && p.sprite is not null) spritesPool.Add(p.sprite);
    }

    /// <summary>When the flicker settles: at least half a second after it starts (its whole time when that is shorter), at most its whole time.</summary>
    public static float FlickerEnd(float now, float animTime, float deltaTime, int count) =>
        now + Math.Clamp(animTime - deltaTime * count, MathF.Min(0.5f, animTime), MathF.Max(animTime, 0f));

    /// <summary>A flicker picture other than the button's present and final ones. With no such picture in the pool (one
    /// or two shapes unlocked) one other than the present one, and with none of those either the present one.</summary>
    public static Sprite? DrawFlicker(List<Sprite> pool, Sprite? present, Sprite? final)
    {
        var choice = pool.Where(s => s != present && s != final).ToList();
        if (choice.Count == 0) choice = pool.Where(s => s != present).ToList();
        if (choice.Count == 0) return present;
        return choice[Rng.Range(0, choice.Count)];
    }

    private void Tick(int i)
    {
        Vibration.PlayMediumVibe(true);
        SfxManager.Instance?.PlaySound(pitchMark ? SfxManager.ClipType.resultPageTick : SfxManager.ClipType.resultPageTick2, 1f, pitch, 0f, false);
        pitchMark = !pitchMark;
        pitch += pitchDelta;
    }

    private void Pose(int i, Sprite? sprite)
    {
        buttonsAnims[i]?.Enable();
        buttons[i].ButtonSprite = sprite;
        Tick(i);
    }

    private IEnumerator PickerAnimationCor()
    {
        isPickingAnim = true;
        buttonsSprites = (CarTypeController.Instance?.AvailableCarSprites ?? new List<Sprite?>()).ToArray();
        yield return Wait.Seconds(0.33f);
        int count = buttonsAnims.Count(a => a is not null);
        if (count == 0)
        {
            isPickingAnim = false;
            yield break;
        }
        if (shortAnim)
        {
            pitch = 1f;
            StartRoutine(PickerAnimationEndCor(), PickerAnimationEndCorName);
            yield break;
        }
        CreateSpritesPool();
        float end = FlickerEnd(Time.Elapsed, buttonsAnimTime, buttonsAnimDeltaTime, count);
        pitch = 1f;
        pitchMark = false;
        while (Time.Elapsed < end)
        {
            for (int i = 0; i < buttons.Length; i++)
            {
                var final = i < buttonsSprites.Length ? buttonsSprites[i] : null;
                Pose(i, DrawFlicker(spritesPool, buttons[i].ButtonSprite, final));
                yield return Wait.Seconds(buttonsAnimDeltaTime / count * i);
            }
            yield return Wait.Seconds(buttonsAnimDeltaTime);
        }
        yield return PickerAnimationEndCor();
        isPickingAnim = false;
    }

    private IEnumerator PickerAnimationEndCor()
    {
        if (!isPickingAnim) yield break;
        if (buttonsSprites.Length == 0 || buttonsSprites[0] is null)
            buttonsSprites = (CarTypeController.Instance?.AvailableCarSprites ?? new List<Sprite?>()).ToArray();
        for (int i = 0; i < buttons.Length; i++)
        {
            Pose(i, i < buttonsSprites.Length ? buttonsSprites[i] : null);
            yield return Wait.Seconds(buttonsAnimDeltaTime / Math.Max(1, buttons.Length) * i);
        }
        isPickingAnim = false;
    }
}
