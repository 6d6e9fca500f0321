using Game.Flow;
using Game.Level;
using Game.Meta;
using Platform.Core;
using Platform.Storage;

namespace Game.Tests.meta;

/// <summary>The pre-game board with three tool buttons, their video badges and a "HIT OBJECTS" group of three, on level 0.</summary>
public sealed class PreGameplayBoardTests : MetaFixture
{
    private const string Scene = "ToolBoard";
    private bool _doctor;
    private readonly Dictionary<string, SceneObject> _objects = new();

    public PreGameplayBoardTests() : base(VarionTypeEnum.Tervanti)
    {
        SceneManager.Register(Scene, _ =>
        {
            new SceneObject("GameManager").AddComponent<GameManager>();
            var board = new SceneObject("PreGameplayBoard").AddComponent<PreGameplayBoard>();
            board.YEBoardVersion = _doctor;
            board.usePowerBar = true;
            board.preGameplayButtonsSceneObjects = Enumerable.Range(0, 3).Select(i => (SceneObject?)Made("Tool" + i, board.Transform)).ToArray();
            board.adBadges = Enumerable.Range(0, 3).Select(i => (SceneObject?)Made("Badge" + i, board.Transform)).ToArray();
            board.tapToPlay = Made("TapToPlay", board.Transform);
            board.tapToPlay.SetActive(false);
            var hits = new SceneObject("HIT OBJECTS");
            for (int i = 0; i < 3; i++) Made("Hit" + i, hits.Transform);
        });
    }

    public override void Dispose()
    {
        SceneManager.Unregister(Scene);
        PowerIndicator.power = 1f;
        GameManager.inGameplay = false;
        base.Dispose();
    }

    private PreGameplayBoard Shown(int attempts)
    {
        StoredSettings.SetInt("attemptsCounter", attempts);
        StoredSettings.SetInt("attemptsEndCounter", attempts);
        Host.LoadScene(Scene);
        Host.RunFrames(2);
        var board = PreGameplayBoard.Instance!;
        board.StartPreGameplay();
        return board;
    }

    private SceneObject Made(string name, Transform parent) => _objects[name] = new SceneObject(name, true, parent);

    private bool Shown(string name) => _objects[name].ActiveSelf;

    /// <summary>The launch power of the chosen tool times the power bar's charge where it stopped.</summary>
    [Theory]
    [InlineData(0, 1f, 1f)]
    [InlineData(1, 1f, 1.075f)]
    [InlineData(2, 0.5f, 0.575f)]
    [InlineData(2, 0f, 0f)]
    public void TheChosenToolSetsTheLaunchPowerAndStartsTheRun(int tool, float charge, float power)
    {
        StoredSettings.SetInt(PreGameplayBoard.UnlockKey(tool, 0), 1);
        var board = Shown(attempts: 2);
        Assert.True(board.isShown);
        Assert.False(Shown("Badge" + tool)); // an unlocked tool shows no video badge
        board.powerFactor = charge;
        board.PreButtonAction(tool);
        Assert.Equal(power, PowerIndicator.power, 4);
        Assert.True(GameManager.inGameplay);
        Assert.False(board.isShown);
        for (int i = 0; i < 3; i++) Assert.Equal(i == tool, Shown("Hit" + i));
    }

    [Fact]
    public void ALockedToolAsksForItsVideoAndTheUnlockHoldsForThatLevelOnly()
    {
        var board = Shown(attempts: 2);
        board.buttonActionOnRV = true;
        Assert.True(Shown("Badge1"));
        board.PreButtonAction(1);
        Assert.False(GameManager.inGameplay);
        Assert.Equal(1, board.buttonIndexToUnlock);

        board.UnlockedButtonCompleted();
        Assert.Equal(1, StoredSettings.GetInt("h1l0"));
        Assert.False(StoredSettings.HasKey("h1l1"));
        Assert.False(Shown("Badge1"));
        Assert.True(GameManager.inGameplay, "the watched video chooses the tool at once");
        Assert.Equal(1.075f, PowerIndicator.power, 4);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheFirstAttemptOffersToolZeroOnlyAndTheDoctorBoardShowsItsTapHint(bool doctor)
    {
        _doctor = doctor;
        StoredSettings.SetInt(PreGameplayBoard.UnlockKey(1, 0), 1);
        Shown(attempts: 0);
        Assert.True(Shown("Tool0"));
        Assert.False(Shown("Tool1"));
        Assert.False(Shown("Tool2"));
        Assert.Equal(doctor, Shown("TapToPlay"));
        Assert.Equal(doctor, Shown("Hit0"));
        // the doctor board outside a mini-game starts the run itself
        PreGameplayBoard.Instance!.PreButtonAction(0);
        Assert.True(GameManager.inGameplay);
        Assert.False(Shown("TapToPlay"));
    }

    [Fact]
    public void TheChargeFallsFromFullAndTurnsAtTheBottom()
    {
        var board = Shown(attempts: 2);
        board.PreButtonActionDown(0);
        Assert.True(board.buttonDown);
        Host.RunSeconds(0.66f + 0.5f);
        Assert.InRange(board.powerFactor, 0.45f, 0.55f);
        Host.RunSeconds(0.7f);
        Assert.InRange(board.powerFactor, 0.15f, 0.25f);
    }
}
