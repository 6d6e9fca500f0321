using System.Globalization;
using System.Numerics;
using Game.Characters;
using Game.Flow;
using Game.Vehicles;
using Platform.Core;
using Platform.Render;

namespace Game.Presentation;

/// <summary>
/// A development aid (the app adds it under --dev): once a second of real time it writes where the player's objects
/// are in the picture, so a check driving the game from outside can tell whether the player still sees them. One line
/// per object: "[dev] player car at X,Y size WxH of SWxSH world X,Y,Z" in window pixels from the top left (the centre
/// and the size of its drawn bounds, clipped to the picture), or "... off the picture" or "... behind the camera",
/// then where the bounds' centre is in the world (so a reader tells a moving run from one at rest).
/// The objects: the vehicle (the car, the side-view car or the slingshot's current car) and the rider once he is off it.
/// Beside them, at once whenever it changes (and at the main scene's start): "[dev] camera STATE", the camera rig's
/// state (start, downhill, jump, flying, landing, finish...), and "[dev] time scale X", so a reader tells the phases of
/// a run and the moments it stands still on purpose (a tutorial's hand, a slow motion) from a frozen view; and
/// "[dev] gameplay on" / "[dev] gameplay over" as a run starts and ends, and "[dev] camera2d STATE", the side view's
/// camera state (follow, slingshot...). The slingshot's car counts as the player's once it is on the band or shot.
/// For the slingshot also what its player reads off the picture to aim: "[dev] slingshot stretch S" (the stretch its
/// label shows, 0 to 1) while the band is drawn, "[dev] targets at X,Y X,Y..." (the world places of the targets still
/// standing, or "none") whenever they change, and "[dev] shot hit world X,Y" where a shot car first hit something.
/// Coins paid outside the result page are told as they are paid: "[dev] coins bonus N" for the launch gauge's perfect stop,
/// "[dev] coins top-up N" for what the upgrade tutorial gives a wallet short of its upgrades. A thrown stuntman's flight
/// is shorter than the once-a-second look: from his throw on, for <see cref="flightLook"/> seconds, he is looked at
/// every <see cref="flightInterval"/> seconds as well, in lines of the same form beginning "[dev] flight rider ".
/// For the race, what its player reads off the ground ahead, whenever it changes: "[dev] shape ahead TYPE at X,Y", the
/// shape that suits it and the window pixels of the switch button showing it ("TYPE driven" when the car has that shape
/// already, "TYPE none" when no button shows it).
/// "[dev] first-person view on" / "off" as a flyer's own camera takes the picture over and hands it back: the view is
/// then the flyer's, which the picture shows from inside rather than in it.
/// </summary>
public sealed class PlayerOnScreenLog : Component
{
    public const string LinePrefix = "[dev] player ";
    public const string CameraPrefix = "[dev] camera ";
    public const string TimeScalePrefix = "[dev] time scale ";
    public const string GameplayPrefix = "[dev] gameplay ";
    public const string Camera2DPrefix = "[dev] camera2d ";
    public const string StretchPrefix = "[dev] slingshot stretch ";
    public const string TargetsPrefix = "[dev] targets at ";
    public const string ShotHitPrefix = "[dev] shot hit world ";
    public const string CoinsBonusPrefix = "[dev] coins bonus ";
    public const string ShapeAheadPrefix = "[dev] shape ahead ";
    public const string CoinsTopUpPrefix = "[dev] coins top-up ";
    public const string FlightPrefix = "[dev] flight ";
    public const string FirstPersonPrefix = "[dev] first-person view ";

    public float interval = 1f;
    public float flightInterval = 0.2f;
    public float flightLook = 2.5f;

    private float _flightUntil = float.NegativeInfinity, _nextFlight;

    private float _next;
    private CameraMove.State? _cameraState;
    private float _timeScale = float.NaN;
    private bool _inGameplay;
    private CameraMove2D.State? _camera2DState;
    private float _stretch = float.NaN;
    private string? _targets;
    private CarSlingshotController? _hitLogged;
    private string? _shapeAhead;
    private bool _firstPerson;

    protected override void Wake()
    {
        Game.Level.PowerIndicator.PerfectHitPaid += LogBonus;
        Game.Meta.GameTutorial.CoinsToppedUp += LogTopUp;
        RagdollController.OnStartJumpEvent += LookAtTheFlight;
    }

    protected override void OnDestroy()
    {
        Game.Level.PowerIndicator.PerfectHitPaid -= LogBonus;
        Game.Meta.GameTutorial.CoinsToppedUp -= LogTopUp;
        RagdollController.OnStartJumpEvent -= LookAtTheFlight;
    }

