using System.Globalization;
using Game.Presentation;
using Platform.Animation;
using Platform.Core;
using Platform.Storage;
using Platform.UI;
using Sdk.Core.Localization;
using SdkCore = Sdk.Core.Core;

namespace Game.Flow;

/// <summary>
/// The languages board: one button per language the localization service offers, the languages named in
/// <see cref="languageOrder"/> first. The player's choice is stored and applied at start; a choice that names a
/// language no longer offered keeps the service's language and is replaced by it.
/// </summary>
public sealed class LanguagesPanel : SceneSingleton<LanguagesPanel>
{
    public const string LanguagePrefsKey = "SelectedLanguage";
    public const string WasShowedOnLaunchPrefsKey = "ChoosedLanguageOnLaunch";

    public static int ShowSliderOnID = -1;
    public static bool itsFirstLaunch = true;
    public static ILanguage[] coreLanguages = Array.Empty<ILanguage>();
    public static int languagesCount;
    public static string selectedLanguage = "";

    static LanguagesPanel() => Runtime.WorldReset += () =>
    {
        ShowSliderOnID = -1;
        itsFirstLaunch = true;
        coreLanguages = Array.Empty<ILanguage>();
        languagesCount = 0;
        selectedLanguage = "";
    };

    public AnimationCurve guiSpeedCurve = AnimationCurve.EaseInOut(0f, 0.7f, 10f, 0.2f);
    public LanguageButton? originButton;
    public bool backOnClick = true;
    public bool showOnFirstLaunch;
    public List<string> languageOrder = new() { "English" };
    public List<BoardManager.Board> ignoreBoardToHide = new()
    {
        BoardManager.Board.none, BoardManager.Board.offlineEarnings, BoardManager.Board.rateMe,
        BoardManager.Board.waitForPM, BoardManager.Board.coinsStore, BoardManager.Board.languages,
    };

    [NonSerialized] public LanguageButton[] buttons = Array.Empty<LanguageButton>();
    [NonSerialized] public BoardManager.Board boardToHide = BoardManager.Board.none;
    [NonSerialized] public ScrollRect? scrollRect;
    private BoardManager? _boards;
    private GameManager? _game;

    public static bool ChoosedLanguageOnLaunch
    {
        get => StoredSettings.GetInt(WasShowedOnLaunchPrefsKey) == 1;
        set => StoredSettings.SetInt(WasShowedOnLaunchPrefsKey, value ? 1 : 0);
    }

    protected override void Wake()
    {
        base.Wake();
        _boards = BoardManager.Instance;
        if (_boards is not null)
        {
            _boards.OnBoardShow += BoardShow;
            _boards.OnBoardHide += BoardHide;
        }
        if (SdkCore.IsInitialized) Init();
        else SdkCore.InitializationSucceeded += Init;
    }

    public void Init()
    {
        SdkCore.InitializationSucceeded -= Init;
        var service = SdkCore.Localization;
        if (service is null) return;
        if (itsFirstLaunch)
        {
            itsFirstLaunch = false;
            var languages = service.GetAllLanguages();
            languagesCount = languages.Count;
            for (int p = 0; p < languageOrder.Count; p++)
            {
                int i = languages.FindIndex(l => l.Name == languageOrder[p]);
                if (i < 0) continue;
                var language = languages[i];
                languages.RemoveAt(i);
                languages.Insert(Math.Min(p, languages.Count), language);
            }
            ApplyStoredChoice();
            coreLanguages = languages.ToArray();
            selectedLanguage = service.ActiveLanguage?.Name ?? "";
        }
        int selected = Array.FindIndex(coreLanguages, l => l.Name == selectedLanguage);
        if (selected >= 0) ShowSliderOnID = selected;
        BuildButtons();
        scrollRect = SceneObject.GetComponentInChildren<ScrollRect>(includeInactive: true);
        SceneObject.GetComponentInParent<BoardAnim>(includeInactive: true)?.RefreshAdditionalContent(false);
        _game = GameManager.Instance;
        if (_game is { IsInited: true }) GameInited();
        else if (_game is not null) _game.OnGameInited += GameInited;
        if (_boards is not null && _boards.CurrentBoardIs(BoardManager.Board.languages)) RefreshView();
    }

