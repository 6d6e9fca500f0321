using System.Globalization;
using System.Numerics;
using Game.Presentation;
using Platform.Core;
using Platform.UI;

namespace Game.Meta;

/// <summary>
/// The train dress of the multiplier bar: the bar drives a train across the screen; each car that passes the fall
/// point drops off and takes the multiplier one segment down, and the first car to reach the barrier breaks it.
/// </summary>
public sealed class EndScreenTrainAnim : Component
{
    private const int StartSegment = 4;

    public Transform? animPosition0, animPosition1;
    public Transform? fallTrigger;
    public Transform? trainParent;
    public Text? multiplierTxt;
    public Transform? barrierParent;
    public Transform? barrierTrigger;
    public SceneObject? redSemafor;
    public List<AnimatedObject?> animatedObjectsToStop = new();

    private MultiplierIndicator? _bar;
    private Car[] _cars = Array.Empty<Car>();
    private Piece[] _pieces = Array.Empty<Piece>();
    private bool _barrierBroken;
    private bool _allowLoopSound = true;

    private sealed class Car(Transform t, Vector3 fallVelocity, Vector3 fallSpin)
    {
        public readonly Transform T = t;
        public readonly Vector3 FallVelocity = fallVelocity, FallSpin = fallSpin;
        public Vector3 Velocity, Spin;
        public bool Falling;
    }

    private sealed class Piece(Transform t, Vector3 velocity, Vector3 spin)
    {
        public readonly Transform T = t;
        public readonly Vector3 Velocity = velocity, Spin = spin;
    }

    /// <summary>The train still wants its loop sound (not every car has fallen).</summary>
    public bool AllowLoopSound => _allowLoopSound;

    protected override void Start()
    {
        _bar = GetComponentInParent<MultiplierIndicator>(includeInactive: true);
        _cars = Children(trainParent).Select(t => new Car(t, new Vector3(0f, -90f * Rng.Range(0.9f, 1.1f), 0f),
            new Vector3(0f, 0f, -40f * Rng.Range(0.9f, 1.1f)))).ToArray();
        _pieces = Children(barrierParent).Select(t => new Piece(t,
            new Vector3(240f * Rng.Range(0.8f, 1.2f), (Rng.Range(0, 2) == 0 ? -180f : 180f) * Rng.Range(0.5f, 1.1f), 0f),
            new Vector3(0f, 0f, 180f * Rng.Range(-1f, 1f)))).ToArray();
        if (_cars.Length > 0) _cars[0].T.SetAsLastSibling();
        if (_bar is not null) _bar.CurrentPowerIndex = StartSegment;
        ShowMultiplier();
    }

    private static Transform[] Children(Transform? parent)
    {
        if (parent is null) return Array.Empty<Transform>();
        var list = new Transform[parent.ChildCount];
        for (int i = 0; i < list.Length; i++) list[i] = parent.GetChild(i);
        return list;
    }

    private void ShowMultiplier()
    {
        if (multiplierTxt is not null && _bar is not null)
            multiplierTxt.Value = "x" + _bar.GetCurrentMultiplier().ToString(CultureInfo.InvariantCulture);
    }

    private float Direction => animPosition0 is not null && animPosition1 is not null && animPosition1.Position.X < animPosition0.Position.X ? -1f : 1f;

    private bool Passed(Transform car, Transform mark) => (car.Position.X - mark.Position.X) * Direction >= 0f;

    /// <summary>Places the train by the bar's position and lets the cars past the fall point drop.</summary>
    public void Drive(float position)
    {
        if (trainParent is not null && animPosition0 is not null && animPosition1 is not null)
            trainParent.Position = Vector3.Lerp(animPosition0.Position, animPosition1.Position, Mathf.Clamp01(position));
        foreach (var car in _cars)
        {
            if (!car.Falling && fallTrigger is not null && Passed(car.T, fallTrigger)) car.Falling = true;
            if (!_barrierBroken && barrierTrigger is not null && Passed(car.T, barrierTrigger))
            {
                _barrierBroken = true;
                SfxManager.Instance?.PlaySound(SfxManager.ClipType.carHitHorn);
            }
        }
        if (_allowLoopSound && _cars.Length > 0 && _cars[^1].Falling)
        {
            _allowLoopSound = false;
            Invoke(StopLoopSound, 0.5f);
        }
    }

    private static void StopLoopSound() => SfxManager.Instance?.StopSound(SfxManager.ClipType.blender);

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        for (int i = 0; i < _cars.Length; i++)
        {
            var car = _cars[i];
            if (!car.Falling) continue;
            car.Velocity = Vector3.Lerp(car.Velocity, car.FallVelocity, dt * 3f);
            car.Spin = Vector3.Lerp(car.Spin, car.FallSpin, dt * 3f);
            car.T.Position += car.Velocity * dt;
            car.T.LocalRotation = car.T.LocalRotation * Quat.Euler(car.Spin * dt);
            if (_bar is not null && _bar.CurrentPowerIndex > _cars.Length - 2 - i)
            {
                _bar.CurrentPowerIndex = Math.Max(0, _bar.CurrentPowerIndex - 1);
                ShowMultiplier();
            }
        }
        if (!_barrierBroken) return;
        foreach (var piece in _pieces)
        {
            piece.T.Position += piece.Velocity * dt;
            piece.T.LocalRotation = piece.T.LocalRotation * Quat.Euler(piece.Spin * dt);
        }
    }

    /// <summary>The bar stopped: the red signal shows and the listed animations stop.</summary>
    public void Stop()
    {
        redSemafor?.SetActive(true);
        foreach (var a in animatedObjectsToStop) a?.Disable(false);
    }
}
