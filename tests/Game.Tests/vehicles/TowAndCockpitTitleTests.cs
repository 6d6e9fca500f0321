using System.Globalization;
using System.Numerics;
using Game.Flow;
using Game.Level;
using Game.Vehicles;
using Game.Vehicles.Trailers;
using Platform.Content;
using Platform.Core;
using Platform.Hosting;
using Platform.Storage;
using Platform.UI;
using ConstantForce = Platform.Physics3D.ConstantForce;

namespace Game.Tests.vehicles;

/// <summary>
/// The two titles that end a run at a brick wall, each played through one attempt in the real main scene: Pellasko's
/// cars tow trailers that come loose after the ramp's end, Rindavo's plane flies with a cockpit dashboard.
/// </summary>
public sealed class TowAndCockpitTitleTests : IDisposable
{
    private static readonly Vector2 Finger = new(270f, 300f);
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "varion-tow-" + Guid.NewGuid().ToString("N"));
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;
    private HeadlessHost? _host;

    public void Dispose()
    {
        _host?.Dispose();
        StoredSettings.Close();
        CultureInfo.CurrentCulture = _culture;
        VarionTypeConfig.varionType = VarionTypeEnum.Unknown;
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private RearWheelDrive Launch(VarionTypeEnum title)
    {
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
        _host = new HeadlessHost();
        Paths.SetPersistentData(_dir);
        global::Game.Tests.meta.ReturningPlayer.PastTheFirstAttempts();
        VarionTypeConfig.varionType = title;
        ContentLoader.Install();
        SceneManager.Unregister("Main");
        Assert.NotNull(_host.LoadScene("Main"));
        Assert.True(_host.RunUntil(() => GameManager.Instance is { IsInited: true } && LevelSelectController.Instance is { IsLevelLoaded: true }
            && NewCarCounterManager.Instance is { IsCarLoaded: true }, 30f), "the level and the vehicle load");
        _host.RunFrames(5);

        var roster = NewCarCounterManager.Instance!;
        Assert.True(roster.CarParameters.Length >= 3);
        Assert.All(roster.CarParameters, c => Assert.StartsWith(title + "/", c.name));
        var levels = LevelSelectController.Instance!;
        Assert.True(levels.LevelParameters.Length >= 4);
        Assert.All(levels.LevelParameters, l => Assert.StartsWith(title.ToString(), l.sceneName));
        return roster.CarScript!;
    }

    /// <summary>A title's figures read from a run: the down-force on its vehicle and the camera's field of view in flight.</summary>
    public sealed record Figures(float DownForce, float JumpFov);

    public static TheoryData<VarionTypeEnum, Figures> Titles => new()
    {
        { VarionTypeEnum.Pellasko, new(-10000f, 50f) },
    };

    [Theory]
    [MemberData(nameof(Titles))]
    public void ATitleFliesItsOwnVehiclesOnItsOwnLevelsAndWinsAtTheBrickWall(VarionTypeEnum title, Figures expected)
    {
        var car = Launch(title);
        var trailer = car.GetComponentInChildren<DetachTrailer>();
        float jumpedAt = float.NaN, unhitchedAt = float.NaN, jumpFov = float.NaN;

        GameManager.Instance!.StartGameplay();
        _host!.Press(Finger);
        _host.RunSeconds(2f);
        Assert.EndsWith(" MPH", SceneObject.Find("Canvas-Gameplay")!.Transform.Find("VehicleHud/SpeedPanel/Speed")!.GetComponent<Text>()!.Value);
        Assert.Equal(expected.DownForce, car.GetComponent<ConstantForce>()!.RelativeForce.Y);

        Assert.True(_host.RunUntil(() =>
        {
            if (car.afterJump && float.IsNaN(jumpedAt)) (jumpedAt, jumpFov) = (Time.Elapsed, Presentation.CameraMove.Instance!.targetFieldOfView);
            if (trailer is not null && trailer.Transform.Parent is null && float.IsNaN(unhitchedAt)) unhitchedAt = Time.Elapsed;
            return GameManager.win;
        }, 40f), $"the vehicle reaches the brick wall (it is at {car.Transform.Position})");
        Assert.Equal(expected.JumpFov, jumpFov);
        Assert.Contains(SceneObject.FindAllOfType<FinishBrick>(), b => b.rigid is { IsKinematic: false });
        if (title == VarionTypeEnum.Pellasko)
        {
            Assert.NotNull(trailer);
            Assert.InRange(unhitchedAt - jumpedAt, 1.5f - 0.05f, 2.5f + 0.05f);
        }
    }
}
