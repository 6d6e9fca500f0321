using System.Globalization;
using System.Numerics;
using Game.Flow;
using Game.Presentation;
using Game.Vehicles;
using Game.Vehicles.Match;
using Platform.Core;
using Platform.UI;

namespace Game.Meta;

/// <summary>A floating label over one racer: its nickname, its flag and its place in the race.</summary>
public sealed class PlayerNameLabel : Component
{
    public bool itsOpponent;
    public RectTransform? content;
    public Vector3 contentShift;
    public Text[] labels = Array.Empty<Text>();
    public Text[] positionLabels = Array.Empty<Text>();
    public Image[] flags = Array.Empty<Image>();
    public List<AnimatedObject> anims = new();
    [NonSerialized] public OpponentNames.PlayerParamsClass? playerParams;
    [NonSerialized] public int positionIndex = -1;
    private Canvas? _canvas;
    private CarType? _car;
    private bool _waitForDisable, _subscribed, _on;

    protected override void Start()
    {
        _canvas = GetComponentInParent<Canvas>();
        foreach (var a in anims)
        {
            a.showOnEnableDisable = true;
            a.SceneObject.SetActive(false);
        }
        var names = OpponentNames.Instance;
        if (names is null) return;
        var opponent = names.opponentParams;
        playerParams = itsOpponent ? opponent : new OpponentNames.PlayerParamsClass
        {
            nick = LocalizeString.GetLocalize("you", "you"),
            flag = names.RegionFlag,
        };
        if (!opponent.IsReady) return;
        foreach (var l in labels) l.Value = playerParams.nick;
        foreach (var f in flags) f.Sprite = playerParams.flag;
        ShowPosition();
        CarTypeController.CarTypeChangedEvent += CarChanged;
        CarTypeController.OpponentCarTypeChangedEvent += OpponentCarChanged;
        CarTypeController.LevelStartedEvent += LevelStarted;
        CarTypeController.LevelEndedEvent += LevelEnded;
        _subscribed = true;
    }

    protected override void OnDestroy()
    {
        if (!_subscribed) return;
        CarTypeController.CarTypeChangedEvent -= CarChanged;
        CarTypeController.OpponentCarTypeChangedEvent -= OpponentCarChanged;
        CarTypeController.LevelStartedEvent -= LevelStarted;
        CarTypeController.LevelEndedEvent -= LevelEnded;
    }

    private void LevelStarted(CarType? player, CarType? opponent, List<CarType?> cars)
    {
        if (playerParams is not { IsReady: true }) return;
        _car = itsOpponent ? opponent : player;
        Follow();
        foreach (var a in anims) a.SceneObject.SetActive(true);
        _on = true;
    }

    private void CarChanged(CarType car, bool perfect, int count) { if (_on && !itsOpponent) _car = car; }

    private void OpponentCarChanged(CarType car, bool perfect, int count) { if (_on && itsOpponent) _car = car; }

    private void LevelEnded(CarType? player, CarType? opponent, bool victory, int level)
    {
        if (!_on) return;
        _waitForDisable = true;
        foreach (var a in anims) a.Enable(true);
    }

    private void Follow()
    {
        if (content is null || _car is null || _canvas is null) return;
        var at = _canvas.WorldToCanvas(_car.WorldPosition, CameraFollow.Instance?.mainCamera);
        content.AnchoredPosition = new Vector2(at.X + contentShift.X, at.Y + contentShift.Y);
    }

    private void ShowPosition()
    {
        int p = itsOpponent ? CarTypeController.OpponentPosition : CarTypeController.PlayerPosition;
        if (p == positionIndex) return;
        positionIndex = p;
        foreach (var t in positionLabels) t.Value = p.ToString(CultureInfo.InvariantCulture);
    }

    protected override void LateUpdate()
    {
        if (!_on) return;
        Follow();
        ShowPosition();
        if (_waitForDisable && !anims.Any(a => a.isAnimating)) _on = false;
    }
}
