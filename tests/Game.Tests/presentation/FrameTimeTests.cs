using System.Numerics;
using Game.Flow;
using Game.Presentation;
using Platform.Core;
using Platform.Hosting;
using Platform.Physics2D;
using Platform.Physics3D;
using Platform.Render;
using Platform.UI;
using T = Game.Flow.VarionTypeEnum;

namespace Game.Tests.presentation;

/// <summary>
/// Everything that steps by a frame's time, run through the frame loop on the clocks a player meets: time stopped (a
/// tutorial's hand, the slingshot's aim, a shown video), slow motion, a plain frame and a long stall after a load. Each
/// follower starts at rest on its goal (where a step without time used to divide nothing by nothing), then the goal
/// moves away. It stays finite on every clock; stopped, it does not move; on a running clock it never falls further
/// behind than it started.
/// </summary>
public sealed class FrameTimeTests : IDisposable
{
    /// <summary>A follower and its goal, as the case builds them on the host.</summary>
    private sealed class Case
    {
        public required Func<Vector3> Value;
        public required Func<Vector3> Goal;
        public required Action MoveGoal;
        /// <summary>It runs on the real clock, which a time scale of 0 does not stop.</summary>
        public bool Unscaled;
        /// <summary>Anything more that must stay finite (a camera child's pose, a velocity).</summary>
        public Func<Vector3>[] Also = Array.Empty<Func<Vector3>>();
    }

    /// <summary>Runs a step each frame with the frame's scaled time, as game code calls the helpers.</summary>
    private sealed class Stepper : Component
    {
        public Action<float>? Step;
        protected override void Update() => Step?.Invoke(Time.DeltaTime);
    }

    private HeadlessHost _host = null!;
    private readonly List<string> _errors = new();
    private readonly Action<LogLevel, string> _listen;

    public FrameTimeTests()
    {
        _listen = (level, m) => { if (level == LogLevel.Error) _errors.Add(m); };
        EngineLog.Message += _listen;
    }

    public void Dispose()
    {
        EngineLog.Message -= _listen;
        _host.Dispose();
        VarionTypeConfig.varionType = T.Unknown;
        GameManager.win = GameManager.liveOps = false;
    }

    private static readonly Dictionary<string, (float frameTime, float timeScale)> Clocks = new()
    {
        ["stopped"] = (1f / 60f, 0f),
        ["slow motion"] = (1f / 60f, 0.05f),
        ["plain"] = (1f / 60f, 1f),
        ["stall"] = (0.5f, 1f),
    };

    private static readonly string[] Followers =
    {
        "smooth damp", "smooth damp vector with a top speed", "lerp by the frame's time", "move towards", "angle move towards and lerp",
        "rig start", "rig downhill", "rig jump", "rig landing", "rig finish", "rig blend follow", "rig flying title",
        "follow camera", "follow camera per axis", "side camera follow", "scroll view inertia",
    };

    public static TheoryData<string, string> Table()
    {
        var data = new TheoryData<string, string>();
        foreach (var f in Followers)
            foreach (var c in Clocks.Keys) data.Add(f, c);
        return data;
    }

    [Theory]
    [MemberData(nameof(Table))]
    public void EveryFollowerStaysFiniteAndBehindItsGoalOnEveryClock(string follower, string clock)
    {
        var (frameTime, timeScale) = Clocks[clock];
        _host = new HeadlessHost(frameTime: frameTime);
        var c = Build(follower);
        Time.TimeScale = timeScale;
        bool stands = timeScale == 0f && !c.Unscaled;

        void Frames(int n, Vector3 from, float startGap, string phase)
        {
            for (int i = 0; i < n; i++)
            {
                _host.RunFrame();
                var v = c.Value();
                Assert.True(v.IsFinite() && c.Also.All(a => a().IsFinite()), $"{follower}, {clock}, {phase} frame {i}: {v}");
                if (stands) Assert.Equal(from, v);
                else Assert.True(Vector3.Distance(v, c.Goal()) <= startGap + 1e-3f,
                    $"{follower}, {clock}, {phase} frame {i}: {Vector3.Distance(v, c.Goal())} from the goal, more than the {startGap} it started at");
            }
        }

        var start = c.Value();
        Frames(20, start, Vector3.Distance(start, c.Goal()), "at rest");
        c.MoveGoal();
        var before = c.Value();
        float gap = Vector3.Distance(before, c.Goal());
        Frames(60, before, gap, "after the goal moved");
        if (timeScale >= 1f) Assert.True(Vector3.Distance(c.Value(), c.Goal()) < gap * 0.9f, $"{follower}, {clock}: it closes in");
        Assert.Empty(_errors);
    }