    private static void LogBonus(int coins) => EngineLog.Info(CoinsBonusPrefix + coins.ToString(CultureInfo.InvariantCulture));

    private static void LogTopUp(uint coins) => EngineLog.Info(CoinsTopUpPrefix + coins.ToString(CultureInfo.InvariantCulture));

    private void LookAtTheFlight()
    {
        _nextFlight = Time.RealtimeSinceStartup;
        _flightUntil = _nextFlight + flightLook;
    }

    protected override void Update()
    {
        if (CameraMove.Instance is { IsDestroyed: false } rig && rig.cameraState != _cameraState)
        {
            _cameraState = rig.cameraState;
            EngineLog.Info(CameraPrefix + rig.cameraState);
        }
        if (Time.TimeScale != _timeScale)
        {
            _timeScale = Time.TimeScale;
            EngineLog.Info(TimeScalePrefix + _timeScale.ToString("0.###", CultureInfo.InvariantCulture));
        }
        if (SideView && CameraMove2D.Instance is { IsDestroyed: false } rig2D && rig2D.state != _camera2DState)
        {
            _camera2DState = rig2D.state;
            EngineLog.Info(Camera2DPrefix + rig2D.state);
        }
        if (GameManager.inGameplay != _inGameplay)
        {
            _inGameplay = GameManager.inGameplay;
            EngineLog.Info(GameplayPrefix + (_inGameplay ? "on" : "over"));
        }
        bool firstPerson = RagdollController.Ins is { IsDestroyed: false, cameraFPV: { IsDestroyed: false, IsActiveAndEnabled: true } };
        if (firstPerson != _firstPerson)
        {
            _firstPerson = firstPerson;
            EngineLog.Info(FirstPersonPrefix + (firstPerson ? "on" : "off"));
        }
        if (SideView) Slingshot();
        ShapeAhead();
        float now = Time.RealtimeSinceStartup;
        if (now < _flightUntil && now >= _nextFlight)
        {
            _nextFlight = now + flightInterval;
            foreach (var (name, o) in PlayerObjects())
                if (name == "rider") Look(FlightPrefix, name, o);
        }
        if (now < _next) return;
        _next = now + interval;
        if (SideView) Targets();
        foreach (var (name, o) in PlayerObjects()) Look(LinePrefix, name, o);
    }

    private static void Look(string prefix, string name, SceneObject o)
    {
        if (ViewingCamera(o.Layer) is { } camera && BoundsOf(o) is { } bounds) EngineLog.Info(prefix + name + " " + Describe(camera, bounds)
                + string.Create(CultureInfo.InvariantCulture, $" world {bounds.Center.X:F1},{bounds.Center.Y:F1},{bounds.Center.Z:F1}"));
    }

    /// <summary>The band's stretch while it is drawn, and the first hit of each shot car.</summary>
    private void Slingshot()
    {
        if (SlingshotController.Instance is not { IsDestroyed: false } sling) return;
        if (sling.pointerDown && sling.currentCarOnSlingshot is { afterJump: false })
        {
            float stretch = MathF.Round(sling.GetSlingshotStretch(), 3);
            if (stretch != _stretch)
            {
                _stretch = stretch;
                EngineLog.Info(StretchPrefix + stretch.ToString("0.000", CultureInfo.InvariantCulture));
            }
        }
        else _stretch = float.NaN;
        if (sling.CurrentCar is { IsDestroyed: false, afterJump: true, itsFirstHit: false } car && car != _hitLogged)
        {
            _hitLogged = car;
            var p = car.carRigid.Position;
            EngineLog.Info(ShotHitPrefix + string.Create(CultureInfo.InvariantCulture, $"{p.X:F1},{p.Y:F1}"));
        }
    }

    /// <summary>The shape the ground ahead asks for and where its switch button is, told when either changes.</summary>
    private void ShapeAhead()
    {
        if (CarTypeController.Instance is not { IsDestroyed: false, IsGame: true } race
            || Game.Level.Chunks.ChunkTypeController.Instance is not { IsDestroyed: false } track)
        {
            _shapeAhead = null;
            return;
        }
        var best = track.GetCurrentBestCar(false);
        string line = best == race.CurrentCarType ? best + " driven" : best + " none";
        if (best != race.CurrentCarType)
            foreach (var button in SceneObject.FindAllOfType<Game.Vehicles.Match.CarTypeButton>())
                if (button.carTypeEnum == best && button.SceneObject.ActiveInHierarchy && button.Transform is Platform.UI.RectTransform rt)
                {
                    var c = rt.WorldRect.Center;
                    line = string.Create(CultureInfo.InvariantCulture, $"{best} at {(int)c.X},{(int)(Screen.Height - c.Y)}");
                    break;
                }
        if (line == _shapeAhead) return;
        _shapeAhead = line;
        EngineLog.Info(ShapeAheadPrefix + line);
    }

