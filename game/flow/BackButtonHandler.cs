using Platform.Core;
using Platform.UI;

namespace Game.Flow;

/// <summary>
/// Lets the back key (Escape) click the back or close button of the screen on top: the most recently armed
/// button that is still active, at most once per key press and per half second.
/// </summary>
public sealed class BackButtonHandler : Component
{
    private const float ClickGate = 0.5f;

    /// <summary>The back-button stack; the last entry is the top.</summary>
    public static readonly List<BackButtonHandler> buttons = new(50);
    /// <summary>The back key is ignored before this real time.</summary>
    public static float allowTimeClick;
    /// <summary>Set while a waiting screen or input blocker is up: the back key does nothing.</summary>
    public static bool IsWaitingScreen;

    public bool unsubscribeOnClick = true;
    public BackButtonHandler?[] itsAlternativeFor = Array.Empty<BackButtonHandler?>();
    [NonSerialized] public bool isInited;
    [NonSerialized] public Button? button;
    [NonSerialized] public SceneObject? buttonObject;
    [NonSerialized] public bool canClick;
    [NonSerialized] public bool itsAlternative;
    [NonSerialized] public int alternativeLength;
    [NonSerialized] public BoardAnim? board;

    static BackButtonHandler() => Runtime.WorldReset += () =>
    {
        buttons.Clear();
        allowTimeClick = 0f;
        IsWaitingScreen = false;
    };

    private static float Now => (float)Time.RealtimeSinceStartup;

    protected override void OnEnable() => Arm();

    /// <summary>Listener of the board's show event: arms the button again.</summary>
    public void BoardShow() => Arm();

    private void Arm()
    {
        if (!isInited)
        {
            isInited = true;
            alternativeLength = itsAlternativeFor.Length;
            itsAlternative = alternativeLength > 0;
            button = GetComponent<Button>();
            buttonObject = button?.SceneObject;
            button?.OnClick.AddListener(ButtonClicked);
            board = SceneObject.GetComponentInParent<BoardAnim>(includeInactive: true);
            if (board is not null) board.ShowEvent += BoardShow;
        }
        if (canClick) return;
        UnsubscribeButton();
        canClick = true;
        allowTimeClick = Now + ClickGate;
        if (!itsAlternative) buttons.Add(this);
    }

    /// <summary>Disarms: off the stack until the board is shown again or the handler is re-enabled.</summary>
    public void UnsubscribeButton()
    {
        canClick = false;
        buttons.Remove(this);
    }

    /// <summary>Runs on every click of the button, by touch or by the back key.</summary>
    public void ButtonClicked()
    {
        allowTimeClick = Now + ClickGate;
        if (unsubscribeOnClick) UnsubscribeButton();
    }

    protected override void OnDisable() => UnsubscribeButton();

    protected override void OnDestroy()
    {
        UnsubscribeButton();
        if (board is not null && !board.IsDestroyed) board.ShowEvent -= BoardShow;
        button?.OnClick.RemoveListener(ButtonClicked);
    }

    protected override void Update()
    {
        if (IsWaitingScreen || !Input.GetKeyDown(Key.Escape) || !CanClick(false) || Now < allowTimeClick) return;
        button?.OnClick.Invoke();
    }

    /// <summary>Whether this handler reacts to the back key now; with <paramref name="checkForAlternative"/>, asked on
    /// behalf of an alternative: whether this button can take the click itself.</summary>
    public bool CanClick(bool checkForAlternative)
    {
        for (int i = buttons.Count - 1; i >= 0; i--)
        {
            if (i >= buttons.Count) break;
            var h = buttons[i];
            if (h is null || h.IsDestroyed || !h.SceneObject.ActiveInHierarchy) buttons.RemoveAt(i);
        }
        bool interactable = canClick && button is not null && !button.IsDestroyed && button.Enabled && button.Interactable;
        if (checkForAlternative)
        {
            if (buttons.Count > 0 && !ReferenceEquals(buttons[^1], this)) return true;
            if (!interactable) return false;
            return buttonObject is not null && buttonObject.ActiveInHierarchy;
        }
        if (!interactable) return false;
        if (itsAlternative)
        {
            foreach (var main in itsAlternativeFor)
                if (main is not null && !main.IsDestroyed && main.CanClick(true)) return false;
            return true;
        }
        return buttons.Count == 0 || ReferenceEquals(buttons[^1], this);
    }
}
