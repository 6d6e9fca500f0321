using Game.Flow;
using Game.Meta;
using Game.Presentation;
using Platform.Core;
using Platform.UI;

namespace Game.Vehicles;

/// <summary>The sliding banner of the menu canvas that announces a vehicle unlocked by waiting.</summary>
public sealed class UnlockCarNotification : Component
{
    public const string HideNotificationMethod = "HideNotification";
    private static UnlockCarNotification? instance;

    public GuiRectAnim? notificationAnim;
    public Image? notificationImage;
    public Text? notificationText;
    [NonSerialized] public int currentUnlockedCarID = -1;

    static UnlockCarNotification() => Runtime.WorldReset += () => instance = null;

    public static UnlockCarNotification? Instance
    {
        get
        {
            if (instance is null || instance.IsDestroyed) instance = SceneObject.FindFirstOfType<UnlockCarNotification>(includeInactive: true);
            return instance;
        }
    }

    protected override void Start()
    {
        Transform.LocalPosition = System.Numerics.Vector3.Zero;
        instance = this;
    }

    public void ShowNotification(float displayTime, int carID, Sprite? carSprite)
    {
        if (GameTutorial.IsAnyTutorialEnabled) return;
        StopRoutine(HideNotificationMethod);
        currentUnlockedCarID = carID;
        if (notificationImage is not null)
        {
            notificationImage.Enabled = carSprite is not null;
            if (carSprite is not null) notificationImage.Sprite = carSprite;
        }
        notificationAnim?.Show(ShowEnd);
        if (displayTime > 0f) StartRoutine(HideAfter(displayTime), HideNotificationMethod);
    }

    private System.Collections.IEnumerator HideAfter(float seconds)
    {
        yield return Wait.Seconds(seconds);
        HideNotification();
    }

    public void HideNotification() => notificationAnim?.Hide(HideEnd);

    /// <summary>The banner's button: hides it and, on the play menu, opens the vehicle select board.</summary>
    public void NotificationClicked()
    {
        if (notificationAnim is not { show: true }) return;
        StopRoutine(HideNotificationMethod);
        notificationAnim.Hide(HideEnd);
        var boards = BoardManager.Instance;
        if (boards is null || !boards.CurrentBoardIs(BoardManager.Board.playMenu)) return;
        SfxManager.Instance?.PlaySound(SfxManager.ClipType.buttonDown);
        boards.ShowBoard(BoardManager.Board.carSelect);
    }

    public void ShowEnd() { }

    public void HideEnd() { }
}
