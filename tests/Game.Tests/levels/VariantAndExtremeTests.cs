using Game.Flow;
using Platform.Core;
using Platform.Storage;
using Platform.UI;

namespace Game.Tests.levels;

public sealed class VariantAndExtremeTests : LevelWorld
{
    private void RegisterVariantLevels(int variants)
    {
        for (int i = 0; i < 4; i++)
        {
            int n = i;
            Register("Level" + n, _ =>
            {
                var parent = new SceneObject("Variants" + n);
                for (int v = 0; v < variants; v++) new SceneObject("V" + v).Transform.SetParent(parent.Transform, false);
                new SceneObject("VariantList").AddComponent<LevelVariants>().variantParent = parent.Transform;
            });
        }
    }

    private static int ActiveVariant() =>
        Array.FindIndex(LevelVariants.Instance!.variants, v => v.ActiveSelf);

    [Fact]
    public void AStoredVariantBeyondTheListPlaysTheLast()
    {
        RegisterVariantLevels(3);
        StoredSettings.SetInt("currentVariantID_10", 5);
        var started = new List<(int, int)>();
        LevelVariants.OnLevelVariantStart += (c, n) => started.Add((c, n));
        LaunchMain();
        Assert.Equal(2, ActiveVariant());
        Assert.Equal(new[] { (2, 3) }, started);
    }

    [Fact]
    public void VariantStepsPersistPerLevelAndTheLastOneUnlocksTheNextLevel()
    {
        RegisterVariantLevels(3);
        var levels = LaunchMain();
        var gm = GameManager.Instance!;
        gm.AttemptsPerLevel = 4;
        Assert.False(levels.UnlockNextLevelVariant());
        Assert.Equal((1, 1), (StoredSettings.GetInt("currentVariantID_10"), StoredSettings.GetInt("unlockedVariantID_10")));
        Assert.Equal(4, gm.AttemptsPerLevel);

        levels = LaunchMain();
        Assert.Equal(1, ActiveVariant());
        Assert.False(levels.UnlockNextLevelVariant());
        Assert.True(levels.UnlockNextLevelVariant()); // from the last variant
        Assert.Equal(1, levels.CurrentSelectedLevelIndex);
        Assert.True(levels.IsLevelUnlocked(1));
        Assert.Equal(0, gm.AttemptsPerLevel);

        levels = LaunchMain();
        Assert.Equal(0, ActiveVariant()); // level 1 keeps its own variant progress
        Assert.Equal(2, StoredSettings.GetInt("currentVariantID_10"));
    }

    [Fact]
    public void WithEverythingUnlockedARandomLevelAndAnUnstoredRandomVariantFollow()
    {
        RegisterVariantLevels(3);
        for (int i = 1; i < 4; i++) StoredSettings.SetInt("lu" + (10 + i), 1);
        StoredSettings.SetInt("unlockedVariantID_10", 2);
        StoredSettings.SetInt("currentVariantID_10", 2);
        var levels = LaunchMain();
        Assert.True(levels.IsAllUnlocked(includeVariants: true));
        Assert.False(levels.UnlockNextLevelVariant());
        Assert.True(LevelSelectController.SetRandomVariantAtReload);
        int level = levels.CurrentSelectedLevelIndex;
        var before = Enumerable.Range(10, 4).Select(id => StoredSettings.HasKey("currentVariantID_" + id)).ToArray();

        levels = LaunchMain();
        Assert.False(LevelSelectController.SetRandomVariantAtReload);
        Assert.False(LevelSelectController.CanSetRandomVariantAtReload); // used by the first read
        Assert.Equal(level, levels.CurrentSelectedLevelIndex);
        Assert.InRange(ActiveVariant(), 0, 2);
        Assert.Equal(before, Enumerable.Range(10, 4).Select(id => StoredSettings.HasKey("currentVariantID_" + id)));
    }

    [Fact]
    public void WithoutAVariantListTheCurrentVariantIsMinusOne()
    {
        var levels = LaunchMain();
        Assert.Equal(-1, levels.CurrentVariantIndex);
        levels.SetNextVariantIndex();
        Assert.Equal(0, levels.CurrentVariantIndex);
    }

    [Fact]
    public void VariantTextShowsTheDefaultTargetCounter()
    {
        var text = new SceneObject("t", true).AddComponent<Text>();
        var label = new SceneObject("label").AddComponent<LevelVariantText>();
        label.variantTxt = text;
        label.UpdateText(1, 3);
        Assert.Equal("TARGET 2/3", text.Value);
    }

    [Theory]
    // by index: done, index → marker; by progress: done, progress → marker
    [InlineData(false, 3, -1f, 2)]
    [InlineData(true, 3, -1f, 3)]
    [InlineData(false, -1, 0.6f, 2)]
    [InlineData(true, -1, 1f, 3)]
    [InlineData(false, -1, 1f, 2)]
    public void VariantBarMarksPassedVariantsAndAnimatesTheCurrentOne(bool done, int index, float progress, int expected)
    {
        var bar = new SceneObject("Bar").AddComponent<LevelVariantBar>();
        bar.targetAnims = Enumerable.Range(0, 4).Select(i => (Game.Presentation.AnimatedObject?)new SceneObject("m" + i).AddComponent<Game.Presentation.AnimatedObject>()).ToArray();
        if (index >= 0) bar.Init(done, index);
        else bar.Init(done, progress);
        Assert.Equal(expected, bar.currentVariantIndex);
    }

