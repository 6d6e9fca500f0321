using System.Numerics;
using Game.Flow;
using Platform.Content;
using Platform.Core;
using Platform.UI;

namespace Game.Presentation;

/// <summary>
/// Slides a UI panel between its shown local position and a hidden one beyond a canvas edge, on real time. The
/// blend factor is the elapsed time of the whole slide times <see cref="speed"/>, so a slide eases out and lands
/// within 1 / speed seconds.
/// </summary>
public sealed class GuiRectAnim : Component
{
    public enum AnimDirection { up = 0, down = 1, right = 2, left = 3, custom = 4 }

    private const float ArriveDistance = 0.03f;

    public AnimDirection myDirection = AnimDirection.up;
    public bool useOppositeExitDirection;
    public Vector2 hideOrDeltaPos;
    public float speed = 0.5f;
    public bool hideImmediatelyAtAwake;
    public bool showShowAnimAtAwake;
    public bool disableObjectOnHide;
    [NonSerialized] public Vector3 showPosLocal;
    [NonSerialized] public Vector3 hidePosLocal;
    [NonSerialized] public Vector3 hidePos;
    [NonSerialized] public bool show;
    [NonSerialized] public RectTransform? trans;
    [NonSerialized] public RectTransform? canvasRect;
    [NonSerialized] public float tmpTime;
    [NonSerialized] public float deltaTime;
    public bool dontChangeButton;
    public float zakladka = 0.01f;
    [NonSerialized] public Button? myButton;
    public List<GuiRectAnim> relatedRectAnims = new();
    public List<GuiImageAnim> relatedImageAnims = new();
    public List<SceneObject> relatedSceneObjects = new();
    [NonSerialized] public bool awaked;
    [NonSerialized] public Action? onShowEndAction;
    [NonSerialized] public Action? onHideEndAction;
    public EventList OnShowStartEvent = new();
    public EventList OnShowEndEvent = new();
    public EventList OnHideStartEvent = new();
    public EventList OnHideEndEvent = new();
    [NonSerialized] public Vector3 oppositeHidePos;
    [NonSerialized] public Vector3 oppositeHidePosLocal;
    public bool fixFirstShow = true;

    private bool updating;
    private Action? delayedShow;

    /// <summary>A slide is running.</summary>
    public bool IsAnimating { get; private set; }

    public AnimDirection oppositeDirection => myDirection switch
    {
        AnimDirection.up => AnimDirection.down,
        AnimDirection.down => AnimDirection.up,
        AnimDirection.right => AnimDirection.left,
        AnimDirection.left => AnimDirection.right,
        _ => AnimDirection.custom,
    };

    /// <summary>Whether the per-frame slide runs (only while moving).</summary>
    public bool IsUpdating => updating;

    private static float Now => (float)Time.RealtimeSinceStartup;

    protected override void Wake() => Setup();

    /// <summary>Set-up, once; false (with the object deactivated and an error logged) while there is no canvas above.</summary>
    private bool Setup()
    {
        if (awaked) return true;
        myButton = GetComponent<Button>();
        var canvas = SceneObject.GetComponentInParent<Canvas>(includeInactive: true);
        if (canvas is null)
        {
            SceneObject.SetActive(false);
            EngineLog.Error("canvas==null " + SceneObject.Name);
            return false;
        }
        canvasRect = canvas.RectTransform;
        awaked = true;
        trans = Transform as RectTransform;
        if (trans is not null) _ = trans.AnchoredPosition; // brings the local position up to date with the anchors
        showPosLocal = Transform.LocalPosition;
        hidePos = showPosLocal + new Vector3(hideOrDeltaPos, 0f);
        bool slideStarted = false;
        if (showShowAnimAtAwake)
        {
            UpdateHidePos();
            Transform.LocalPosition = hidePos;
            // this slide is the panel's first show: a later Show finds it shown instead of jumping back out
            fixFirstShow = false;
            BeginShow(null);
            slideStarted = true;
        }
        hidePosLocal = hidePos;
        if (hideImmediatelyAtAwake)
        {
            UpdateHidePos();
            show = false;
            Transform.LocalPosition = hidePosLocal;
            if (disableObjectOnHide) SceneObject.SetActive(false);
        }
        if (!slideStarted)
        {
            IsAnimating = false;
            updating = false;
        }
        return true;
    }