    private Case Build(string follower) => follower switch
    {
        "smooth damp" => Helper((Vector3 p, Vector3 g, float dt, ref Vector3 v) => new Vector3(
            Mathf.SmoothDamp(p.X, g.X, ref v.X, 0.3f, float.PositiveInfinity, dt),
            Mathf.SmoothDamp(p.Y, g.Y, ref v.Y, 0.1f, 5f, dt),
            Mathf.SmoothDamp(p.Z, g.Z, ref v.Z, 1f, float.PositiveInfinity, dt))),
        "smooth damp vector with a top speed" => Helper((Vector3 p, Vector3 g, float dt, ref Vector3 v) => Vec3.SmoothDamp(p, g, ref v, 0.2f, 30f, dt)),
        "lerp by the frame's time" => Helper((p, g, dt, _) => Vec3.Lerp(p, g, dt * 4f)),
        "move towards" => Helper((p, g, dt, _) => Vec3.MoveTowards(p, g, dt * 20f)),
        "angle move towards and lerp" => Helper((p, g, dt, _) =>
            new Vector3(Mathf.MoveTowardsAngle(p.X, g.X, dt * 90f), Mathf.LerpAngle(p.Y, g.Y, dt * 3f), Mathf.MoveTowards(p.Z, g.Z, dt * 5f))),
        "rig start" => Rig(CameraMove.State.start),
        "rig downhill" => Rig(CameraMove.State.downhill),
        "rig jump" => Rig(CameraMove.State.jump),
        "rig landing" => Rig(CameraMove.State.landing),
        "rig finish" => Rig(CameraMove.State.finish),
        "rig blend follow" => Rig(CameraMove.State.downhill, blend: true),
        "rig flying title" => Rig(CameraMove.State.flying, T.Kestrova),
        "follow camera" => Follow(perAxis: false),
        "follow camera per axis" => Follow(perAxis: true),
        "side camera follow" => Side(),
        "scroll view inertia" => Scroll(),
        _ => throw new ArgumentException(follower),
    };

    private delegate Vector3 Step(Vector3 position, Vector3 goal, float dt, Vector3 velocity);

    private delegate Vector3 StepRef(Vector3 position, Vector3 goal, float dt, ref Vector3 velocity);

    /// <summary>A helper applied each frame to a point chasing a goal; the velocity is the helper's own state.</summary>
    private static Case Helper(StepRef step)
    {
        var at = new Vector3(3f, 4f, 5f);
        var goal = at;
        var velocity = Vector3.Zero;
        var stepper = new SceneObject("Stepper").AddComponent<Stepper>();
        stepper.Step = dt => at = step(at, goal, dt, ref velocity);
        return new Case { Value = () => at, Goal = () => goal, MoveGoal = () => goal += new Vector3(40f, -30f, 20f), Also = new[] { () => velocity } };
    }

    private static Case Helper(Step step) => Helper((Vector3 p, Vector3 g, float dt, ref Vector3 v) => step(p, g, dt, v));

