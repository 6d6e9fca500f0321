/*
 * Walks through the real main scene as a player would: it launches the title, opens the garage
 * from the play menu and buys the first locked shape with coins. Input goes through TapOn and
 * results are read from the live singletons, so each step waits for the board to settle before the
 * next.
 */
using Game.Flow;
using Game.Meta;
using Game.Vehicles;
using Platform.Core;
using Platform.UI;
using B = Game.Flow.BoardManager.Board;

namespace Game.Tests.race;

/// <summary>The match-the-car title's shape list in the real main scene, opened from the play menu as a player opens it.</summary>
public sealed class ShapeListTests : Game.Tests.side2d.Side2DWorld
{
    /// <summary>
    /// Fails with the given name when the object is null or hidden; otherwise taps the centre of
    /// its rectangle and runs two frames so the tap can take effect.
    /// </summary>
    private void TapOn(SceneObject? o, string what)
    {
        Assert.True(o is { ActiveInHierarchy: true }, what + " is shown");
        Host.Tap(((RectTransform)o!.Transform).WorldRect.Center);
        Host.RunFrames(2);
    }

    [Fact]
    public void TheGarageListsTheShapesWithTheirPricesAndALockedOneIsBoughtWithItsCoins()
    {
        Launch(VarionTypeEnum.Jolvane, 1001);
        Host.RunSeconds(1.5f);
        TapOn(SceneObject.Find("Canvas/PlayMenu/GarageButton"), "the garage button");
        Assert.True(Host.RunUntil(() => BoardManager.Instance!.CurrentBoardIs(B.carSelect), 3f), "the garage opens the shape list");
        var shapes = CarTypeController.Instance!;
        var buttons = CarSelectPanel.Instance!.carButtons;
        // Compares the sequences, so the buttons must match the controller's shapes in order as
        // well as in number.
        Assert.Equal(shapes.cars.Select(c => c.MyCarType), buttons.Select(b => b.carTypeEnum));
        var locked = buttons.First(b => !shapes.IsCarUnlocked(b.carTypeEnum));
        int price = shapes.GetCoinsPrice(locked.carTypeEnum);
        Assert.True(price > 0);
        // each shape shows its own picture, not a roster car's
        Assert.True(locked.carImage is { Sprite: not null, SceneObject.ActiveInHierarchy: true }, "the shape's picture shows");
        var buy = locked.Transform.Find("Slide/Locked/Buy")!;
        Assert.Equal(price.ToString("N0", System.Globalization.CultureInfo.CurrentCulture), buy.Find("Price")!.SceneObject.GetComponent<Text>()!.Value);
        // The tap point is read from the button's rectangle, so the board must have stopped moving
        // first.
        Assert.True(Host.RunUntil(() => BoardManager.Instance!.GetBoard(B.carSelect) is { IsAnimating: false }, 3f));

        var wallet = CoinsManager.Instance!;
        wallet.AddCoins(price + 5, true, false);
        // Read after the coins are added, so the difference below is the price alone.
        uint before = wallet.coinValueFast;
        TapOn(buy.SceneObject, "the locked shape's coin button");
        Assert.True(shapes.IsCarUnlocked(locked.carTypeEnum), "the coins bought the shape");
        Assert.Equal(before - (uint)price, wallet.coinValueFast);
        Assert.False(buy.SceneObject.ActiveInHierarchy, "a bought shape offers no purchase");
        Assert.Empty(Errors);
    }
}