    /// <summary>Recomputes the hide offset from the canvas and panel sizes (for the four sides) and the hide positions.</summary>
    public void UpdateHidePos()
    {
        if (!Setup()) return;
        if (myDirection == AnimDirection.custom)
        {
            if (useOppositeExitDirection) oppositeHidePos = oppositeHidePosLocal = -hidePos;
            return;
        }
        var c = canvasRect!.Rect.Size;
        var p = trans is null ? Vector2.Zero : trans.Rect.Size;
        bool vertical = myDirection is AnimDirection.up or AnimDirection.down;
        float d = vertical ? c.Y * (zakladka + 0.5f) + p.Y * (zakladka + 0.5f) : c.X * (zakladka + 0.5f) + p.X * (zakladka + 0.5f);
        hideOrDeltaPos = Offset(myDirection, d);
        hidePos = hidePosLocal = showPosLocal + new Vector3(hideOrDeltaPos, 0f);
        if (useOppositeExitDirection) oppositeHidePos = oppositeHidePosLocal = showPosLocal + new Vector3(Offset(oppositeDirection, d), 0f);
    }

    private static Vector2 Offset(AnimDirection dir, float d) => dir switch
    {
        AnimDirection.up => new Vector2(0f, d),
        AnimDirection.down => new Vector2(0f, -d),
        AnimDirection.right => new Vector2(d, 0f),
        AnimDirection.left => new Vector2(-d, 0f),
        _ => Vector2.Zero,
    };

    protected override void Update()
    {
        if (!updating) return;
        deltaTime = Now - tmpTime;
        var target = show ? showPosLocal : useOppositeExitDirection ? oppositeHidePosLocal : hidePosLocal;
        var pos = Transform.LocalPosition;
        if (Vector3.Distance(pos, target) > ArriveDistance)
        {
            Transform.LocalPosition = pos + (target - pos) * Mathf.Clamp01(deltaTime * speed);
            return;
        }
        IsAnimating = false;
        Transform.LocalPosition = target;
        updating = false;
        if (show)
        {
            SetButton(true);
            var a = onShowEndAction;
            onShowEndAction = null;
            a?.Invoke();
            OnShowEndEvent.Invoke();
        }
        else
        {
            if (disableObjectOnHide) SceneObject.SetActive(false);
            var a = onHideEndAction;
            onHideEndAction = null;
            a?.Invoke();
            OnHideEndEvent.Invoke();
        }
    }

    private void SetButton(bool interactable)
    {
        if (!dontChangeButton && myButton is not null) myButton.Interactable = interactable;
    }

    public void Show() => Show((Action?)null);

    /// <summary>Slides in; <paramref name="onComplete"/> runs once on arrival, or at once when already shown.</summary>
    public void Show(Action? onComplete)
    {
        if (!Setup()) return;
        if (fixFirstShow)
        {
            fixFirstShow = false;
            UpdateHidePos();
            show = false;
            Transform.LocalPosition = hidePos;
        }
        if (show)
        {
            onShowEndAction = null;
            onHideEndAction = null;
            onComplete?.Invoke();
            return;
        }
        if (useOppositeExitDirection) Transform.LocalPosition = hidePosLocal;
        BeginShow(onComplete);
    }

