using System.Globalization;
using System.Numerics;
using Game.Flow;
using Game.Vehicles;
using Platform.Content;
using Platform.Core;
using Platform.Hosting;
using Platform.Storage;
using Xunit.Abstractions;

namespace Game.Tests.side2d;

public sealed class ScratchTests : IDisposable
{
    private readonly ITestOutputHelper _out;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "varion-2d-" + Guid.NewGuid().ToString("N"));
    private HeadlessHost _host = null!;
    public ScratchTests(ITestOutputHelper o) => _out = o;
    public void Dispose() { _host.Dispose(); StoredSettings.Close(); VarionTypeConfig.varionType = VarionTypeEnum.Unknown; }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Drive(int level)
    {
        _host = new HeadlessHost();
        Paths.SetPersistentData(_dir);
        VarionTypeConfig.varionType = VarionTypeEnum.Fornaby;
        ContentLoader.Install();
        var errors = new List<string>();
        EngineLog.Message += (l, m) => { if (l >= LogLevel.Warning) errors.Add(m); };
        StoredSettings.SetInt("currentSelectedLevelPrefsID", 500 + level);
        StoredSettings.SetInt("lu" + (500 + level), 1);
        _host.LoadScene("Main");
        Assert.True(_host.RunUntil(() => GameManager.Instance is { IsInited: true } && LevelSelectController.Instance is { IsLevelLoaded: true }, 5f));
        _host.RunFrames(5);
        var car = CarController.Instance!;
        _out.WriteLine($"level {LevelSelectController.Instance!.CurrentSelectedLevel.sceneName} car at {car.MyPosition}");
        GameManager.Instance!.StartGameplay();
        _host.Press(new Vector2(270, 300));
        for (int i = 0; i < 60 * 30 && GameManager.inGameplay; i++)
        {
            _host.RunFrame();
            if (i % 30 == 0) _out.WriteLine($"t={i / 60f:F1} pos={car.MyPosition} v={car.carRigid.Velocity} jump={car.afterJump} delay={car.afterJumpDelay} dist={car.currentDistance} rot={car.carRigid.Rotation:F0}");
            if (car.afterJumpDelay && i % 40 == 0) _host.Release(new Vector2(270, 300));
            if (car.afterJumpDelay && i % 40 == 20) _host.Press(new Vector2(270, 300));
        }
        _out.WriteLine($"end inGameplay={GameManager.inGameplay} dist={car.currentDistance} max={car.maxDistance} board={BoardManager.Instance!.CurrentBoard}");
        foreach (var e in errors.Distinct().Take(20)) _out.WriteLine("LOG " + e);
    }
}
