/*
 * Runs the level-start show in a headless host and checks that the stuntman is thrown only when
 * the show has ended. The constructor registers two scenes whose extra objects come from _stage,
 * so a test assigns _stage first and then calls Ready(), which loads the scene and returns the
 * rider. StartGameplay then sets off the show, and the test follows its state, its static events
 * and the rider's ragdoll. The last test needs no scene: it asks a lone show component for its
 * content problems.
 */
using System.Numerics;
using Game.Characters;
using Game.Flow;
using Game.Level;
using Game.Vehicles;
using Platform.Content;
using Platform.Core;
using Platform.Hosting;
using Platform.Physics3D;
using Platform.Storage;

namespace Game.Tests.characters;

/// <summary>The level-start show on the content's stuntman: the launch waits for it, its order of events, the pushed vehicle.</summary>
public sealed class LevelStartShowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "varion-show-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost _host;
    private Action? _stage;

    public LevelStartShowTests()
    {
        _host = new HeadlessHost(seed: 3);
        Paths.SetPersistentData(_dir);
        ContentLoader.Install();
        // The lambda reads the field when the scene asks for it; passing the value would hand over
        // the null it holds now.
        StuntScenes.Register("ShowMain", "ShowLevel", new Vector3(0f, 8f, 12f), () => _stage);
    }

    public void Dispose()
    {
        // Scenes are registered by name for the whole process, so they are removed before the next
        // test instance registers the same names.
        SceneManager.Unregister("ShowMain");
        SceneManager.Unregister("ShowLevel");
        VarionTypeConfig.varionType = VarionTypeEnum.Unknown;
        GameManager.inGameplay = false;
        _host.Dispose();
        StoredSettings.Close();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private RagdollController Ready()
    {
        VarionTypeConfig.varionType = VarionTypeEnum.Tervanti;
        _host.LoadScene("ShowMain");
        // Each pattern is false while its instance is null, so the wait covers both the creation
        // and the loading of all three.
        Assert.True(_host.RunUntil(() => GameManager.Instance is { IsInited: true } && LevelSelectController.Instance is { IsLevelLoaded: true }
            && NewCarCounterManager.Instance is { IsCarLoaded: true }, 20f), "the level and the stuntman load");
        _host.RunFrames(5);
        return NewCarCounterManager.Instance!.CarScript!.ragdollController!;
    }

    /// <summary>The stuntman stands through the show's action time and flies once it is over; the show's events come in their order.</summary>
    [Fact]
    public void TheStuntmanFliesOnlyOnceTheShowIsOver()
    {
        // Filled by the stage during Ready(), so neither variable may be used before that call.
        AnimationBeginningGame show = null!;
        Rigidbody crate = null!;
        var order = new List<string>();
        _stage = () =>
        {
            show = new SceneObject("Show").AddComponent<AnimationBeginningGame>();
            show.actionTime = 0.6f;
            show.hitAudioEnabled = false;
            var prop = new SceneObject("Crate", true, show.Transform);
            prop.Transform.Position = new Vector3(4f, 1f, 3f);
            prop.AddComponent<BoxCollider>();
            crate = prop.AddComponent<Rigidbody>();
            crate.IsKinematic = true;
            show.releaseRigids.Add(crate);
            // With this set, the crate comes loose at the tap and not after the 0.6 s; the order
            // check below relies on it.
            show.relesedRigidsWillIgnoreActionTime = true;
            // Equal bounds leave no range to draw from, so the kick is 7 along z each time.
            show.velocityMin = show.velocityMax = new Vector3(0f, 0f, 7f);
            var hidden = new SceneObject("Banner", false);
            show.enableObjectsOnStartAnimation.Add(hidden);
        };
        var rider = Ready();
        // The parent is read when the event fires, so the recorded text proves that the crate was
        // already detached by then.
        AnimationBeginningGame.OnAnimationStarting += () => order.Add($"starting, crate released {crate.Transform.Parent is null}");
        AnimationBeginningGame.OnAnimationEnded += () => order.Add("ended");
        // The counter is static, so only its rise is checked, not its value.
        int counter = AnimationBeginningGame.SlowMotionCounter;

        GameManager.Instance!.StartGameplay();
        Assert.True(show.isDuring);
        Assert.Equal(counter + 1, AnimationBeginningGame.SlowMotionCounter);
        // No frame has run yet, so release and event both happen inside StartGameplay.
        Assert.Equal(new[] { "starting, crate released True" }, order);
        _host.RunFrame();
        Assert.True(crate.Velocity.Z > 5f, "the loose crate was kicked at the tap");
        // Together with the frame above this stays below the 0.6 s action time, so the show must
        // still be holding the launch.
        _host.RunSeconds(0.4f);
        Assert.False(rider.physicRagdollEnabled, "still standing during the show");

        Assert.True(_host.RunUntil(() => rider.physicRagdollEnabled, 2f), "thrown after the show");
        Assert.False(show.isDuring);
        Assert.Equal(new[] { "starting, crate released True", "ended" }, order);
    }

    /// <summary>
    /// A vehicle pushed into the stuntman reaches the release depth in the action time, measured along z from where it
    /// stands (not from the world origin); one that cannot get there is released at once.
    /// </summary>
    [Theory]
    [InlineData(-12f, 1.2f, 1.2f)]   // 12 m to go in 1.2 s
    [InlineData(-12f, 0f, 0f)]       // no time given
    [InlineData(5f, 1.2f, 0f)]       // already past the release depth
    public void APushedVehicleArrivesInTheActionTime(float startZ, float actionTime, float expectedSeconds)
    {
        AnimationBeginningGame show = null!;
        _stage = () =>
        {
            var truck = new SceneObject("Truck");
            truck.Transform.Position = new Vector3(30f, 1f, startZ);
            truck.AddComponent<BoxCollider>().Size = new Vector3(2f, 2f, 4f);
            truck.AddComponent<Rigidbody>().UseGravity = false;
            show = truck.AddComponent<AnimationBeginningGame>();
            show.isRigidVehicle = true;
            // The release depth is z 0. From -12 there are 12 m to cover, which takes 10 m/s over
            // 1.2 s; from 5 the depth is already passed and the push ends at once.
            show.ZPos = 0f;
            show.actionTime = actionTime;
            show.hitAudioEnabled = false;
            // The speed at release, kept different from the 10 m/s of the timed push so that the
            // check below can tell them apart.
            show.velocityMgn = 20f;
        };
        var rider = Ready();
        var truckBody = show.GetComponent<Rigidbody>()!;
        GameManager.Instance!.StartGameplay();
        // Read after the start, so a push that ended inside StartGameplay counts as zero seconds.
        float t0 = Time.TimeSinceLevelLoad;
        Assert.True(_host.RunUntil(() => !show.isDuring, 3f), $"the push ends ({show.isStarded}, {truckBody.Position}, {show.velocity}, {show.vehicleRigid is null})");
        float took = Time.TimeSinceLevelLoad - t0;
        Assert.InRange(took, expectedSeconds - 0.1f, expectedSeconds + 0.1f);
        // Distance divided by an action time of zero would be infinite; the position must not have
        // been spoilt by it.
        Assert.True(truckBody.Position.IsFinite());
        Assert.Equal(20f, truckBody.Velocity.Length(), 1);
        Assert.True(_host.RunUntil(() => rider.physicRagdollEnabled, 1f), "thrown once the truck is released");
    }

    [Fact]
    public void ContentRefusesUnequalAnimationListsAndAPushWithoutTime()
    {
        var show = new SceneObject("Show").AddComponent<AnimationBeginningGame>();
        // Empty lists have equal lengths and pass. One name without a delay and an animation is
        // refused, and one entry in each of the three lists passes again.
        Assert.Null(show.ContentProblem());
        show.additionalAnimationNames.Add("Wave");
        Assert.Contains("one length", show.ContentProblem());
        show.additionalAnimationDelay.Add(0.5f);
        show.additionalAnimationList.Add(show.SceneObject.AddComponent<Platform.Animation.Animation>());
        Assert.Null(show.ContentProblem());
        // The lists are valid at this point, so the complaint can only concern the push, for which
        // no action time was set.
        show.isRigidVehicle = true;
        Assert.Contains("actionTime", show.ContentProblem());
        show.additionalAnimationNames.Add("Extra"); // the show plays what the lists have in common
        show.StartAnimation();
        Assert.True(show.isDuring);
    }
}
