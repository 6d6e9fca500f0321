using System.Globalization;
using System.Numerics;
using Game.Flow;
using Game.Level;
using Game.Vehicles;
using Platform.Content;
using Platform.Core;
using Platform.Hosting;
using Platform.Physics3D;
using Platform.Storage;

namespace Game.Tests.vehicles;

/// <summary>
/// A fresh world with its own stored settings and content folder: vehicle templates written as JSON, a code-built
/// "Main" with the game manager, boards, roster, upgrades, stunt points and speedometer, and a flat level with a
/// start point, skid marks and, when asked, the run-up's parameters trigger and a jump trigger.
/// </summary>
public class VehicleWorld : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "varion-vehicle-" + Guid.NewGuid().ToString("N"));
    private readonly string _content = Path.Combine(Path.GetTempPath(), "varion-vehicle-content-" + Guid.NewGuid().ToString("N"));
    private readonly string _previousContent = Paths.Content;
    private readonly HashSet<string> _registered = new();
    private readonly Action<LogLevel, string> _listen;
    protected readonly HeadlessHost Host;
    protected readonly List<string> Errors = new();

    /// <summary>The roster of "Main"; entry names are template names under "Cars/".</summary>
    protected string[] Roster = { "TestCar" };

    /// <summary>Called on the roster inside the build of "Main", before it wakes.</summary>
    protected Action<NewCarCounterManager>? ConfigureRoster;

    /// <summary>Called on the upgrade manager inside the build of "Main", before it wakes.</summary>
    protected Action<CarParameterManager>? ConfigureUpgrades;

    /// <summary>Called on the stunt points inside the build of "Main".</summary>
    protected Action<PointsManager>? ConfigurePoints;

    /// <summary>The level has a parameters trigger at z = 10 and a jump trigger at this z (none when null).</summary>
    protected float? JumpTriggerZ;

    protected VehicleWorld(VarionTypeEnum title = VarionTypeEnum.Salvoran)
    {
        Host = new HeadlessHost();
        Paths.SetPersistentData(_data);
        Directory.CreateDirectory(Path.Combine(_content, "templates", "Cars"));
        File.WriteAllText(Path.Combine(_content, "content.json"), """{ "layers": { "0": "Default", "4": "Water", "8": "Ground", "10": "Car" } }""");
        WriteTemplate("TestCar", CarTemplate());
        WriteTemplate("NotACar", """{ "name": "NotACar", "children": [ { "name": "Body" } ] }""");
        Paths.Content = _content;
        ContentLoader.Install();
        VarionTypeConfig.varionType = title;
        GameManager.liveOps = false;
        GameManager.win = false;
        _listen = (level, m) => { if (level == LogLevel.Error) Errors.Add(m); };
        EngineLog.Message += _listen;
        Register("Main", _ => BuildMain());
        Register("TestLevel", _ => BuildLevel());
    }

    public virtual void Dispose()
    {
        EngineLog.Message -= _listen;
        foreach (var name in _registered) SceneManager.Unregister(name);
        VarionTypeConfig.varionType = VarionTypeEnum.Unknown;
        GameManager.liveOps = false;
        GameManager.win = false;
        try { Host.Dispose(); }
        finally
        {
            StoredSettings.Close();
            Paths.Content = _previousContent;
            foreach (var dir in new[] { _data, _content })
                try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    protected void WriteTemplate(string name, string json) =>
        File.WriteAllText(Path.Combine(_content, "templates", "Cars", name + ".json"), json);

    private void Register(string name, Action<Scene> build)
    {
        _registered.Add(name);
        SceneManager.Register(name, build);
    }

    /// <summary>A four-wheeled car: a box body on the "Car" layer, wheels with their particles and models, brake lights.</summary>
    protected static string CarTemplate(string rootExtra = "", float weight = 1000f)
    {
        string Wheel(string name, float x, float z) => $$"""
            { "name": "{{name}}", "layer": "Car", "transform": { "position": [{{F(x)}}, 0.45, {{F(z)}}] },
              "components": [ { "type": "WheelCollider", "fields": { "Radius": 0.35, "Mass": 20, "SuspensionDistance": 0.25 } } ],
              "children": [ { "name": "Particles", "components": [ { "type": "ParticleSystem" } ] }, { "name": "Model" } ] }
            """;
        return $$"""
            {
              "name": "TestCar", "layer": "Car",
              "components": [
                { "type": "Rigidbody", "fields": { "Mass": {{F(weight)}} } },
                { "type": "RearWheelDrive", "fields": { "stopMatRend": { "ref": "Body", "component": "MeshRenderer" }, "brakeLightsObject": { "ref": "Body/Glow" }{{rootExtra}} } }
              ],
              "children": [
                { "name": "Body", "layer": "Car", "transform": { "position": [0, 0.8, 0] },
                  "components": [ { "type": "BoxCollider", "fields": { "Size": [1.8, 0.6, 4] } }, { "type": "MeshFilter" }, { "type": "MeshRenderer" } ],
                  "children": [ { "name": "Glow", "active": false } ] },
                {{Wheel("WheelFL", -0.8f, 1.3f)}}, {{Wheel("WheelFR", 0.8f, 1.3f)}},
                {{Wheel("WheelRL", -0.8f, -1.3f)}}, {{Wheel("WheelRR", 0.8f, -1.3f)}}
              ]
            }
            """;
    }

    private static string F(float v) => v.ToString(CultureInfo.InvariantCulture);

    private void BuildMain()
    {
        new SceneObject("GameManager").AddComponent<GameManager>();
        var boards = new SceneObject("Boards").AddComponent<BoardManager>();
        boards.boards = Enum.GetValues<BoardManager.Board>().Where(b => b >= 0)
            .Select(b => (BoardAnim?)new SceneObject(b.ToString(), false, boards.Transform).AddComponent<BoardAnim>()).ToArray();
        var levels = new SceneObject("LevelSelect").AddComponent<LevelSelectController>();
        levels.levelParameters = new[] { new LevelSelectController.LevelSettings { sceneName = "TestLevel", prefsID = 7 } };
        var upgrades = new SceneObject("CarParameterManager").AddComponent<CarParameterManager>();
        ConfigureUpgrades?.Invoke(upgrades);
        var points = new SceneObject("PointsManager").AddComponent<PointsManager>();
        ConfigurePoints?.Invoke(points);
        new SceneObject("Speedometer").AddComponent<Speedometer>();
        var roster = new SceneObject("NewCarCounterManager").AddComponent<NewCarCounterManager>();
        roster.carParameters = Roster.Select(n => new NewCarCounterManager.CarSettings { name = n }).ToArray();
        ConfigureRoster?.Invoke(roster);
    }

    private void BuildLevel()
    {
        var ground = new SceneObject("Ground") { Layer = 8 };
        ground.Transform.Position = new Vector3(0f, -0.5f, 200f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(40f, 1f, 500f);
        new SceneObject("Skidmarks").AddComponent<Skidmarks>();
        new SceneObject("StartingPlayerLocation").AddComponent<StartingPlayerLocation>();
        if (JumpTriggerZ is not { } jumpZ) return;
        Trigger("Parameters", 10f).SceneObject.AddComponent<SetParametersTrigger>();
        Trigger("Jump", jumpZ).SceneObject.AddComponent<JumpTrigger>();
    }

    private static BoxCollider Trigger(string name, float z)
    {
        var o = new SceneObject(name);
        o.Transform.Position = new Vector3(0f, 1f, z);
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector3(20f, 6f, 2f);
        box.IsTrigger = true;
        return box;
    }

    /// <summary>Loads "Main" (with its level) and runs until the roster has finished loading its vehicle, or failed.</summary>
    protected NewCarCounterManager LaunchMain()
    {
        Host.LoadScene("Main");
        var roster = NewCarCounterManager.Instance!;
        Assert.True(Host.RunUntil(() => roster.IsCarLoaded || Errors.Count > 0, 20f), "the vehicle loads");
        Host.RunUntil(() => LevelSelectController.Instance!.IsLevelLoaded, 2f);
        Host.RunFrames(2);
        return roster;
    }

    protected static RearWheelDrive Vehicle => NewCarCounterManager.Instance!.CarScript!;
    protected static GameManager Game => GameManager.Instance!;
    protected static CarParameterManager Upgrades => CarParameterManager.Instance!;
}
