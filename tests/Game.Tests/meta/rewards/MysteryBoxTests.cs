using Game.Flow;
using Game.Meta.Rewards;
using Platform.Core;
using Platform.Storage;
using Platform.UI;

namespace Game.Tests.meta.rewards;

/// <summary>The mystery box's need and padding by boxes opened, its widget's chunks and counter, and its coins.</summary>
public sealed class MysteryBoxTests : MetaFixture
{
    private MysteryBox Widget(int[]? chunks = null, int[]? padding = null)
    {
        var box = new SceneObject("Box").AddComponent<MysteryBox>();
        if (chunks is not null) box.chunksPerVideoCollected = chunks;
        if (padding is not null) box.paddingPerVideoCollected = padding;
        box.chunksLayoutGroup = new SceneObject("Chunks").AddComponent<HorizontalLayoutGroup>();
        return box;
    }

    [Theory]
    [InlineData(0, 3, 48)]
    [InlineData(1, 4, 42)]
    [InlineData(3, 6, 30)]
    [InlineData(4, 7, 18)]
    [InlineData(7, 10, 0)]
    [InlineData(8, 10, 0)]
    [InlineData(50, 10, 0)]
    [InlineData(-3, 3, 48)]    // a broken stored count is taken as none
    public void EachOpenedBoxNeedsMoreVideosUpToTenWithLessPadding(int opened, int needed, int padding)
    {
        StoredSettings.SetInt(MysteryBox.VideoCollectedKey, opened);
        var box = Widget();
        Assert.Equal(needed, box.chunksPerVideoCount);
        Assert.Equal((padding, padding), (box.chunksLayoutGroup!.Padding.Left, box.chunksLayoutGroup.Padding.Right));
    }

    [Theory]
    [InlineData(new[] { 2, 5 }, 0, 2)]
    [InlineData(new[] { 2, 5 }, 1, 5)]
    [InlineData(new[] { 2, 5 }, 6, 5)]     // past a short table: its last entry
    [InlineData(new int[0], 4, 7)]         // an empty table: the default
    public void AShortTableFromTheSceneTakesItsLastEntryAndAnEmptyOneTheDefault(int[] chunks, int opened, int needed)
    {
        StoredSettings.SetInt(MysteryBox.VideoCollectedKey, opened);
        Assert.Equal(needed, Widget(chunks, Array.Empty<int>()).chunksPerVideoCount);
    }

    [Theory]
    [InlineData(3f, 1000, 3000)]
    [InlineData(4.5f, 1000, 4500)]
    [InlineData(3.5f, 5, 18)]      // 17.5 rounds to the even 18
    [InlineData(4.5f, 5, 22)]      // 22.5 rounds to the even 22
    [InlineData(3f, 0, 0)]
    public void CoinsAreTheDrawTimesTheDearestNextUpgradeRoundedHalfToEven(float draw, int price, int coins) =>
        Assert.Equal(coins, MysteryBoxPanel.CoinsFor(draw, price));

    [Fact]
    public void EveryVideoLightsAChunkAndAFullBoxShowsTheOpenButton()
    {
        var box = Widget();
        var lights = Enumerable.Range(0, 10).Select(i => new SceneObject("L" + i).AddComponent<Image>()).ToArray();
        var slots = lights.Select(l => l.SceneObject).ToArray();
        var open = new SceneObject("Open");
        var filling = new SceneObject("Filling");
        box.chunksEnableImages = lights;
        box.chunksEnableParents = slots!;
        box.collectContentObjects = new SceneObject?[] { open };
        box.chunksContentObjects = new SceneObject?[] { filling };
        box.counterTxt = new SceneObject("Counter").AddComponent<Text>();
        box.chunksCount = lights.Length;
        box.RefreshContent();
        Assert.Equal("0/3", box.counterTxt.Value);
        Assert.Equal(3, slots.Count(s => s.ActiveSelf));
        Assert.False(open.ActiveSelf);
        for (int i = 0; i < 3; i++)
        {
            box.VideoWatchedWithSuccess();
            box.RefreshContent();
        }
        Assert.Equal("3/3", box.counterTxt.Value);
        Assert.Equal(3, lights.Count(l => l.Enabled));
        Assert.True(open.ActiveSelf);
        Assert.False(filling.ActiveSelf);
        // videos beyond the need keep counting
        box.VideoWatchedWithSuccess();
        Assert.Equal(4, MysteryBox.MysteryVideoIndex);
    }
}
