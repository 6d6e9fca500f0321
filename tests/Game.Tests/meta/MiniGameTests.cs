using System.Numerics;
using Game.Flow;
using Game.Level;
using Game.Meta;
using Game.Meta.MiniGames;
using Platform.Animation;
using Platform.Core;
using Platform.Render;
using Platform.Storage;

namespace Game.Tests.meta;

/// <summary>
/// A picking mini-game on its own: an orthographic camera looking at a patient at the origin (screen centre = world
/// origin), a tool, targets placed by each test, the manager and the game manager, and no vehicle.
/// </summary>
public sealed class MiniGameTests : MetaFixture
{
    private const string Scene = "MiniGameClinic";
    private static readonly Vector2 Centre = new(270f, 480f);
    private Vector3[] _targets = { new(0f, 0f, 0f) };
    private Action<MiniGameBase>? _setUp;
    private bool _surgery;
    private Func<SceneObject, MiniGameBase>? _make;

    public MiniGameTests() : base(VarionTypeEnum.Yestova)
    {
        SceneManager.Register(Scene, _ =>
        {
            new SceneObject("GameManager").AddComponent<GameManager>();
            new SceneObject("MiniGameManager").AddComponent<MiniGameManager>();
            var root = new SceneObject("MiniGame");
            MiniGameBase game = _make?.Invoke(root) ?? (_surgery ? root.AddComponent<DoctorMGSurgery>() : root.AddComponent<DoctorMGPicking>());
            var cam = new SceneObject("Camera", true, game.Transform).AddComponent<Camera>();
            cam.Orthographic = true;
            cam.OrthographicSize = 5f;
            cam.Transform.Position = new Vector3(0f, 0f, -10f);
            game.camera = cam;
            game.tool = new SceneObject("Tool", true, game.Transform);
            game.tool.Transform.Position = new Vector3(0f, -4f, 0f);
            game.fingerOffset = Vector3.Zero;
            game.radiusCurve = AnimationCurve.Constant(0f, 10f, 1f);
            game.actionTime = AnimationCurve.Constant(0f, 10f, 0.5f);
            game.patienceCurve = AnimationCurve.Constant(0f, 10f, 4f);
            for (int i = 0; i < _targets.Length; i++)
            {
                var t = new SceneObject("Target" + i, true, game.Transform).AddComponent<DoctorMiniGameTarget>();
                t.Transform.Position = _targets[i];
                game.allMiniGameTargets.Add(t);
            }
            _setUp?.Invoke(game);
        });
    }

    public override void Dispose()
    {
        SceneManager.Unregister(Scene);
        PowerIndicator.power = 1f;
        GameManager.inGameplay = false;
        base.Dispose();
    }

    private DoctorMGPicking Started() => (DoctorMGPicking)StartedAny();

    private MiniGameBase StartedAny()
    {
        Host.LoadScene(Scene);
        Host.RunFrames(2);
        var game = MiniGameBase.Instance!;
        MiniGameManager.Instance!.StartMiniGame();
        return game;
    }

    private DoctorMiniGameTarget Target(int i) => MiniGameBase.Instance!.allMiniGameTargets[i];

    [Fact]
    public void TheToolFollowsTheFingerAndAFinishedPatientPaysAndEndsTheRunWithoutAVehicle()
    {
        // two near targets, the farther listed first, join in one walk and fill at once; the far one waits for the tool
        _targets = new[] { new Vector3(0.3f, 0f, 0f), new Vector3(0f, 0f, 0f), new Vector3(2.4f, 3f, 0f) };
        var game = Started();
        Assert.True(GameManager.inGameplay);
        Assert.Equal(50f, MiniGameBase.collectedReward);

        Host.Press(Centre);
        Host.RunFrames(1);
        Assert.Equal(-4f, game.tool!.Transform.Position.Y); // the first 0.05 s ignore the finger
        Host.RunFrames(5);
        Assert.Equal(Vector3.Zero, game.tool!.Transform.Position);
        Assert.Equal(new[] { Target(0), Target(1) }, game.currTargets);
        Assert.True(game.allowTimeFlow, "the patience clock starts at the first contact");
        Assert.Equal(Target(0).progress, Target(1).progress);

        Assert.True(Host.RunUntil(() => Target(0).done && Target(1).done, 2f));
        Assert.False(Target(2).done);
        float afterTwo = MiniGameBase.collectedReward;
        Assert.Equal(50f + 2f * game.deltaReward, afterTwo, 3);

        // the screen point whose tool position (x taken 1.5 times) is the far target
        Host.Move(Centre + new Vector2(1.6f / 5f * 480f, 3f / 5f * 480f));
        Assert.True(Host.RunUntil(() => game.isWin, 2f), "the last target finishes the patient");
        Assert.Equal(1f, MiniGameBase.MiniGameProgress);
        Assert.Equal(50f + game.totalReward, MiniGameBase.collectedReward, 2);
        Assert.True(Host.RunUntil(() => !GameManager.inGameplay, 1f), "the mini-game's manager ends the run itself");
        Assert.True(GameManager.win);
        Assert.False(game.tool.ActiveSelf);
        Assert.False(game.isDuring);
        Assert.Empty(Errors);
    }