    /// <summary>The stored choice becomes active when the service offers it; otherwise the service's language is stored.</summary>
    private static void ApplyStoredChoice()
    {
        var service = SdkCore.Localization!;
        if (StoredSettings.HasKey(LanguagePrefsKey))
        {
            var stored = StoredSettings.GetString(LanguagePrefsKey);
            if (service.GetAllLanguages().Any(l => string.Equals(l.Name, stored, StringComparison.OrdinalIgnoreCase)))
            {
                service.SetActiveLanguage(stored);
                return;
            }
            EngineLog.Warning($"[Languages] the stored language '{stored}' is not offered; keeping '{service.ActiveLanguage?.Name}'");
        }
        if (service.ActiveLanguage is { } active) StoredSettings.SetString(LanguagePrefsKey, active.Name);
    }

    private void BuildButtons()
    {
        if (originButton is null || languagesCount == 0) return;
        var parent = originButton.Transform.Parent;
        buttons = new LanguageButton[languagesCount];
        buttons[0] = originButton;
        // copies first, from the untouched template, then every button is set up
        for (int i = 1; i < languagesCount; i++) buttons[i] = SceneObject.Instantiate(originButton, parent);
        for (int i = 0; i < languagesCount; i++)
        {
            var b = buttons[i];
            b.Init(coreLanguages[i].Name, coreLanguages[i].TranslatedName);
            b.ClickedAction += ButtonClicked;
            if (b.Transform.Children.Count > 0 && b.Transform.Children[0].SceneObject.GetComponent<GuiRectAnim>() is { } slide)
                slide.speed = guiSpeedCurve.Evaluate(i);
        }
    }

    public void GameInited()
    {
        if (_game is not null) _game.OnGameInited -= GameInited;
        if (!showOnFirstLaunch || ChoosedLanguageOnLaunch) return;
        ChoosedLanguageOnLaunch = true;
        BoardManager.Instance?.ShowBoard(BoardManager.Board.languages);
    }

    public void BoardShow(BoardManager.Board board)
    {
        if (board == BoardManager.Board.playMenu && showOnFirstLaunch && !ChoosedLanguageOnLaunch)
        {
            ChoosedLanguageOnLaunch = true;
            _boards?.ShowAsNextBoard(BoardManager.Board.languages);
        }
        if (board != BoardManager.Board.languages) return;
        if (ShowSliderOnID != -1 && scrollRect is not null)
        {
            // the list must have its size before it can be scrolled
            if (scrollRect.Content is { } content) LayoutRebuilder.ForceRebuildLayoutImmediate(content);
            scrollRect.VerticalNormalizedPosition = languagesCount > 1 ? 1f - ShowSliderOnID / (float)(languagesCount - 1) : 1f;
        }
        ShowSliderOnID = -1;
        RefreshView();
    }

    public void BoardHide(BoardManager.Board board)
    {
        boardToHide = ignoreBoardToHide.Contains(board)
            ? GameManager.liveOps ? BoardManager.Board.liveOps_playMenu : BoardManager.Board.playMenu
            : board;
    }

    public void ButtonClicked(string language)
    {
        selectedLanguage = language;
        StoredSettings.SetString(LanguagePrefsKey, language);
        RefreshView();
        if (backOnClick) ClickedButtonBack();
        else SfxManager.Instance?.PlaySound(SfxManager.ClipType.buttonDown);
    }

    public void ClickedButtonBack()
    {
        SfxManager.Instance?.PlaySound(SfxManager.ClipType.buttonDown);
        BoardManager.Instance?.ShowBoard(boardToHide);
    }

    public void RefreshView()
    {
        foreach (var b in buttons)
            if (b is not null && !b.IsDestroyed) b.RefreshButton(selectedLanguage);
    }

    protected override void OnDestroy()
    {
        SdkCore.InitializationSucceeded -= Init;
        foreach (var b in buttons)
            if (b is not null && !b.IsDestroyed) b.ClickedAction -= ButtonClicked;
        if (_game is not null && !_game.IsDestroyed) _game.OnGameInited -= GameInited;
        if (_boards is not null && !_boards.IsDestroyed)
        {
            _boards.OnBoardShow -= BoardShow;
            _boards.OnBoardHide -= BoardHide;
        }
    }
}