    private void BeginShow(Action? onComplete)
    {
        onShowEndAction = onComplete;
        onHideEndAction = null;
        SetButton(false);
        IsAnimating = true;
        tmpTime = Now;
        show = true;
        updating = true;
        if (disableObjectOnHide) SceneObject.SetActive(true);
        OnShowStartEvent.Invoke();
        foreach (var r in relatedRectAnims) r?.Show();
        foreach (var r in relatedImageAnims) r?.Show();
        foreach (var o in relatedSceneObjects) o?.SetActive(true);
        CancelDelayedShow();
    }

    /// <summary>Shows now for a delay of about 0, else after <paramref name="delay"/> real seconds through the game manager.</summary>
    public void Show(float delay)
    {
        if (float.IsNaN(delay))
        {
            EngineLog.Error($"GuiRectAnim '{SceneObject.Name}': Show delay is NaN; ignored");
            return;
        }
        if (MathF.Abs(delay) < 1e-5f)
        {
            Show();
            return;
        }
        var gm = GameManager.Instance;
        if (gm is null)
        {
            EngineLog.Warning($"GuiRectAnim '{SceneObject.Name}': no GameManager for a delayed show; showing now");
            Show();
            return;
        }
        delayedShow ??= Show;
        gm.InvokeAfter(delayedShow, delay);
    }

    private void CancelDelayedShow()
    {
        if (delayedShow is null) return;
        var gm = GameManager.Instance;
        gm?.CancelInvokeAfter(delayedShow);
    }

    public void ShowImmediately()
    {
        if (!Setup()) return;
        SetButton(true);
        IsAnimating = false;
        show = true;
        Transform.LocalPosition = showPosLocal;
        if (disableObjectOnHide) SceneObject.SetActive(true);
        OnShowStartEvent.Invoke();
        foreach (var r in relatedRectAnims) r?.ShowImmediately();
        foreach (var r in relatedImageAnims) r?.ShowWithoutAnim();
        foreach (var o in relatedSceneObjects) o?.SetActive(true);
        OnShowEndEvent.Invoke();
        CancelDelayedShow();
    }

    public void Hide() => Hide(null);

    /// <summary>Slides out (also when already hidden); <paramref name="onComplete"/> runs once on arrival.</summary>
    public void Hide(Action? onComplete)
    {
        if (!Setup()) return;
        OnHideStartEvent.Invoke();
        foreach (var r in relatedRectAnims) r?.Hide();
        foreach (var r in relatedImageAnims) r?.Hide();
        foreach (var o in relatedSceneObjects) o?.SetActive(false);
        SetButton(false);
        UpdateHidePos();
        onShowEndAction = null;
        onHideEndAction = onComplete;
        IsAnimating = true;
        tmpTime = Now;
        show = false;
        updating = true;
        CancelDelayedShow();
    }

    /// <summary>Hides at once; a panel that stays active completes the hide (and its end event) on the next frame.</summary>
    public void HideImmediately()
    {
        if (!Setup()) return;
        SetButton(false);
        Hide(null);
        Transform.LocalPosition = hidePos;
        if (disableObjectOnHide) SceneObject.SetActive(false);
        foreach (var r in relatedRectAnims) r?.HideImmediately();
        foreach (var r in relatedImageAnims) r?.HideImmediately();
        foreach (var o in relatedSceneObjects) o?.SetActive(false);
    }

    public void RefreshHidePos(Vector2 deltaPos, bool setHidePos)
    {
        if (!Setup()) return;
        hidePos = hidePosLocal = showPosLocal + new Vector3(deltaPos, 0f);
        if (setHidePos && !IsAnimating) Transform.LocalPosition = hidePos;
    }

    public void SetShowPosition(Vector3 pos)
    {
        if (!awaked) return;
        showPosLocal = pos;
        UpdateHidePos();
    }

    public void EditPositions(Vector3 del)
    {
        if (awaked)
        {
            showPosLocal += del;
            hidePosLocal += del;
        }
        Transform.Translate(del, Space.Self);
    }

    public void EditHideDeltaPosition(Vector2 del)
    {
        hideOrDeltaPos += del;
        hidePosLocal += new Vector3(del, 0f);
    }
}