    [Fact]
    public void APatienceThatRunsOutLosesAndAWonGameIsNeverLostAfter()
    {
        _targets = new[] { new Vector3(0f, 0f, 0f), new Vector3(0f, 3f, 0f) };
        var game = Started();
        Host.Press(Centre);
        Assert.True(Host.RunUntil(() => Target(0).done, 2f));
        float usedAtFirstDone = game.time;
        Assert.True(Host.RunUntil(() => game.isLose, 5f), "the untouched target lets the patience run out");
        Assert.False(game.isWin);
        Assert.InRange(game.time, game.currPatienceTime - 0.02f, game.currPatienceTime + 0.02f);
        Assert.True(usedAtFirstDone < game.time);
        Assert.Equal(0.5f, MiniGameBase.MiniGameProgress, 2);
        Assert.True(Host.RunUntil(() => !GameManager.inGameplay, 1f));
        Assert.False(GameManager.win);
    }

    [Theory]
    [InlineData(1f, 4f)]
    [InlineData(0.1f, 0.4f)]
    [InlineData(0.575f, 2.3f)]
    [InlineData(0f, 0f)]
    public void ThePatienceTimeIsTheCurveTimesTheLaunchPower(float power, float patience)
    {
        PowerIndicator.power = power;
        var game = Started();
        Assert.Equal(patience, game.currPatienceTime, 4);
        Assert.Equal(0.5f, game.currActionTime);
        // a power bar stopped at 0 leaves no patience at all: lost at once, not a NaN bar that never runs out
        Host.RunFrames(1);
        Assert.Equal(patience == 0f, game.isLose);
    }

    [Fact]
    public void AMiniGameWithoutTargetsIsReportedAndWonAtOnceWithoutANaN()
    {
        _targets = Array.Empty<Vector3>();
        Host.ExpectErrors("no targets");
        var game = Started();
        Host.RunFrames(1);
        Assert.Contains(Errors, e => e.Contains("no targets"));
        Assert.False(float.IsNaN(MiniGameBase.MiniGameProgress));
        Assert.True(game.isWin);
        Assert.Equal(0f, game.deltaReward);
        Assert.Equal(50f, MiniGameBase.collectedReward);
        Errors.Clear();
    }

    [Fact]
    public void ATargetOutOfReachKeepsItsProgressAndGoesOnFromIt()
    {
        _targets = new[] { new Vector3(0f, 0f, 0f) };
        _setUp = g => g.actionTime = AnimationCurve.Constant(0f, 10f, 2f);
        var game = Started();
        Host.Press(Centre);
        Host.RunSeconds(0.5f);
        float kept = Target(0).progress;
        Assert.InRange(kept, 0.1f, 0.3f);
        Host.Move(Centre + new Vector2(0f, 400f));
        Host.RunFrames(3);
        Assert.Empty(game.currTargets);
        Assert.Equal(kept, Target(0).progress, 2);
        Host.Move(Centre);
        Host.RunFrames(3);
        Assert.Single(game.currTargets);
        Assert.True(Target(0).progress > kept);
    }

    [Fact]
    public void TheVideoUnlocksOnlyTheCurrentLevelsMiniGame()
    {
        Host.LoadScene(Scene);
        Host.RunFrames(2);
        var manager = MiniGameManager.Instance!;
        Assert.False(manager.IsMiniGameUnlocked);
        manager.OpenMinigame();
        Assert.Equal(5, StoredSettings.GetInt("Minigame_0"));
        Assert.True(manager.IsMiniGameUnlocked);
        Assert.False(StoredSettings.HasKey("Minigame_1"));
        Assert.True(GameManager.liveOps);
        GameManager.liveOps = false;
    }

