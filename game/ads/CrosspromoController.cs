/*
 * Runs an embedded promotion square through its life on the listed boards. StartUp waits for the
 * logo, the plugins and the SDK core, then subscribes to board changes, each of which ends in Show
 * or Hide. Show takes a ready square at once or starts WaitForAd, which polls and calls Show
 * again; the panel opens only when the square reports itself shown. While currentAd is set no
 * other square is requested, and Hide clears both it and any pending wait.
 */
using System.Collections;
using Game.Flow;
using Game.Meta;
using Game.Presentation;
using Game.Vehicles;
using Platform.Core;
using Platform.Standins;
using Platform.UI;
using Sdk.CrossPromo;
using B = Game.Flow.BoardManager.Board;

namespace Game.Ads;

/// <summary>
/// Shows the cross-promotion embedded square on chosen boards: on every board change it decides whether the square
/// may show, asks the cross-promotion service for one (waiting for it while none is ready), slides its panel in when
/// it shows and tears it down when the board changes, a run starts or the scene unloads. The square's creative is
/// drawn in the raw image; without a panel slide, the raw image itself is shown and hidden.
/// </summary>
public sealed class CrosspromoController : Component
{
    public const string EMPTY_STRING = "";
    public const string DISABLE_PARAMETER = "_GAME_DISABLE_ZEMBO_CROSSPROMO";

    public GuiRectAnim? contentAnim;
    public List<B> boardsWithCrosspromoVideo = new();
    public RawImage? rawImage;
    public bool hideInFirstAttemptPerLevel;

    private bool isInOnDestroy;
    private EmbeddedSquare? currentAd;
    private Routine? waitForAdRoutine;
    private BoardManager? boards;

    public EmbeddedSquare? CurrentAd => currentAd;

    protected override void Wake() => SetPanel(false);

    protected override void Start() => StartRoutine(StartUp());

    private IEnumerator StartUp()
    {
        while (StartLogoController.IsShowed) yield return null;
        while (!QVPluginsBinding.IsReady) yield return null;
        yield return null;
        while (!Sdk.Core.Core.IsInitialized) yield return null;
        if (CarParameterManager.Instance is { hideUpgradesButtonsOnEveryNewLevel: true }) hideInFirstAttemptPerLevel = true;
        boards = BoardManager.Instance;
        if (boards is null) yield break;
        boards.OnBoardShow += HandleBoardShow;
        // The current board may have been shown before the subscription, so it is handled by hand;
        // otherwise the square would have to wait for the next board change.
        HandleBoardShow(boards.CurrentBoard);
    }

    public bool CanShowCrosspromo()
    {
        if (VarionTypeConfig.ItsChineseBuild || QVPluginsBinding.isInReview) return false;
        var gm = GameManager.Instance;
        if (gm is null || gm.AttemptsCounter < 1 || !DeviceStandin.IsNetworkReachable) return false;
        if (hideInFirstAttemptPerLevel && gm.AttemptsPerLevel < 1) return false;
        if (DebugController.GetDebugValue(DebugValueType.MARKETING_BUILD) || !DebugController.GetDebugValue(DebugValueType.HUD_ENABLED)) return false;
        string off = RemoteValue.GetParameter(DISABLE_PARAMETER, EMPTY_STRING);
        // An empty value leaves the promotion on; only TRUE, in any letter case, turns it off, so
        // "true" blocks it and "1" does not.
        return off.Length == 0 || off.ToUpperInvariant() != "TRUE";
    }

    public bool IsBoardWithCrosspromo(B board) => boardsWithCrosspromoVideo.Contains(board);

    public void HandleBoardShow(B board)
    {
        // Moving between two listed boards keeps the same square, since Show returns while
        // currentAd is set.
        if (!GameTutorial.IsAnyTutorialEnabled && CanShowCrosspromo() && IsBoardWithCrosspromo(board)) Show();
        else Hide();
    }

    public void Show()
    {
        if (currentAd is not null || CrossPromoService.Current is not { } service) return;
        // With none ready, the null check on the routine keeps a single poll running however often
        // Show is called.
        if (service.IsAdAvailable(AdUnit.EmbeddedSquare)) ShowAd(service);
        else waitForAdRoutine ??= StartRoutine(WaitForAd());
    }

    private IEnumerator WaitForAd()
    {
        while (CrossPromoService.Current is { } service)
        {
            if (service.IsAdAvailable(AdUnit.EmbeddedSquare))
            {
                // Cleared before Show, so that Show can start a new wait if it needs one and a
                // Hide does not stop the routine it is called from.
                waitForAdRoutine = null;
                Show();
                yield break;
            }
            yield return Wait.Seconds(0.5f);
        }
        // Reached when the service is gone; clearing the field lets a later Show wait again.
        waitForAdRoutine = null;
    }

    private void ShowAd(CrossPromoService service)
    {
        if (service.GetAd(AdUnit.EmbeddedSquare) is not EmbeddedSquare square || rawImage is null)
        {
            currentAd = null;
            return;
        }
        currentAd = square;
        // Subscribed before Show, so a square that reports itself at once is still heard.
        square.Shown += OnShown;
        square.Show(rawImage, SceneObject, OnSquareHidden);
    }

    private void OnShown()
    {
        if (currentAd is not null) currentAd.Shown -= OnShown;
        SetPanel(true);
    }

    private void OnSquareHidden(EmbeddedSquare square)
    {
        // OnDestroy does its own cleanup, so the panel is left alone while the object is going
        // away.
        if (isInOnDestroy) return;
        currentAd = null;
        Hide();
    }

    /// <summary>The square's click through the panel's button.</summary>
    public void ClickedOnZembo() => currentAd?.Click();

    public void Hide()
    {
        if (waitForAdRoutine is not null)
        {
            StopRoutine(waitForAdRoutine);
            waitForAdRoutine = null;
        }
        if (currentAd is { } ad)
        {
            // Cleared before the square is hidden: if it answers through OnSquareHidden, the
            // nested Hide finds no ad and ends instead of hiding it again.
            currentAd = null;
            ad.Hide();
        }
        SetPanel(false);
    }

    private void SetPanel(bool shown)
    {
        if (contentAnim is not null)
        {
            if (shown) contentAnim.Show();
            else contentAnim.Hide();
        }
        else rawImage?.SceneObject.SetActive(shown);
    }

    protected override void OnDestroy()
    {
        isInOnDestroy = true;
        if (waitForAdRoutine is not null) StopRoutine(waitForAdRoutine);
        waitForAdRoutine = null;
        if (currentAd is { } ad)
        {
            ad.Shown -= OnShown;
            ad.Hide();
            currentAd = null;
        }
        if (boards is { IsDestroyed: false }) boards.OnBoardShow -= HandleBoardShow;
    }
}