    /// <summary>The camera rig in one state, resting on its follow point; the goal moves as a running car would leave it behind.</summary>
    private Case Rig(CameraMove.State state, T title = T.Salvoran, bool blend = false)
    {
        VarionTypeConfig.varionType = title;
        var rigObject = new SceneObject("Rig");
        var camObject = new SceneObject("Camera", false, rigObject.Transform);
        camObject.Transform.LocalPosition = new Vector3(0f, 10f, 0f);
        camObject.AddComponent<Camera>().FieldOfView = 60f;
        var rig = rigObject.AddComponent<CameraMove>();
        var target = new SceneObject("Target");
        var body = target.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        target.Transform.Position = new Vector3(0f, 1f, 50f);
        rig.target = target.Transform;
        rig.targetRigid = body;
        _host.RunFrame();
        rig.Enabled = true;
        rig.useLerpUpdatePosMethod = blend;
        rig.CameraLerpSpeed = 0.2f;
        rig.SetState(state);
        bool finish = state == CameraMove.State.finish;
        if (finish) rig.SetFinishTargetCameraPos(target.Transform.Position);
        rig.Transform.Position = finish ? rig.finishTargetCameraPos : target.Transform.Position + rig.deltaPos;
        rig.currentVelocityRef = Vector3.Zero;
        var away = new Vector3(0f, 0f, 30f);
        return new Case
        {
            Value = () => rig.Transform.Position,
            Goal = () => finish ? rig.finishTargetCameraPos : target.Transform.Position + rig.deltaPos,
            MoveGoal = () =>
            {
                target.Transform.Position += away;
                if (finish) rig.SetFinishTargetCameraPos(target.Transform.Position);
            },
            Also = new[] { () => rig.Cam!.Transform.Position, () => rig.currentVelocityRef, () => rig.Cam!.Transform.Forward },
        };
    }

    private static Case Follow(bool perAxis)
    {
        var target = new SceneObject("Target");
        target.Transform.Position = new Vector3(2f, 3f, 4f);
        var rig = new SceneObject("Follow").AddComponent<CameraFollow>();
        rig.useSmoothDamp3D = perAxis;
        rig.SetTarget(target.Transform);
        rig.Transform.Position = target.Transform.Position;
        return new Case
        {
            Value = () => rig.Transform.Position,
            Goal = () => target.Transform.Position + rig.currentDelta,
            MoveGoal = () => target.Transform.Position += new Vector3(-20f, 5f, 30f),
            Also = new[] { () => rig.currentVelocityRef },
        };
    }

    private static Case Side()
    {
        VarionTypeConfig.varionType = T.Fornaby;
        var rigObject = new SceneObject("Rig");
        var cam = rigObject.AddComponent<CameraMove2D>();
        cam.cameraDistance0 = new Vector3(0f, 2f, -20f);
        cam.cameraDistance1 = new Vector3(0f, 4f, -40f);
        cam.minBounds0 = cam.minBounds1 = new Vector2(-500f, -500f);
        cam.maxBounds = new Vector2(500f, 500f);
        var child = new SceneObject("Camera", true, rigObject.Transform);
        child.Transform.LocalPosition = cam.cameraDistance0;
        child.AddComponent<Camera>();
        var bodyObject = new SceneObject("Body");
        var body = bodyObject.AddComponent<Rigidbody2D>();
        body.BodyType = RigidbodyType2D.Kinematic;
        cam.targetRigid = body;
        cam.SetState(CameraMove2D.State.follow);
        return new Case
        {
            Value = () => cam.Transform.Position,
            Goal = () => new Vector3(body.Position, cam.targetPosition.Z),
            MoveGoal = () => body.Position += new Vector2(30f, 10f),
            Also = new[] { () => cam.currentVelocityRef, () => child.Transform.Position },
        };
    }

    /// <summary>A scroll view resting at its top; then its content is thrown past its end, to glide and spring back.</summary>
    private static Case Scroll()
    {
        var canvas = new SceneObject("Canvas", rectTransform: true);
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>();
        var view = (RectTransform)new SceneObject("View", rectTransform: true, canvas.Transform).Transform;
        view.SizeDelta = new Vector2(400f, 300f);
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        var content = (RectTransform)new SceneObject("Content", rectTransform: true, view).Transform;
        content.AnchorMin = content.AnchorMax = content.Pivot = new Vector2(0.5f, 1f);
        content.SizeDelta = new Vector2(400f, 1000f);
        content.AnchoredPosition = Vector2.Zero;
        scroll.Content = content;
        var goal = Vector3.Zero;
        return new Case
        {
            Value = () => new Vector3(content.AnchoredPosition, 0f),
            Goal = () => goal,
            MoveGoal = () =>
            {
                // 700 is the bottom end of its scroll; thrown 300 past it and on toward it, it glides and springs back there
                content.AnchoredPosition = new Vector2(0f, 1000f);
                scroll.Velocity = new Vector2(0f, -1500f);
                goal = new Vector3(0f, 700f, 0f);
            },
            Unscaled = true,
            Also = new[] { () => new Vector3(scroll.Velocity, 0f) },
        };
    }
}
