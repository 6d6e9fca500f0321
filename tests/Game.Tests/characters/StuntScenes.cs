using System.Numerics;
using Game.Flow;
using Game.Level;
using Game.Vehicles;
using Platform.Core;
using Platform.Physics3D;

namespace Game.Tests.characters;

/// <summary>
/// A ragdoll title's scenes around the content's stuntman: a main scene with the game manager, boards, one level,
/// upgrades and a roster of the stuntman alone, and a flat level with its launch velocity (and whatever a test stages).
/// </summary>
internal static class StuntScenes
{
    public static void Register(string main, string level, Vector3 launchVelocity, Func<Action?>? stage = null)
    {
        SceneManager.Register(main, _ =>
        {
            new SceneObject("GameManager").AddComponent<GameManager>();
            var boards = new SceneObject("Boards").AddComponent<BoardManager>();
            boards.boards = Enum.GetValues<BoardManager.Board>().Where(b => b >= 0)
                .Select(b => (BoardAnim?)new SceneObject(b.ToString(), false, boards.Transform).AddComponent<BoardAnim>()).ToArray();
            var levels = new SceneObject("LevelSelect").AddComponent<LevelSelectController>();
            levels.levelParameters = new[] { new LevelSelectController.LevelSettings { sceneName = level, prefsID = 3 } };
            new SceneObject("CarParameterManager").AddComponent<CarParameterManager>();
            new SceneObject("PointsManager").AddComponent<PointsManager>();
            var roster = new SceneObject("NewCarCounterManager").AddComponent<NewCarCounterManager>();
            roster.carParameters = new[] { new NewCarCounterManager.CarSettings { name = "Stuntman" } };
        });
        SceneManager.Register(level, _ =>
        {
            var ground = new SceneObject("Ground") { Layer = Layers.NameToLayer("Ground") };
            ground.Transform.Position = new Vector3(0f, -0.5f, 100f);
            ground.AddComponent<BoxCollider>().Size = new Vector3(60f, 1f, 300f);
            new SceneObject("StartingPlayerLocation").AddComponent<StartingPlayerLocation>();
            var upgrades = new SceneObject("LevelUpgrades").AddComponent<LevelUpgrades>();
            upgrades.startVelocityMin = upgrades.startVelocityMax = launchVelocity;
            stage?.Invoke()?.Invoke();
        });
    }
}
