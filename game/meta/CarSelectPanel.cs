using System.Numerics;
using Game.Flow;
using Game.Presentation;
using Game.Vehicles;
using Platform.Animation;
using Platform.Core;
using Platform.UI;
using B = Game.Flow.BoardManager.Board;

namespace Game.Meta;

/// <summary>
/// The vehicle-select board: one button per roster vehicle in a scrolling list, special vehicles first. The roster
/// owns every unlock rule; the board displays it and forwards presses.
/// </summary>
public sealed class CarSelectPanel : SceneSingleton<CarSelectPanel>
{
    /// <summary>The roster index the list scrolls to at its next showing; -1 for none.</summary>
    public static int ShowSliderOnID = -1;

    private static SceneObject? _trash;

    static CarSelectPanel() => Runtime.WorldReset += () =>
    {
        ShowSliderOnID = -1;
        _trash = null;
    };

    public AnimationCurve guiSpeedCurve = AnimationCurve.EaseInOut(0f, 0.7f, 10f, 0.2f);
    public CarSelectButton? originButton;
    public Transform? comingSoonTrans;
    public Vector3 comingSoonDelta = new(0f, -330f, 0f);
    public NewCarCounterManager? carManager;
    public ScrollRect? scrollRect;
    [NonSerialized] public List<CarSelectButton> carButtons = new();
    [NonSerialized] public bool itsFirstShowPanel = true;
    [NonSerialized] public bool isLevelSelectController;

    private BoardManager? _boards;
    private bool _built, _waiting;

    /// <summary>The hidden holder of buttons and decorations that do not apply, made on first need.</summary>
    public static SceneObject Trash
    {
        get
        {
            if (_trash is { IsDestroyed: false }) return _trash;
            _trash = new SceneObject("Trash");
            if (Instance is { } panel) _trash.Transform.SetParent(panel.Transform, false);
            _trash.SetActive(false);
            return _trash;
        }
    }

    private NewCarCounterManager? Roster => carManager is { IsDestroyed: false } ? carManager : NewCarCounterManager.Instance;

    protected override void Wake()
    {
        base.Wake();
        originButton?.SceneObject.SetActive(false);
        isLevelSelectController = LevelSelectController.Instance is not null;
        if (IsShapeTitle)
        {
            CarTypeController.CarUnlockedEvent += ShapeUnlocked;
            _boards = BoardManager.Instance;
            if (_boards is not null) _boards.OnBoardShow += HandleBoardShow;
            return;
        }
        if (Roster is { IsInitialized: true }) Build();
        else
        {
            NewCarCounterManager.CarManagerInitialized += Build;
            _waiting = true;
        }
    }

    protected override void OnDestroy()
    {
        if (_waiting) NewCarCounterManager.CarManagerInitialized -= Build;
        if (_boards is { IsDestroyed: false }) _boards.OnBoardShow -= HandleBoardShow;
        CarTypeController.CarUnlockedEvent -= ShapeUnlocked;
        if (_built)
        {
            NewCarCounterManager.UnlockedCarEvent -= Refresh;
            NewCarCounterManager.UnlockedTemporaryCarEvent -= Refresh;
            NewCarCounterManager.WatchedVideoCarEvent -= WatchedVideo;
        }
        _trash = null;
    }

    private static bool IsShapeTitle => VarionTypeConfig.varionType == VarionTypeEnum.Jolvane;

    private void ShapeUnlocked(CarTypeEnum type) => RefreshButtons();

    /// <summary>The match-the-car title lists its shapes, in the race's body order, once the race is in the scene.</summary>
    public void BuildShapes()
    {
        if (_built || originButton is null || CarTypeController.Instance is not { } shapes) return;
        _built = true;
        var parent = originButton.Transform.Parent;
        carButtons = new List<CarSelectButton>();
        foreach (var body in shapes.cars)
        {
            var button = carButtons.Count == 0 ? originButton : SceneObject.Instantiate(originButton.SceneObject, parent).GetComponent<CarSelectButton>()!;
            button.Init((int)body.MyCarType, shapes.GetSprite(body.MyCarType));
            carButtons.Add(button);
        }
        for (int position = 0; position < carButtons.Count; position++)
        {
            var button = carButtons[position];
            var panel = button.Transform.ChildCount > 0 ? button.Transform.GetChild(0) : null;
            if (panel?.GetComponent<GuiRectAnim>() is { } slide) slide.speed = guiSpeedCurve.Evaluate(position);
            button.Transform.LocalPosition = Vector3.Zero;
            if (panel is not null) panel.LocalPosition = Vector3.Zero;
            button.CleanUp();
            button.SceneObject.SetActive(true);
        }
        (GetComponentInParent<BoardAnim>(includeInactive: true) ?? BoardManager.Instance?.GetBoard(B.carSelect))?.RefreshAdditionalContent(false);
    }

    /// <summary>The scroll position of the button at a display position: the list is stretched within each of its thirds.</summary>
    public static float ShapeScrollPosition(int position, int count)
    {
        float t = count > 1 ? position / (float)(count - 1) : 0f;
        t = t <= 0.33f ? t / 0.33f : t <= 0.66f ? (t - 0.33f) / 0.33f : (t - 0.66f) / 0.34f;
        return 1f - t;
    }

    private static bool ForcedVehicle => LevelSelectController.Instance?.IsForcedVehicle ?? false;

