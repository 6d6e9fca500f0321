using System.Numerics;
using Game.Ads;
using Game.Flow;
using Game.Meta;
using Game.Presentation;
using Game.Tests.flow;
using Game.Tests.vehicles;
using Game.Vehicles;
using Platform.Core;
using Platform.UI;

namespace Game.Tests.meta;

/// <summary>The vehicle-select board over a test roster: its display order, titles, states, presses and scrolling.</summary>
public sealed class CarSelectTests : VehicleWorld
{
    private Action<NewCarCounterManager.CarSettings[]>? _kinds;

    public CarSelectTests()
    {
        QVPluginsBinding.isInReview = false;
        ConfigureRoster = roster =>
        {
            _kinds?.Invoke(roster.carParameters);
            new SceneObject("Social").AddComponent<SocialController>().enabledButtons = Enum.GetValues<SocialTypeEnum>().ToList();
            BuildBoard();
        };
    }

    private static void BuildBoard()
    {
        var canvas = UiFixture.Canvas("CarSelectCanvas");
        var root = UiFixture.Rect("CarSelect", canvas, new Vector2(1080f, 1920f));
        var scroll = root.SceneObject.AddComponent<ScrollRect>();
        var content = UiFixture.Rect("Content", root, new Vector2(1000f, 3000f));
        scroll.Content = content;
        var entry = UiFixture.Rect("Entry", content, new Vector2(900f, 200f));
        entry.SceneObject.AddComponent<Image>();
        var button = entry.SceneObject.AddComponent<CarSelectButton>();
        button.button = entry.SceneObject.AddComponent<Button>();
        UiFixture.Panel("Slide", entry);
        button.title = UiFixture.Rect("Title", entry, new Vector2(400f, 80f)).SceneObject.AddComponent<Text>();
        button.carImage = UiFixture.Rect("Picture", entry, new Vector2(200f, 200f)).SceneObject.AddComponent<Image>();
        button.lockedContent = UiFixture.Rect("Locked", entry, new Vector2(100f, 100f)).SceneObject;
        button.unlockedContent = UiFixture.Rect("Unlocked", entry, new Vector2(100f, 100f)).SceneObject;
        button.temporaryUnlockedContent = UiFixture.Rect("Tried", entry, new Vector2(100f, 100f)).SceneObject;
        button.selectedObjects.Add(UiFixture.Rect("Selected", entry, new Vector2(100f, 100f)).SceneObject);
        var panel = root.SceneObject.AddComponent<CarSelectPanel>();
        panel.originButton = button;
        panel.scrollRect = scroll;
    }

    private static CarSelectPanel Panel => CarSelectPanel.Instance!;

    private void Show(BoardManager.Board board) => BoardManager.Instance!.ShowBoard(board);

    [Fact]
    public void SpecialVehiclesComeFirstAndEachKindIsNumberedOnItsOwn()
    {
        Roster = new[] { "TestCar", "TestCar", "TestCar", "TestCar" };
        _kinds = k =>
        {
            k[1].socialType = SocialTypeEnum.INSTAGRAM;
            k[3].crossPromoType = DisplayAppEnumType.KE_Kestrova;
        };
        LaunchMain();
        var order = Panel.carButtons;
        Assert.Equal(new[] { 3, 1, 0, 2 }, order.Select(b => b.Index));
        Assert.Equal(new[] { "RARE: 1", "RARE: 1", "CAR: 1", "CAR: 2" }, order.Select(b => b.title!.Value));
        Assert.Equal(new[] { 0, 1, 2, 3 }, order.Select(b => b.Transform.SiblingIndex));
        Show(BoardManager.Board.carSelect);
        Assert.False(order[0].SceneObject.ActiveSelf, "a sibling title that is not promoted takes its vehicle off the list");
        Assert.True(order[1].SceneObject.ActiveSelf);
    }

    [Fact]
    public void OnlyAPlayableVehicleCanBePickedAndATriedOneShowsItIsForOneRun()
    {
        Roster = new[] { "TestCar", "TestCar", "TestCar" };
        var roster = LaunchMain();
        NewCarCounterManager.videoTryAvailable[2] = true;
        Show(BoardManager.Board.carSelect);
        var b = Panel.carButtons;
        Assert.Equal((true, false), (b[0].unlockedContent!.ActiveSelf, b[0].lockedContent!.ActiveSelf));
        Assert.Equal((false, true), (b[1].unlockedContent!.ActiveSelf, b[1].lockedContent!.ActiveSelf));
        Assert.Equal((true, false), (b[2].temporaryUnlockedContent!.ActiveSelf, b[2].lockedContent!.ActiveSelf));
        Assert.True(b[0].selectedObjects[0]!.ActiveSelf);

        b[1].ButtonClicked();
        Assert.Equal(0, roster.SelectedCarID);
        b[2].ButtonClicked();
        Assert.Equal(2, roster.SelectedCarID);
        Show(BoardManager.Board.playMenu);
        Show(BoardManager.Board.carSelect);
        Assert.True(b[2].selectedObjects[0]!.ActiveSelf);
        Assert.False(b[0].selectedObjects[0]!.ActiveSelf);
    }

    [Fact]
    public void ALaterShowingScrollsToTheVehicleTheRosterAsksFor()
    {
        Roster = Enumerable.Repeat("TestCar", 11).ToArray();
        LaunchMain();
        Show(BoardManager.Board.carSelect);
        Assert.Equal(1f, Panel.scrollRect!.VerticalNormalizedPosition);
        Show(BoardManager.Board.playMenu);
        CarSelectPanel.ShowSliderOnID = 5;
        Show(BoardManager.Board.carSelect);
        Assert.Equal(0.5f, Panel.scrollRect.VerticalNormalizedPosition, 3);
        Assert.Equal(-1, CarSelectPanel.ShowSliderOnID);
    }
}
