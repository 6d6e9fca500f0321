/*
 * Builds a three-slot menu headlessly, opens it through the toggle and closes it through the
 * button. Three frames of reference matter: a panel's own offset is zero when open, while its
 * slot's place plus that offset gives the height compared when closed. After each switch the frame
 * loop runs until every panel rests.
 */
using System.Numerics;
using Game.Presentation;
using Game.Tests.flow;
using Platform.Hosting;
using Platform.UI;

namespace Game.Tests.presentation;

public class FoldOutMenuTests
{
    /// <summary>The panel's height in the menu's own units (its slot's place plus its place in the slot).</summary>
    private static float InMenu(GuiRectAnim p) => p.Transform.Parent!.LocalPosition.Y + p.Transform.LocalPosition.Y;

    [Fact]
    public void AClosedMenuStacksEveryPanelOneSpacingBeforeTheFirstSlotAndOpensThemWithFallingSpeeds()
    {
        using var host = new HeadlessHost();
        GuiRectSwitcher? menu = null;
        var panels = new List<GuiRectAnim>();
        UiFixture.Build(() =>
        {
            var canvas = UiFixture.Canvas();
            var content = UiFixture.Rect("Menu", canvas, new(200f, 600f));
            for (int i = 0; i < 3; i++)
            {
                var slot = UiFixture.Rect("Slot" + i, content, new(200f, 120f), new(0f, -150f * i));
                panels.Add(UiFixture.Panel("Item" + i, slot, GuiRectAnim.AnimDirection.custom, new(200f, 120f)));
            }
            menu = content.SceneObject.AddComponent<GuiRectSwitcher>();
        });
        host.RunFrame();
        Assert.False(menu!.toggleValue);
        foreach (var p in panels)
        {
            Assert.False(p.show);
            // Slot i lies at -150 * i, so the panels' own offsets must be 150, 300 and 450 for
            // each sum to come out at 150.
            Assert.Equal(150f, InMenu(p), 2);
        }

        menu.SwitchToggle();
        Assert.True(menu.toggleValue);
        Assert.Equal(0.7f, panels[0].speed, 3);
        // Speeds are set by the switch itself, before any frame runs: they fall strictly from 0.7
        // and the last stays above 0.2.
        Assert.True(panels[0].speed > panels[1].speed && panels[1].speed > panels[2].speed && panels[2].speed > 0.2f);
        Assert.All(panels, p => Assert.True(p.show));
        Assert.True(host.RunUntil(() => panels.All(p => !p.IsAnimating), 6f));
        for (int i = 0; i < 3; i++) Assert.Equal(Vector3.Zero, panels[i].Transform.LocalPosition);

        menu.ButtonClick();
        Assert.True(host.RunUntil(() => panels.All(p => !p.IsAnimating), 6f));
        Assert.All(panels, p => Assert.Equal(150f, InMenu(p), 2));
    }
}