    // ---- extreme mode ----

    private ExtremeModeController AddSwitch(Action<ExtremeModeController>? setup = null)
    {
        var c = new SceneObject("Extreme").AddComponent<ExtremeModeController>();
        setup?.Invoke(c);
        Host.RunFrame();
        return c;
    }

    [Fact]
    public void ExtremeModeUsesTheTwinKeysAndSurvivesAStartOnlyWhileTheNextLevelIsOpen()
    {
        var levels = LaunchMain();
        Assert.False(ExtremeModeController.IsExtreme);
        Assert.Equal("coinsValueString", ExtremeModeController.ModeKey("coinsValueString"));
        levels.UnlockNextLevel();
        var c = AddSwitch();
        int changes = 0;
        c.OnModeChange += () => changes++;
        c.SwitchMode();
        Assert.Equal(1, StoredSettings.GetInt("ExtremeMode"));
        Assert.Equal("coinsValueStringE", ExtremeModeController.ModeKey("coinsValueString"));
        Assert.Equal("engineUpgradeIndexE12", ExtremeModeController.ModeKey("engineUpgradeIndex", 12));
        Assert.Equal(1, changes);

        // a loop reset locks level 1 again: the next controller's start switches the mode off
        StoredSettings.SetInt("lu11", 0);
        LaunchMain();
        var next = new SceneObject("Extreme").AddComponent<ExtremeModeController>();
        int offs = 0;
        next.OnModeChange += () => offs++;
        Host.RunFrame();
        Assert.False(ExtremeModeController.IsExtreme);
        Assert.Equal(0, StoredSettings.GetInt("ExtremeMode"));
        Assert.Equal(1, offs);
    }

    [Fact]
    public void TheToggleSlidesInAboutAQuarterSecond()
    {
        var levels = LaunchMain();
        levels.UnlockNextLevel();
        var handle = new SceneObject("Handle").Transform;
        var c = AddSwitch(s =>
        {
            s.handleTrans = handle;
            s.handleOffPos = new System.Numerics.Vector3(-10f, 0f, 0f);
            s.handleOnPos = new System.Numerics.Vector3(10f, 0f, 0f);
        });
        Assert.Equal(-10f, handle.LocalPosition.X);
        c.SwitchMode();
        Host.RunSeconds(0.15f);
        Assert.True(c.IsAnimating);
        Assert.InRange(handle.LocalPosition.X, -8f, 8f);
        Host.RunSeconds(0.15f);
        Assert.False(c.IsAnimating);
        Assert.Equal(1f, c.factor);
        Assert.Equal(10f, handle.LocalPosition.X, 3);
    }

    [Fact]
    public void SwitchPanelsShowOnlyOnThePlayMenuWithTheNextLevelOpen()
    {
        var levels = LaunchMain();
        var canvas = new SceneObject("Canvas", true).AddComponent<Canvas>();
        var panel = new SceneObject("Panel", true, canvas.Transform).AddComponent<Game.Presentation.GuiRectAnim>();
        var hard = new SceneObject("HardOnly", true, canvas.Transform).AddComponent<Game.Presentation.GuiRectAnim>();
        var c = AddSwitch(s => { s.extremeModeUI = new[] { panel }; s.extremeModeAnims = new[] { hard }; });
        Assert.False(panel.show);
        c.HandleBoardShow(BoardManager.Board.playMenu);
        Assert.False(panel.show); // next level locked
        levels.UnlockNextLevel();
        c.HandleBoardShow(BoardManager.Board.playMenu);
        Assert.True(panel.show);
        Assert.False(hard.show);
        c.SwitchMode();
        Assert.True(hard.show);
        c.HandleBoardShow(BoardManager.Board.gamePlay);
        Assert.False(panel.show);
        Assert.False(hard.show);
    }

    [Fact]
    public void ExtremeModeObjectSwapsItsTextColourWithTheMode()
    {
        var levels = LaunchMain();
        levels.UnlockNextLevel();
        var c = AddSwitch();
        var o = new SceneObject("Label", true);
        var text = o.AddComponent<Text>();
        var swap = o.AddComponent<ExtremeModeObject>();
        swap.swapTextColor = true;
        swap.extremeOnColor = new Color(1f, 0f, 0f, 1f);
        swap.extremeOffColor = new Color(0f, 1f, 0f, 1f);
        swap.HandleExtrmeModeChange();
        Assert.Equal(swap.extremeOffColor, text.Color);
        c.SwitchMode();
        Assert.Equal(swap.extremeOnColor, text.Color);
    }
}
