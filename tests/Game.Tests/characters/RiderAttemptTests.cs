using System.Globalization;
using System.Numerics;
using Game.Characters;
using Game.Flow;
using Game.Vehicles;
using Platform.Content;
using Platform.Core;
using Platform.Hosting;
using Platform.Storage;
using Platform.UI;
using B = Game.Flow.BoardManager.Board;

namespace Game.Tests.characters;

/// <summary>Whole attempts of the default title with its rider, in the real main scene and levels.</summary>
public sealed class RiderAttemptTests : IDisposable
{
    private static readonly Vector2 Finger = new(270f, 300f);
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "varion-rider-attempt-" + Guid.NewGuid().ToString("N"));
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;
    private readonly HeadlessHost _host;

    public RiderAttemptTests()
    {
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
        _host = new HeadlessHost(seed: 5);
        Paths.SetPersistentData(_dir);
        global::Game.Tests.meta.ReturningPlayer.PastTheFirstAttempts(); // the first attempts' hand freezes a run while the finger is off
        VarionTypeConfig.varionType = VarionTypeEnum.Salvoran;
        ContentLoader.Install();
        SceneManager.Unregister("Main");
        Assert.NotNull(_host.LoadScene("Main"));
        Assert.True(_host.RunUntil(() => GameManager.Instance is { IsInited: true } && LevelSelectController.Instance is { IsLevelLoaded: true }
            && NewCarCounterManager.Instance is { IsCarLoaded: true }, 30f), "the level and the vehicle load");
        _host.RunFrames(5);
    }

    public void Dispose()
    {
        try { _host.Dispose(); }
        finally
        {
            StoredSettings.Close();
            CultureInfo.CurrentCulture = _culture;
            VarionTypeConfig.varionType = VarionTypeEnum.Unknown;
            GameManager.inGameplay = false;
            try { Directory.Delete(_dir, true); } catch (IOException) { }
        }
    }

    private static RearWheelDrive Vehicle => NewCarCounterManager.Instance!.CarScript!;

    [Fact]
    public void TheRiderLeavesTheCarAtTheFirstHardHitTumblesAndComesToRest()
    {
        var car = Vehicle;
        var rider = car.ragdollController!;
        Assert.Same(rider, RagdollController.Ins);
        Assert.False(rider.ragdollObject!.ActiveSelf);
        Assert.True(rider.anim!.SceneObject.ActiveInHierarchy);
        Assert.Same(car.Transform, rider.Transform.Parent);

        GameManager.Instance!.StartGameplay();
        _host.Press(Finger);
        Assert.True(_host.RunUntil(() => car.afterJump, 40f), "the car reaches the ramp's end");
        _host.Release(Finger);
        Assert.False(rider.ragdollEnabled);

        Assert.True(_host.RunUntil(() => rider.ragdollEnabled, 30f), "a hit after the jump sends the rider off");
        Assert.True(_host.RunUntil(() => rider.physicRagdollEnabled, 10f), "the rider turns physical");
        Assert.True(rider.ragdollMainRigid!.Velocity.Length() > 5f, $"the ragdoll flies on with the car's motion ({rider.ragdollMainRigid.Velocity})");
        Assert.True(rider.ragdollObject.ActiveInHierarchy);
        Assert.False(rider.anim.SceneObject.ActiveSelf);

        var hud = SceneObject.Find("Canvas")!.Transform.Find("GamePlay/BrokenBones")!.GetComponent<BrokenBoneHud>()!;
        Assert.True(_host.RunUntil(() => BrokenBoneHud.damagedBones.Count > 0, 10f), "the crash breaks bones");
        Assert.True(_host.RunUntil(() => !GameManager.inGameplay, 60f), "the attempt ends once the rider lies still");
        int broken = BrokenBoneHud.damagedBones.Count;
        Assert.Equal($"{broken * 100 / 11}%", hud.damageValueText!.Value);
        Assert.Equal(broken, hud.bones.Count(b => b.image!.Color == hud.brokenBoneColor));
        Assert.Equal(B.resultPage, BoardManager.Instance!.CurrentBoard);
        Assert.All(rider.ragdollChildsRigids, b => Assert.True(b.Position.IsFinite() && b.Velocity.Length() < 1f, $"{b.Name} at {b.Position}, {b.Velocity}"));
    }
}
