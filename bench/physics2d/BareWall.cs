using nkast.Aether.Physics2D;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using nkast.Aether.Physics2D.Dynamics.Joints;
using static Bench.physics2d.Physics2DBenchmark;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using SolverSettings = nkast.Aether.Physics2D.Settings;

namespace Bench.physics2d;

/// <summary>
/// The wall scene of <see cref="Physics2DBenchmark"/> written directly on the 2D library, as a game without our engine
/// would: the same bodies, shapes, masses, materials, joints, collision layers, solver settings, ray casts and the
/// engine's step scheme (its sub-steps for fast bodies and its sweeps for fast discrete ones), with the game's part
/// (bricks giving way to the car, broken welds) done by hand. What the engine adds on top (transforms, components,
/// contact tracking and callbacks) is what the ratio measures.
/// </summary>
internal sealed class BareWall : IWallScene
{
    private const Category CarCategory = (Category)(1 << CarLayer);
    private const Category IgnoreCarCategory = (Category)(1 << IgnoreCarLayer);
    private const float DefaultFriction = 0.4f, AngularDamping = 0.05f;

    private readonly World _world = new(new AVec(0f, -9.81f));
    private readonly bool _welded;
    private SolverIterations _iterations = new()
    {
        VelocityIterations = SolverSettings.VelocityIterations,
        PositionIterations = SolverSettings.PositionIterations,
        TOIVelocityIterations = SolverSettings.TOIVelocityIterations,
        TOIPositionIterations = SolverSettings.TOIPositionIterations,
        AutoClearForces = false,
    };
    private readonly Body _car;
    /// <summary>Dynamic bodies with the thickness that decides their sweeps (0 for the car, which is always swept).</summary>
    private readonly List<(Body body, float thickness)> _moving = new();
    private readonly List<WeldJoint> _welds = new();
    private readonly List<(int step, Fixture brick)> _givingWay = new();
    /// <summary>Each brick's delay before it gives way, from the engine's random numbers (the same stream for the same
    /// seed) drawn in the same order; null once it was touched.</summary>
    private readonly Dictionary<Fixture, float?> _delays = new();
    private readonly RayCastReportFixtureDelegate _closest;
    private bool _rayHit;
    private int _step, _hits, _rayHits, _broken, _letThrough;

    public BareWall(bool welded)
    {
        var random = new Random(1);
        _welded = welded;
        _closest = Closest;
        _world.ContactManager.BeginContact = BeginContact;

        var ground = _world.CreateBody(new AVec(40f, -0.5f), 0f, BodyType.Static);
        ground.IgnoreCCD = true;
        Box(ground, 200f, 1f, 0f, Category.Cat1);

        _car = Dynamic(new AVec(0f, 1.2f));
        Box(_car, 3f, 0.6f, CarMass, CarCategory);
        _car.IsBullet = true;
        foreach (var x in WheelX)
        {
            var wheel = Dynamic(new AVec(x, 0.6f));
            var tyre = wheel.CreateFixture(new CircleShape(WheelRadius, WheelMass / (MathF.PI * WheelRadius * WheelRadius)));
            SetUp(tyre, 1f, CarCategory);
            var anchor = _car.GetWorldPoint(new AVec(x, -0.6f));
            float up = 90f * MathF.PI / 180f;
            var joint = new WheelJoint(_car, wheel, anchor, _car.GetWorldVector(new AVec(MathF.Cos(up), MathF.Sin(up))), true)
            {
                LocalAnchorB = wheel.GetLocalPoint(anchor),
                CollideConnected = false,
                MotorEnabled = true,
                MotorSpeed = MotorSpeed * MathF.PI / 180f,
                MaxMotorTorque = MotorTorque,
                Frequency = 2f,
                DampingRatio = 0.7f,
            };
            _world.Add(joint);
        }

        var grid = new Body[Columns, Rows];
        for (int row = 0; row < Rows; row++)
        for (int col = 0; col < Columns; col++)
        {
            var brick = Dynamic(new AVec(WallX + col * BrickWidth, BrickHeight / 2f + row * BrickHeight));
            var f = Box(brick, BrickWidth, BrickHeight, BrickMass, Category.Cat1);
            _delays[f] = 1f + 1.5f * (random.Next(0, (1 << 24) + 1) / (float)(1 << 24));
            grid[col, row] = brick;
            if (!welded) continue;
            if (col > 0) Weld(brick, grid[col - 1, row], new AVec(-BrickWidth / 2f, 0f));
            if (row > 0) Weld(brick, grid[col, row - 1], new AVec(0f, -BrickHeight / 2f));
        }
        foreach (var b in _world.BodyList)
            if (b.BodyType == BodyType.Dynamic) _moving.Add((b, b == _car ? 0f : Thickness(b)));
    }

    public WallOutcome Outcome => new(_broken, _welds.Count, _letThrough, _hits, _car.Position.X, _rayHits);