    /// <summary>
    /// Surgery takes the targets one after another at their spots; while the tool carries a removed thing to the tray
    /// (0.6 s) nothing else runs, not even the patience clock.
    /// </summary>
    [Fact]
    public void SurgeryTakesTheTargetsOutInTurnAndTheTakeOutHoldsTheClock()
    {
        _surgery = true;
        _targets = new[] { new Vector3(0f, 0f, 0f), new Vector3(0f, 3f, 0f) };
        _setUp = g =>
        {
            foreach (var t in g.allMiniGameTargets)
            {
                t.target = new SceneObject("Spot", true, t.Transform).Transform;
                t.target.LocalPosition = Vector3.Zero;
                t.movableElement = new SceneObject("Thing", true, t.Transform).Transform;
            }
            var surgery = (DoctorMGSurgery)g;
            surgery.minPosStuff = new SceneObject("TrayMin", true, g.Transform).Transform;
            surgery.maxPosStuff = new SceneObject("TrayMax", true, g.Transform).Transform;
            surgery.minPosStuff.Position = new Vector3(3f, -3f, 0f);
            surgery.maxPosStuff.Position = new Vector3(3f, -3f, 0f);
        };
        var game = (DoctorMGSurgery)StartedAny();
        Assert.False(Target(1).target!.SceneObject.ActiveSelf, "the spots wait for their turn");
        Host.Press(Centre);
        Assert.True(Host.RunUntil(() => Target(0).done, 2f));
        Assert.True(game.blockUpdate);
        float clock = game.time;
        Host.RunSeconds(0.5f);
        Assert.Equal(clock, game.time);
        Assert.Equal(Target(0).movableElement, game.tool!.Transform.Parent);
        Assert.True(Host.RunUntil(() => !game.blockUpdate, 1f));
        Assert.Equal(new Vector3(3f, -3f, 0f), Target(0).movableElement!.Position);
        Assert.Equal(game.Transform, game.tool.Transform.Parent);
        Host.RunFrames(2);
        Assert.Equal(Target(1), game.lastTarget);
        Assert.True(Target(1).target!.SceneObject.ActiveSelf);
        Assert.Equal(0f, Target(1).progress);
    }

    /// <summary>The tool's pose follows the progress through each record's curve; its alpha follows the progress itself.</summary>
    [Fact]
    public void TheToolsPoseFollowsTheProgressThroughItsCurveButItsAlphaDoesNot()
    {
        _setUp = g =>
        {
            var sprite = new SceneObject("Pincers", true, g.tool!.Transform).AddComponent<Platform.Effects.SpriteRenderer>();
            g.tool.AddComponent<DoctorToolAnimation>().animatedObjects.Add(new Game.Presentation.AnimationParams
            {
                transform = sprite.Transform, useScale = true, useAlpha = true, startScale = Vector3.One, endScale = new Vector3(0f, 1f, 1f),
                startAlpha = 1f, endAlpha = 0f, useAnimCurve = true, animCurve = AnimationCurve.Linear(0f, 0f, 1f, 0.5f),
            });
        };
        var game = Started();
        var pincers = game.tool!.Transform.Find("Pincers")!;
        MiniGameBase.Progress = 0.5f;
        Host.RunFrames(1);
        Assert.Equal(0.75f, pincers.LocalScale.X, 3);
        Assert.Equal(0.5f, pincers.SceneObject.GetComponent<Platform.Effects.SpriteRenderer>()!.Alpha, 3);
    }

    private const string Flat = "textures/flat", Beat = "textures/beat";

    /// <summary>Electrodes with their spots on the targets and a start place, and a monitor trace of three pieces standing still.</summary>
    private void Electrodes(Func<SceneObject, ElectrodeMiniGame> make, float traceSpeed = 0f)
    {
        _make = make;
        _setUp = g =>
        {
            var e = (ElectrodeMiniGame)g;
            foreach (var t in g.allMiniGameTargets)
            {
                t.target = new SceneObject("Spot", true, t.Transform).Transform;
                t.movableElement = new SceneObject("Electrode", true, t.Transform).Transform;
            }
            e.defibrilattoStartPos = new SceneObject("Start", true, g.Transform).Transform;
            e.defibrilattoStartPos.Position = new Vector3(3f, -3f, 0f);
            e.defLifeSignal = Beat;
            e.defNoLifeSignal = Flat;
            e.defSpeed = traceSpeed;
            var trace = new SceneObject("Trace", true, g.Transform);
            foreach (float x in new[] { -4f, -1.8f, 0.4f })
            {
                var piece = new SceneObject("Piece", true, trace.Transform).AddComponent<Platform.Effects.SpriteRenderer>();
                piece.Transform.LocalPosition = new Vector3(x, 0f, 0f);
                piece.SpritePath = Flat;
                e.defLines.Add(piece);
            }
        };
    }

