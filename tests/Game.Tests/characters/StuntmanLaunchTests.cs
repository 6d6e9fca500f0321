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

/// <summary>
/// The ragdoll titles on the content's stuntman (a rider standing with no vehicle around it): a main scene with the
/// game manager, boards, levels, upgrades and a roster of the stuntman alone, and a flat level with the per-level
/// launch velocities.
/// </summary>
public sealed class StuntmanLaunchTests : IDisposable
{
    private static readonly Vector3 LaunchVelocity = new(0f, 9f, 14f);
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "varion-stuntman-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost _host;

    public StuntmanLaunchTests()
    {
        _host = new HeadlessHost(seed: 2);
        Paths.SetPersistentData(_dir);
        ContentLoader.Install();
        StuntScenes.Register("StuntmanMain", "StuntmanLevel", LaunchVelocity);
    }

    public void Dispose()
    {
        SceneManager.Unregister("StuntmanMain");
        SceneManager.Unregister("StuntmanLevel");
        VarionTypeConfig.varionType = VarionTypeEnum.Unknown;
        GameManager.inGameplay = false;
        _host.Dispose();
        StoredSettings.Close();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private RagdollController Ready(VarionTypeEnum title)
    {
        VarionTypeConfig.varionType = title;
        _host.LoadScene("StuntmanMain");
        Assert.True(_host.RunUntil(() => GameManager.Instance is { IsInited: true } && LevelSelectController.Instance is { IsLevelLoaded: true }
            && NewCarCounterManager.Instance is { IsCarLoaded: true }, 20f), "the level and the stuntman load");
        _host.RunFrames(5);
        return NewCarCounterManager.Instance!.CarScript!.ragdollController!;
    }

    /// <summary>
    /// The tap throws the stuntman at the level's launch velocity times the gauge's power (Welvaro's first level at full
    /// power, Yestova whatever the gauge), plus one upward and a random kick of up to 5 m/s on each body.
    /// </summary>
    [Theory]
    [InlineData(VarionTypeEnum.Tervanti, 0.5f)]
    [InlineData(VarionTypeEnum.Welvaro, 1f)]
    [InlineData(VarionTypeEnum.Yestova, 1f)]
    public void TheTapThrowsTheStuntmanAtTheLevelsVelocityAndThePower(VarionTypeEnum title, float power)
    {
        var rider = Ready(title);
        Assert.False(rider.ragdollObject!.ActiveSelf);
        int jumps = 0;
        RagdollController.OnStartJumpEvent += () => jumps++;
        PowerIndicator.power = 0.5f;
        GameManager.Instance!.StartGameplay();
        Assert.True(rider.physicRagdollEnabled, "thrown at the tap");
        Assert.Equal(1, jumps);
        var expected = LaunchVelocity * power;
        Assert.Equal(expected, rider.startingVelocity);
        var thrown = rider.ragdollMainRigid!.Velocity;
        Assert.InRange(thrown.Z, expected.Z - 5.1f, expected.Z + 5.1f);
        Assert.InRange(thrown.Y, expected.Y + 1f - 5.1f, expected.Y + 1f + 5.1f);
        Assert.Equal(0f, thrown.X, 3);
        Assert.False(rider.GetComponent<BoxCollider>()!.Enabled);

        Assert.True(_host.RunUntil(() => !GameManager.inGameplay, 40f), "the run ends once the stuntman lies still");
        Assert.True(rider.ragdollMainRigid.Position.Z > 3f, $"the stuntman flew ({rider.ragdollMainRigid.Position})");
        Assert.All(rider.ragdollChildsRigids, b => Assert.True(b.Position.IsFinite() && b.Position.Y > -0.1f, $"{b.Name} at {b.Position}"));
    }
}