    private Body Dynamic(AVec at)
    {
        var b = _world.CreateBody(at, 0f, BodyType.Dynamic);
        b.AngularDamping = AngularDamping;
        return b;
    }

    /// <summary>The smallest extent of the body's shapes, skin included, as the engine measures it.</summary>
    private static float Thickness(Body b)
    {
        float thin = float.PositiveInfinity;
        var identity = Transform.Identity;
        foreach (var f in b.FixtureList)
        {
            f.Shape.ComputeAABB(out var box, ref identity, 0);
            thin = MathF.Min(thin, MathF.Min(box.Width, box.Height));
        }
        return thin;
    }

    private static Fixture Box(Body body, float width, float height, float mass, Category category)
    {
        var f = body.CreateFixture(new PolygonShape(PolygonTools.CreateRectangle(width / 2f, height / 2f), mass > 0f ? mass / (width * height) : 0f));
        SetUp(f, DefaultFriction, category);
        return f;
    }

    private static void SetUp(Fixture f, float friction, Category category)
    {
        f.Friction = friction;
        f.Restitution = 0f;
        f.CollisionCategories = category;
        f.CollidesWith = category == CarCategory ? Category.All & ~IgnoreCarCategory : Category.All;
    }

    private void Weld(Body brick, Body neighbour, AVec anchor)
    {
        var at = brick.GetWorldPoint(anchor);
        var j = new WeldJoint(brick, neighbour, at, at, true) { CollideConnected = false, FrequencyHz = 0f, DampingRatio = 0f };
        _world.Add(j);
        _welds.Add(j);
    }

    public void Step()
    {
        GiveWay();
        CastRays();
        int n = SubSteps(StepTime);
        float sub = StepTime / n;
        for (int i = 0; i < n; i++) _world.Step(sub, ref _iterations);
        _world.ClearForces();
        if (_welded) BreakWelds(1f / sub);
        _step++;
    }

    private void CastRays()
    {
        var from = _car.Position;
        var up = _car.GetWorldVector(new AVec(0f, 1f));
        if (Cast(from, from - up * RampRay)) _rayHits++;
        if (Cast(from, from + up * RoofRay)) _rayHits++;
    }

    private bool Cast(AVec from, AVec to)
    {
        _rayHit = false;
        _world.RayCast(_closest, from, to);
        return _rayHit;
    }

    private float Closest(Fixture f, AVec point, AVec normal, float fraction)
    {
        if ((f.CollisionCategories & (Category)GroundMask) == 0) return -1f;
        _rayHit = true;
        return fraction;
    }

    /// <summary>The engine's scheme: enough sub-steps to keep the fastest body within the solver's per-step limits, and
    /// sweeps for discrete bodies that move more than a quarter of their thickness.</summary>
    private int SubSteps(float h)
    {
        float worst = 0f;
        float maxMove = SolverSettings.MaxTranslation * 0.8f, maxTurn = SolverSettings.MaxRotation * 0.8f;
        foreach (var (b, thickness) in _moving)
        {
            if (!b.Enabled || !b.Awake) continue;
            float move = b.LinearVelocity.Length() * h;
            if (thickness > 0f) b.IsBullet = move >= thickness * 0.25f;
            worst = MathF.Max(worst, move / maxMove);
            worst = MathF.Max(worst, MathF.Abs(b.AngularVelocity) * h / maxTurn);
        }
        if (!float.IsFinite(worst)) return 8;
        return Math.Clamp((int)MathF.Ceiling(worst), 1, 8);
    }

    private void BreakWelds(float invDt)
    {
        foreach (var j in _welds)
        {
            if (j.World is null) continue;
            if (j.GetReactionForce(invDt).Length() <= BreakForce && MathF.Abs(j.GetReactionTorque(invDt)) <= BreakTorque) continue;
            _world.Remove(j);
            _broken++;
            _hits++;
        }
    }

    /// <summary>A brick the car touched stops colliding with it 1 to 2.5 s later.</summary>
    private bool BeginContact(Contact contact)
    {
        var a = contact.FixtureA;
        var b = contact.FixtureB;
        Touched(a, b);
        Touched(b, a);
        return true;
    }

    private void Touched(Fixture brick, Fixture other)
    {
        if (!_delays.TryGetValue(brick, out var delay)) return;
        _hits++;
        if (_welded || delay is not { } seconds || other.CollisionCategories != CarCategory) return;
        _delays[brick] = null;
        // as in the engine's frame loop: the delay ends after that many steps, and the next step sees the new layer
        _givingWay.Add((_step + (int)MathF.Ceiling((seconds - 1E-6f) / StepTime), brick));
    }

    private void GiveWay()
    {
        for (int i = _givingWay.Count - 1; i >= 0; i--)
        {
            var (due, brick) = _givingWay[i];
            if (due >= _step) continue;
            _givingWay.RemoveAt(i);
            brick.CollisionCategories = IgnoreCarCategory;
            brick.CollidesWith = Category.All & ~CarCategory;
            _letThrough++;
        }
    }
}
