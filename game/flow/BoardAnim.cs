/*
 * Shows and hides one screen's slides, image fades and plain objects together, and holds its video
 * buttons back until their videos are available. Wake gathers the extra control slides and hides
 * the whole board at once; BoardManager then calls Show and Hide as it switches boards. Both end
 * in a shared step that toggles sceneObjects, starts or stops polling and raises the events. While
 * polling, Update asks for the bonus types until none is missing, then shows the video buttons and
 * stops.
 */
using Game.Ads;
using Game.Presentation;
using Platform.Content;
using Platform.Core;

namespace Game.Flow;

/// <summary>One board: slides and fades its panels, controls and video buttons in and out.</summary>
public sealed class BoardAnim : Component
{
    public EventList OnShowEvent = new();
    public EventList OnHideEvent = new();
    public bool setZeroAtWake;
    /// <summary>
    /// If the next board has this set, BoardManager leaves the current board showing, unless the
    /// current one has it set too.
    /// </summary>
    public bool dontHideOther;
    public GuiRectAnim?[] guiRectAnims = Array.Empty<GuiRectAnim?>();
    public GuiImageAnim?[] guiImageAnims = Array.Empty<GuiImageAnim?>();
    public GuiRectAnim?[] controllsAnims = Array.Empty<GuiRectAnim?>();
    /// <summary>
    /// Show skips these slides while GameManager.liveOps is true; ShowWithoutAnim hides them
    /// whatever that flag says.
    /// </summary>
    public List<GuiRectAnim?> liveOpsHideAnims = new();
    public GuiRectAnim?[] videoButtonAnims = Array.Empty<GuiRectAnim?>();
    public Transform?[] additionalControlAnimParent = Array.Empty<Transform?>();
    public SceneObject?[] sceneObjects = Array.Empty<SceneObject?>();
    [NonSerialized] public bool isShown;
    public QVPluginsBinding.BonusType[] cacheBonusTypes = Array.Empty<QVPluginsBinding.BonusType>();
    [NonSerialized] public bool allVideosAreCached;
    /// <summary>
    /// Real time before which Update does not ask again; being real time, it keeps running when the
    /// time scale is lowered.
    /// </summary>
    [NonSerialized] public float videoCacheTime;
    public float videoCacheInterval = 0.25f;
    /// <summary>
    /// Remembers how the board was last shown, so that video buttons arriving later appear the same
    /// way.
    /// </summary>
    [NonSerialized] public bool showWithoutAnim;

    /// <summary>Raised just before <see cref="OnShowEvent"/>.</summary>
    public event Action? ShowEvent;
    /// <summary>Raised just before <see cref="OnHideEvent"/>.</summary>
    public event Action? HideEvent;
    /// <summary>Raised once every video the board's video buttons need is available.</summary>
    public event Action? AllVideoOnBoardAreCached;

    private bool polling;

    /// <summary>Whether the board polls video availability.</summary>
    public bool IsPolling => polling;

    /// <summary>True while any control slide is moving (a slide whose object is inactive stands still, as a hidden garage row's does).</summary>
    public bool IsAnimating
    {
        get
        {
            foreach (var c in controllsAnims)
                if (c is not null && !c.IsDestroyed && c.IsAnimating && c.SceneObject.ActiveInHierarchy) return true;
            return false;
        }
    }

    private static float Now => (float)Time.RealtimeSinceStartup;

    protected override void Wake()
    {
        if (setZeroAtWake) Transform.LocalPosition = System.Numerics.Vector3.Zero;
        // Must come before the loops below, so that the gathered slides also get
        // disableObjectOnHide and are hidden with the rest.
        RefreshAdditionalContent(false);
        foreach (var a in Slides()) a.disableObjectOnHide = true;
        foreach (var f in guiImageAnims) if (f is not null) f.disableObjectOnHide = true;
        // This also raises HideEvent and OnHideEvent, so a listener attached by now hears a hide
        // before any show.
        HideImmediately();
        polling = false;
    }

    private IEnumerable<GuiRectAnim> Slides()
    {
        foreach (var a in guiRectAnims) if (a is not null) yield return a;
        foreach (var a in controllsAnims) if (a is not null) yield return a;
        foreach (var a in videoButtonAnims) if (a is not null) yield return a;
        foreach (var a in liveOpsHideAnims) if (a is not null) yield return a;
    }

    /// <summary>
    /// Drops empty slots and destroyed components. Items are read lazily, so adding to
    /// liveOpsHideAnims from inside a loop over it would throw.
    /// </summary>
    private static IEnumerable<T> Live<T>(IEnumerable<T?> items) where T : Component
    {
        foreach (var i in items) if (i is not null && !i.IsDestroyed) yield return i;
    }

    public void Show()
    {
        showWithoutAnim = false;
        isShown = true;
        if (GameManager.liveOps)
        {
            foreach (var a in Live(guiRectAnims)) if (!liveOpsHideAnims.Contains(a)) a.Show();
            foreach (var f in Live(guiImageAnims)) f.Show();
            foreach (var a in Live(controllsAnims)) if (!liveOpsHideAnims.Contains(a)) a.Show();
        }
        else
        {
            foreach (var a in Live(guiRectAnims)) a.Show();
            foreach (var f in Live(guiImageAnims)) f.Show();
            foreach (var a in Live(controllsAnims)) a.Show();
        }
        AfterShow();
    }

    public void ShowWithoutAnim()
    {
        isShown = true;
        showWithoutAnim = true;
        foreach (var a in Live(guiRectAnims)) a.ShowImmediately();
        foreach (var f in Live(guiImageAnims)) f.ShowWithoutAnim();
        foreach (var a in Live(controllsAnims)) a.ShowImmediately();
        foreach (var a in Live(liveOpsHideAnims)) a.HideImmediately();
        AfterShow();
    }

