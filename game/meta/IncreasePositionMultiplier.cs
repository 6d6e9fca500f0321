using Game.Presentation;
using Platform.Core;

namespace Game.Meta;

/// <summary>An idle hint on a menu: its animation's motion grows after some seconds without input, and shrinks back while a finger is down.</summary>
public sealed class IncreasePositionMultiplier : Component
{
    public Transform? startAreaPoint, endAreaPoint;
    public float idleTimeToStart = 5f;
    public float targetPositionCurveMultiplier = 2f;
    public float increaseSpeed = 1f;
    public float decreaseSpeed = 1f;

    private AnimatedObject? _anim;
    private GuiRectAnim? _panel;
    private float _startMultiplier, _growFrom;
    private bool _growing, _checking;

    protected override void Wake()
    {
        _panel = GetComponentInParent<GuiRectAnim>(includeInactive: true);
        _anim = GetComponent<AnimatedObject>();
        if (_anim is null)
        {
            Enabled = false;
            SceneObject.Destroy(this);
            return;
        }
        _startMultiplier = _anim.PositionCurveMultiplier;
        if (_panel is null) return;
        _panel.OnShowStartEvent.AddListener(Restart);
        if (_panel.show) Restart();
    }

    protected override void OnEnable()
    {
        if (_panel is null && _anim is not null) Restart();
    }

    protected override void OnDestroy() => _panel?.OnShowStartEvent.RemoveListener(Restart);

    public void Restart()
    {
        _growing = false;
        _checking = true;
        if (_anim is not null) _anim.PositionCurveMultiplier = _startMultiplier;
        _growFrom = Time.Elapsed + idleTimeToStart;
    }

    private static bool Touching => Input.AnyKey || Input.AnyKeyDown;

    private bool OutsideArea()
    {
        if (startAreaPoint is null || endAreaPoint is null) return false;
        var p = Input.PointerPosition;
        var a = startAreaPoint.Position;
        var b = endAreaPoint.Position;
        return p.X <= a.X || p.X >= b.X || p.Y >= a.Y || p.Y <= b.Y;
    }

    protected override void Update()
    {
        if (_anim is null) return;
        if (_checking)
        {
            if (Touching || OutsideArea()) Restart();
            else if (Time.Elapsed >= _growFrom)
            {
                _growing = true;
                _checking = false;
            }
            return;
        }
        if (!_growing) return;
        float current = _anim.PositionCurveMultiplier;
        _anim.PositionCurveMultiplier = Touching
            ? Mathf.Lerp(current, _startMultiplier, Time.DeltaTime * decreaseSpeed)
            : Mathf.Lerp(current, targetPositionCurveMultiplier, Time.DeltaTime * increaseSpeed);
    }
}