    private void Build()
    {
        if (_waiting) NewCarCounterManager.CarManagerInitialized -= Build;
        _waiting = false;
        if (_built || originButton is null || Roster is not { } roster) return;
        _built = true;
        var entries = roster.carParameters;
        var parent = originButton.Transform.Parent;
        var byIndex = new CarSelectButton[entries.Length];
        int ordinary = 0, social = 0;
        for (int i = 0; i < entries.Length; i++)
        {
            var entry = entries[i];
            var button = i == 0 ? originButton : SceneObject.Instantiate(originButton.SceneObject, parent).GetComponent<CarSelectButton>()!;
            int number = entry.ItsCrossPromo ? roster.CrossPromoOrderIndex(entry.crossPromoType) : entry.ItsSocial ? social++ : ordinary++;
            button.Init(i, number, entry);
            byIndex[i] = button;
        }
        carButtons = DisplayOrder(roster, byIndex);
        bool forced = ForcedVehicle;
        for (int position = 0; position < carButtons.Count; position++)
        {
            var button = carButtons[position];
            button.Transform.SiblingIndex = position;
            var panel = button.Transform.ChildCount > 0 ? button.Transform.GetChild(0) : null;
            if (panel?.GetComponent<GuiRectAnim>() is { } slide) slide.speed = guiSpeedCurve.Evaluate(position);
            button.Transform.LocalPosition = Vector3.Zero;
            if (panel is not null) panel.LocalPosition = Vector3.Zero;
            button.CleanUp();
            bool listed = !forced || (button.carSettings?.ItsSpecial ?? false);
            button.SceneObject.SetActive(listed);
            if (!listed) button.Transform.SetParent(Trash.Transform, false);
        }
        (GetComponentInParent<BoardAnim>(includeInactive: true) ?? BoardManager.Instance?.GetBoard(B.carSelect))?.RefreshAdditionalContent(false);
        _boards = BoardManager.Instance;
        if (_boards is not null) _boards.OnBoardShow += HandleBoardShow;
        NewCarCounterManager.UnlockedCarEvent += Refresh;
        NewCarCounterManager.UnlockedTemporaryCarEvent += Refresh;
        NewCarCounterManager.WatchedVideoCarEvent += WatchedVideo;
    }

    /// <summary>
    /// The first locked cross-promotion vehicle, every social vehicle, the other locked cross-promotion vehicles, the
    /// unlocked ones, then the ordinary vehicles in roster order.
    /// </summary>
    private static List<CarSelectButton> DisplayOrder(NewCarCounterManager roster, CarSelectButton[] byIndex)
    {
        var cross = byIndex.Where(b => b.carSettings!.ItsCrossPromo)
            .OrderBy(b => roster.CrossPromoOrderIndex(b.carSettings!.crossPromoType)).ToList();
        var locked = cross.Where(b => !roster.IsCarUnlocked(b.Index)).ToList();
        var order = new List<CarSelectButton>(byIndex.Length);
        if (locked.Count > 0) order.Add(locked[0]);
        order.AddRange(byIndex.Where(b => b.carSettings!.ItsSocial));
        order.AddRange(locked.Skip(1));
        order.AddRange(cross.Where(b => roster.IsCarUnlocked(b.Index)));
        order.AddRange(byIndex.Where(b => !b.carSettings!.ItsSpecial));
        return order;
    }

    private void Refresh(NewCarCounterManager.CarSettings entry) => RefreshButtons();

    private void WatchedVideo(NewCarCounterManager.CarSettings entry, int watched)
    {
        if (Roster is not { } roster) return;
        int index = roster.CarParametersID(entry);
        foreach (var b in carButtons)
            if (b.Index == index) b.RefreshVideoCount(watched);
    }

    public void RefreshButtons()
    {
        if (IsShapeTitle)
        {
            if (CarTypeController.Instance is not { } shapes) return;
            foreach (var b in carButtons)
                if (!b.IsDestroyed) b.SetButtonState(shapes.IsCarUnlocked(b.carTypeEnum));
            return;
        }
        if (Roster is not { } roster) return;
        foreach (var b in carButtons)
            if (!b.IsDestroyed) b.SetButtonState(roster.IsCarUnlocked(b.Index), roster.IsCarUnlockedTemporary(b.Index));
    }

    public void HandleBoardShow(B board)
    {
        if (board != B.carSelect) return;
        if (IsShapeTitle) BuildShapes();
        if (itsFirstShowPanel)
        {
            itsFirstShowPanel = false;
            if (scrollRect is not null) scrollRect.VerticalNormalizedPosition = 1f;
            if (comingSoonTrans is not null && carButtons.Count > 0)
            {
                var p = comingSoonTrans.LocalPosition;
                comingSoonTrans.LocalPosition = new Vector3(p.X + comingSoonDelta.X, carButtons[^1].Transform.LocalPosition.Y + comingSoonDelta.Y, p.Z + comingSoonDelta.Z);
            }
            if (IsShapeTitle) ScrollToRequested();
        }
        else ScrollToRequested();
        RefreshButtons();
    }

    private void ScrollToRequested()
    {
        if (ForcedVehicle || ShowSliderOnID == -1) return;
        if (scrollRect is not null)
        {
            int position = carButtons.FindIndex(b => b.Index == ShowSliderOnID);
            if (position < 0) position = ShowSliderOnID;
            float t = carButtons.Count > 1 ? position / (float)(carButtons.Count - 1) : 0f;
            scrollRect.VerticalNormalizedPosition = IsShapeTitle ? ShapeScrollPosition(position, carButtons.Count) : 1f - t;
        }
        ShowSliderOnID = -1;
    }
}