    private void AfterShow()
    {
        foreach (var o in sceneObjects) o?.SetActive(true);
        if (cacheBonusTypes.Length > 0)
        {
            // The answers are ignored here. Update asks again and decides, so the buttons appear
            // from there even when every video is ready already.
            foreach (var kind in cacheBonusTypes) QVPluginsBinding.IsVideoAvailable(kind);
            // Setting the time to now lets the next Update poll without waiting for the interval.
            videoCacheTime = Now;
            // Set before the events are raised, so a listener that hides the board in response
            // also ends the polling.
            polling = true;
        }
        ShowEvent?.Invoke();
        OnShowEvent.Invoke();
    }

    protected override void Update()
    {
        if (!polling || Now < videoCacheTime) return;
        foreach (var kind in cacheBonusTypes)
        {
            // The first missing type ends the pass, and the next pass starts again from the first
            // type. With an interval of 0.25, a miss at 10.0 means no new pass before 10.25.
            if (QVPluginsBinding.IsVideoAvailable(kind)) continue;
            allVideosAreCached = false;
            videoCacheTime = Now + videoCacheInterval;
            return;
        }
        allVideosAreCached = true;
        AllVideoOnBoardAreCached?.Invoke();
        polling = false;
        // Reached once per show, since polling is now off until AfterShow sets it again. With no
        // bonus types polling never starts, and this list is neither shown nor hidden by the
        // board's calls.
        foreach (var v in Live(videoButtonAnims))
        {
            if (showWithoutAnim) v.ShowImmediately();
            else v.Show();
        }
    }

    public void Hide()
    {
        isShown = false;
        foreach (var a in Live(guiRectAnims)) a.Hide();
        foreach (var f in Live(guiImageAnims)) f.Hide();
        foreach (var a in Live(controllsAnims)) a.Hide();
        foreach (var a in Live(liveOpsHideAnims)) a.Hide();
        AfterHide(immediately: false);
    }

    public void HideImmediately()
    {
        isShown = false;
        foreach (var a in Live(guiRectAnims)) a.HideImmediately();
        // Image fades use their ordinary Hide here too; the slides are what jump to hidden.
        foreach (var f in Live(guiImageAnims)) f.Hide();
        foreach (var a in Live(controllsAnims)) a.HideImmediately();
        foreach (var a in Live(liveOpsHideAnims)) a.HideImmediately();
        AfterHide(immediately: true);
    }

    private void AfterHide(bool immediately)
    {
        foreach (var o in sceneObjects) o?.SetActive(false);
        // A board hidden before its videos arrive has to stop polling, or Update would bring the
        // video buttons up on a hidden board.
        polling = false;
        if (cacheBonusTypes.Length > 0) HideVideoButtons(immediately);
        HideEvent?.Invoke();
        OnHideEvent.Invoke();
    }

    private void HideVideoButtons(bool immediately)
    {
        foreach (var v in Live(videoButtonAnims))
        {
            if (immediately) v.HideImmediately();
            else v.Hide();
        }
    }

    /// <summary>Hides panels and controls (animated) but leaves the image fades; raises no event.</summary>
    public void HideWithoutDimmers()
    {
        isShown = false;
        foreach (var a in Live(guiRectAnims)) a.Hide();
        foreach (var a in Live(controllsAnims)) a.Hide();
        foreach (var o in sceneObjects) o?.SetActive(false);
        polling = false;
        if (cacheBonusTypes.Length > 0) HideVideoButtons(false);
    }

    public void HideControls() => HideControlsCore(false);

    public void HideControlsImmediately() => HideControlsCore(true);

    /// <summary>
    /// Leaves isShown, the panels and sceneObjects alone and raises no event, because the board
    /// stays current while its controls go away.
    /// </summary>
    private void HideControlsCore(bool immediately)
    {
        foreach (var a in Live(controllsAnims))
        {
            if (immediately) a.HideImmediately();
            else a.Hide();
        }
        if (cacheBonusTypes.Length > 0)
        {
            // BoardManager can call this straight after Show; without the stop, the poll that Show
            // began would bring the video buttons back.
            polling = false;
            HideVideoButtons(immediately);
        }
    }

    /// <summary>Adds the panel slides below <see cref="additionalControlAnimParent"/> to the controls; with
    /// <paramref name="clearEmptySlots"/> entries whose object is gone are dropped.</summary>
    public void RefreshAdditionalContent(bool clearEmptySlots)
    {
        // Without extra parents the list is left untouched, whatever clearEmptySlots says.
        if (additionalControlAnimParent.Length == 0) return;
        var list = new List<GuiRectAnim?>(controllsAnims);
        foreach (var parent in additionalControlAnimParent)
        {
            if (parent is null || parent.IsDestroyed) continue;
            // A parent's own slide is left out and a child already listed is not added twice, so
            // repeated refreshes do not grow the list.
            foreach (var child in parent.SceneObject.GetComponentsInChildren<GuiRectAnim>(includeInactive: true))
                if (!ReferenceEquals(child.Transform, parent) && !list.Contains(child)) list.Add(child);
        }
        // Runs from the end so that removing an entry does not shift the ones still to be checked.
        if (clearEmptySlots)
            for (int i = list.Count - 1; i >= 0; i--)
                if (list[i] is null || list[i]!.IsDestroyed || list[i]!.SceneObject.IsDestroyed) list.RemoveAt(i);
        // A new array replaces the old one, so a loop already running over the old array is not
        // disturbed.
        controllsAnims = list.ToArray();
    }
}