    /// <summary>The targets still standing, told when they change (looked for once a second).</summary>
    private void Targets()
    {
        if (SlingshotController.Instance is not { IsDestroyed: false }) return;
        var standing = SceneObject.FindAllOfType<SceneCar2D>().Where(t => t.SceneObject.ActiveInHierarchy && !t.IsCarDestroyed())
            .Select(t => t.Transform.Position).OrderBy(p => p.X)
            .Select(p => string.Create(CultureInfo.InvariantCulture, $"{p.X:F1},{p.Y:F1}")).ToList();
        string line = standing.Count == 0 ? "none" : string.Join(' ', standing);
        if (line == _targets) return;
        _targets = line;
        EngineLog.Info(TargetsPrefix + line);
    }

    /// <summary>Whether the side view's camera plays (the 2D titles and the missions): the 3D titles spare its search.</summary>
    private static bool SideView => GameManager.liveOps || VarionTypeConfig.varionType is VarionTypeEnum.Fornaby or VarionTypeEnum.Hestrel;

    private static IEnumerable<(string name, SceneObject o)> PlayerObjects()
    {
        if (NewCarCounterManager.Instance?.CarScript is { } car) yield return ("car", car.SceneObject);
        if (RagdollController.Ins is { IsDestroyed: false } rider && (rider.physicRagdollEnabled || rider.animatedRagdollEnabled))
            yield return ("rider", rider.physicRagdollEnabled && rider.ragdollObject is { } body ? body : rider.SceneObject);
        if (CarController.Instance is { IsDestroyed: false } sideCar && sideCar.SceneObject.ActiveInHierarchy)
            yield return ("car", sideCar.SceneObject);
        if (CarTypeController.Instance?.CurrentCar is { IsDestroyed: false } shape && shape.SceneObject.ActiveInHierarchy)
            yield return ("car", shape.SceneObject);
        if (SlingshotController.Instance?.CurrentCar is { IsDestroyed: false } shot && shot.SceneObject.ActiveInHierarchy && (shot.freeze || shot.afterJump))
            yield return ("car", shot.SceneObject);
    }

    /// <summary>
    /// The camera drawn last over the whole screen that shows the object's layer: the replay camera while it shows,
    /// else the main one.
    /// </summary>
    private static Camera? ViewingCamera(int layer)
    {
        Camera? last = null;
        foreach (var c in Camera.AllCameras)
            if (c.TargetTexture is null && (c.CullingMask & (1 << layer)) != 0 && c.Rect.Width >= 0.99f && c.Rect.Height >= 0.99f) last = c;
        return last;
    }

    private static Bounds? BoundsOf(SceneObject o)
    {
        Bounds? all = null;
        foreach (var r in o.GetComponentsInChildren<Renderer>())
        {
            if (!r.Enabled || !r.SceneObject.ActiveInHierarchy) continue;
            var b = r.Bounds;
            if (!float.IsFinite(b.Center.X + b.Center.Y + b.Center.Z + b.Extents.X + b.Extents.Y + b.Extents.Z)) continue;
            if (all is { } a) { a.Encapsulate(b); all = a; }
            else all = b;
        }
        return all;
    }

    private static string Describe(Camera camera, Bounds b)
    {
        int sw = Screen.Width, sh = Screen.Height;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        bool anyInFront = false;
        var lo = b.Min;
        var hi = b.Max;
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? lo.X : hi.X, (i & 2) == 0 ? lo.Y : hi.Y, (i & 4) == 0 ? lo.Z : hi.Z);
            var p = camera.WorldToScreenPoint(corner);
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || p.Z <= 0f) continue;
            anyInFront = true;
            float y = sh - p.Y;
            minX = MathF.Min(minX, p.X);
            maxX = MathF.Max(maxX, p.X);
            minY = MathF.Min(minY, y);
            maxY = MathF.Max(maxY, y);
        }
        string of = string.Create(CultureInfo.InvariantCulture, $"of {sw}x{sh}");
        if (!anyInFront) return "behind the camera " + of;
        minX = MathF.Max(minX, 0f);
        minY = MathF.Max(minY, 0f);
        maxX = MathF.Min(maxX, sw);
        maxY = MathF.Min(maxY, sh);
        if (maxX <= minX || maxY <= minY) return "off the picture " + of;
        return string.Create(CultureInfo.InvariantCulture,
            $"at {(int)((minX + maxX) / 2f)},{(int)((minY + maxY) / 2f)} size {(int)(maxX - minX)}x{(int)(maxY - minY)} {of}");
    }
}