    /// <summary>
    /// The electrodes come in turn from their start place; a held finger drags the current one to the tool at once, a
    /// released one drifts back a twentieth as fast; placed on its spot it fills, and the incoming trace piece beats.
    /// </summary>
    [Fact]
    public void ElectrodesComeInTurnFollowTheHeldFingerDriftBackWhenReleasedAndBeatOnTheirSpot()
    {
        _targets = new[] { new Vector3(0f, 2f, 0f), new Vector3(0f, -2f, 0f) };
        Electrodes(root => root.AddComponent<DoctorMGDefibrilator>());
        var game = (DoctorMGDefibrilator)StartedAny();
        Host.RunFrames(1);
        Assert.Equal(Target(0), game.lastTarget);
        Assert.True(Target(0).SceneObject.ActiveSelf);
        Assert.False(Target(1).SceneObject.ActiveSelf, "the next electrode waits for its turn");
        var electrode = Target(0).movableElement!;
        Assert.Equal(new Vector3(3f, -3f, 0f), electrode.Position);

        Host.Press(Centre);
        Host.RunFrames(20);
        Assert.Equal(new Vector3(0f, 0f, -2f), electrode.Position); // at the tool, nearer the camera
        Assert.Equal(0f, Target(0).progress);
        Host.Release();
        Host.RunFrames(1);
        Assert.True(Vector3.Distance(new Vector3(0.05f * 3f, 0.05f * -3f, -2f + 0.05f * 2f), electrode.Position) < 1e-4f, electrode.Position.ToString());

        Host.Press(Centre + new Vector2(0f, 2f / 5f * 480f));
        Assert.True(Host.RunUntil(() => Target(0).done, 2f), "held on its spot the electrode is placed");
        Assert.Equal(new Vector3(0f, 2f, -1f), electrode.Position);
        Assert.Equal(50f + game.deltaReward, MiniGameBase.collectedReward, 3);
        Assert.Equal(new[] { Beat, Flat, Flat }, game.defLines.Select(l => l.SpritePath));
        Assert.Equal(game.defLines[0], game.line);
        Host.RunFrames(1);
        Assert.Equal(Target(1), game.lastTarget);
        Assert.True(Target(1).SceneObject.ActiveSelf);
    }

    /// <summary>The trace wraps behind the piece after it; once won every wrapped piece beats, with at most seven sounds in the defibrillator game.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheTraceWrapsBehindTheNextPieceAndBeatsOnceWon(bool combined)
    {
        Electrodes(root => combined ? root.AddComponent<DoctorMiniGame>() : root.AddComponent<DoctorMGDefibrilator>(), traceSpeed: 30f);
        _setUp += g => { if (g is DoctorMiniGame c) c.isDefibrillator = true; };
        Host.LoadScene(Scene);
        Host.RunFrames(1);
        var game = SceneObject.FindFirstOfType<ElectrodeMiniGame>()!;
        Assert.Equal(combined, MiniGameBase.Instance is null); // the combined game is not the registered one
        Assert.True(game.miniGameStarded == combined, "only the combined game begins by itself");
        var last = game.defLines[2].Transform;
        Assert.True(Host.RunUntil(() => last.LocalPosition.X < 0f, 1f), "the rightmost piece passes the end and wraps");
        Assert.Equal(game.defLines[0].Transform.LocalPosition.X - 2.2f, last.LocalPosition.X, 3);
        Assert.Equal(Flat, game.defLines[2].SpritePath);
        game.isWin = true;
        Host.RunFrames(300);
        Assert.All(game.defLines, l => Assert.Equal(Beat, l.SpritePath));
        if (combined) Assert.True(game.aliveAudioCounter > 7f, "the combined game beats aloud at every wrap");
        else Assert.Equal(7f, game.aliveAudioCounter);
    }
}
