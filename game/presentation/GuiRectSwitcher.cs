using System.Numerics;
using Game.Flow;
using Platform.Animation;
using Platform.Core;
using Platform.UI;

namespace Game.Presentation;

/// <summary>A fold-out menu: its button slides a column of panels out of (or back into) the button's place.</summary>
public sealed class GuiRectSwitcher : Component
{
    public AnimationCurve guiSpeedCurve = AnimationCurve.EaseInOut(0f, 0.7f, 10f, 0.2f);
    public bool defaultValue;
    public Button? button;
    public Transform? content;
    public bool hideWithBoard;
    public GuiImageAnim? backgroundImageAnim;
    public bool useOppsiteDir;
    [NonSerialized] public GuiRectAnim[] guiRectAnims = Array.Empty<GuiRectAnim>();
    [NonSerialized] public SceneObject?[] guiParents = Array.Empty<SceneObject?>();
    [NonSerialized] public int guiRectAnimsLength;
    [NonSerialized] public bool toggleValue;
    [NonSerialized] public int tmpInt;
    [NonSerialized] public Vector2 posShift;

    private BoardManager? subscribed;

    protected override void Wake()
    {
        content ??= Transform;
        guiRectAnims = content.SceneObject.GetComponentsInChildren<GuiRectAnim>(includeInactive: true).ToArray();
        guiRectAnimsLength = guiRectAnims.Length;
        guiParents = guiRectAnims.Select(a => a.Transform.Parent?.SceneObject).ToArray();
        Canvas.ForceUpdateCanvases();
        posShift = MeasureShift();
        toggleValue = defaultValue;
        button?.OnClick.AddListener(ButtonClick);
        var boards = BoardManager.Instance;
        if (boards is not null)
        {
            boards.OnBoardShow += OnBoardShow;
            subscribed = boards;
        }
    }

    private Vector2 MeasureShift()
    {
        if (guiParents.Length < 2 || guiParents[0] is null || guiParents[1] is null)
        {
            EngineLog.Error($"GuiRectSwitcher '{SceneObject.Name}': needs at least two panels");
            return Vector2.Zero;
        }
        var d = guiParents[1]!.Transform.LocalPosition - guiParents[0]!.Transform.LocalPosition;
        return new Vector2(d.X, d.Y);
    }

    protected override void Start()
    {
        if (posShift.X == 0f || posShift.Y == 0f)
        {
            Canvas.ForceUpdateCanvases();
            posShift = MeasureShift();
            if (useOppsiteDir) posShift = -posShift;
        }
        for (int i = 0; i < guiRectAnims.Length; i++)
        {
            guiRectAnims[i].RefreshHidePos(-(posShift * (i + 1)), true);
            if (toggleValue) guiRectAnims[i].ShowImmediately();
            else guiRectAnims[i].HideImmediately();
        }
        if (toggleValue) backgroundImageAnim?.ShowWithoutAnim();
        else backgroundImageAnim?.HideImmediately();
    }

    public void SwitchToggle()
    {
        tmpInt = 0;
        toggleValue = !toggleValue;
        for (int i = 0; i < guiRectAnims.Length; i++)
        {
            var slot = guiParents[i];
            if (slot is null || !slot.ActiveInHierarchy) continue;
            var panel = guiRectAnims[i];
            if (toggleValue)
            {
                panel.speed = guiSpeedCurve.Evaluate(tmpInt);
                panel.RefreshHidePos(-(posShift * (tmpInt + 1)), true);
                panel.Show();
            }
            else
            {
                panel.RefreshHidePos(-(posShift * (tmpInt + 1)), false);
                panel.Hide();
            }
            tmpInt++;
        }
        if (toggleValue) backgroundImageAnim?.Show();
        else backgroundImageAnim?.Hide();
    }

    public void ButtonClick()
    {
        SfxManager.Instance?.PlaySound(SfxManager.ClipType.buttonDown);
        SwitchToggle();
    }

    public void OnBoardShow(BoardManager.Board board)
    {
        if (hideWithBoard && toggleValue) SwitchToggle();
    }

    protected override void OnDestroy()
    {
        if (subscribed is not null && !subscribed.IsDestroyed) subscribed.OnBoardShow -= OnBoardShow;
        button?.OnClick.RemoveListener(ButtonClick);
    }
}
