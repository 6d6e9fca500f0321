using System.Numerics;
using Platform.Core;
using Platform.Hosting;
using Platform.UI;

namespace Platform.Tests.ui;

public class LayoutGroupTests
{
    /// <summary>A child's rectangle in its group's space measured from the group's top left corner: (left, top, width, height), y down.</summary>
    private static Vector4 Cell(RectTransform group, RectTransform child)
    {
        var g = group.WorldRect;
        var c = child.WorldRect;
        float s = group.LossyScale.X;
        return new Vector4((c.XMin - g.XMin) / s, (g.YMax - c.YMax) / s, c.Width / s, c.Height / s);
    }

    private static void Near(Vector4 want, Vector4 got) => RectTransformTests.AssertNear(want, got, "cell");

    private static RectTransform Child(RectTransform parent, string name, float prefW = -1, float prefH = -1, float flexW = -1, float flexH = -1)
    {
        var rt = UiScene.Rect(name, parent, new Vector2(10, 10));
        var le = rt.SceneObject.AddComponent<LayoutElement>();
        le.PreferredWidth = prefW;
        le.PreferredHeight = prefH;
        le.FlexibleWidth = flexW;
        le.FlexibleHeight = flexH;
        return rt;
    }

    [Fact]
    public void VerticalGroupStacksChildrenWithPaddingSpacingAndAlignment()
    {
        using var host = new HeadlessHost();
        var ui = new UiScene();
        var panel = UiScene.Rect("panel", ui.Root, new Vector2(400, 600));
        var group = panel.SceneObject.AddComponent<VerticalLayoutGroup>();
        group.Padding = new RectOffset(10, 20, 30, 40);
        group.Spacing = 5;
        group.ChildForceExpandWidth = false;
        group.ChildForceExpandHeight = false;
        group.ChildAlignment = TextAnchor.UpperCenter;
        var a = Child(panel, "a", prefW: 100, prefH: 50);
        var b = Child(panel, "b", prefW: 200, prefH: 80);
        var hidden = Child(panel, "hidden", prefW: 100, prefH: 100);
        hidden.SceneObject.SetActive(false);
        var c = Child(panel, "c", prefW: 500, prefH: 20); // wider than the inner width: clamped to it
        host.RunFrame();

        // inner width 370 from x 10; each child centred across it
        Near(new Vector4(10 + 135, 30, 100, 50), Cell(panel, a));
        Near(new Vector4(10 + 85, 85, 200, 80), Cell(panel, b));
        Near(new Vector4(10, 170, 370, 20), Cell(panel, c));

        // the group reports what it needs: padding + children + spacing
        Assert.Equal(30 + 50 + 5 + 80 + 5 + 20 + 40, LayoutUtility.GetPreferredHeight(panel), 3);

        // a newly shown child takes its place at the next layout
        hidden.SceneObject.SetActive(true);
        host.RunFrame();
        Near(new Vector4(10 + 135, 170, 100, 100), Cell(panel, hidden));
        Near(new Vector4(10, 275, 370, 20), Cell(panel, c));

        // children that need more than the group has shrink from their preferred towards their minimum size
        hidden.SceneObject.GetComponent<LayoutElement>()!.PreferredHeight = 2000;
        host.RunFrame();
        Assert.Equal(600f - 40f, Cell(panel, c).Y + Cell(panel, c).W, 2);
    }

    [Fact]
    public void TheLayoutFollowsGroupsAddedSwitchedAndChildrenReordered()
    {
        using var host = new HeadlessHost();
        var ui = new UiScene();
        var panel = UiScene.Rect("panel", ui.Root, new Vector2(400, 600));
        var a = Child(panel, "a", prefH: 50);
        var b = Child(panel, "b", prefH: 80);
        host.RunFrame();

        // a group added after the first layouts takes the children over
        var group = panel.SceneObject.AddComponent<VerticalLayoutGroup>();
        group.ChildForceExpandHeight = false;
        host.RunFrame();
        Assert.Equal(0f, Cell(panel, a).Y, 2);
        Assert.Equal(50f, Cell(panel, b).Y, 2);

        // the children's order is the stacking order
        b.SiblingIndex = 0;
        host.RunFrame();
        Assert.Equal(0f, Cell(panel, b).Y, 2);
        Assert.Equal(80f, Cell(panel, a).Y, 2);

        // a switched-off group lays out nothing; switched on again it does
        group.Enabled = false;
        b.SiblingIndex = 1;
        host.RunFrame();
        Assert.Equal(0f, Cell(panel, b).Y, 2);
        group.Enabled = true;
        host.RunFrame();
        Assert.Equal(50f, Cell(panel, b).Y, 2);
    }

    [Fact]
    public void HorizontalGroupSharesSpareWidthByFlexibleSize()
    {
        using var host = new HeadlessHost();
        var ui = new UiScene();
        var bar = UiScene.Rect("bar", ui.Root, new Vector2(600, 100));
        var group = bar.SceneObject.AddComponent<HorizontalLayoutGroup>();
        group.ChildForceExpandWidth = false;
        group.Spacing = 10;
        var fixedOne = Child(bar, "fixed", prefW: 100);
        var one = Child(bar, "one", prefW: 50, flexW: 1);
        var two = Child(bar, "two", prefW: 50, flexW: 2);
        host.RunFrame();
        // spare: 600 - (100 + 50 + 50 + 20) = 380, split 1:2
        Near(new Vector4(0, 0, 100, 100), Cell(bar, fixedOne));
        Near(new Vector4(110, 0, 50 + 380 / 3f, 100), Cell(bar, one));
        Assert.Equal(600f, Cell(bar, two).X + Cell(bar, two).Z, 3);

        // without size control children keep their size; force-expand spreads them out
        group.ChildControlWidth = false;
        group.ChildForceExpandWidth = true;
        foreach (var rt in new[] { fixedOne, one, two }) rt.SizeDelta = new Vector2(100, 10);
        host.RunFrame();
        Assert.All(new[] { fixedOne, one, two }, r => Assert.Equal(100f, Cell(bar, r).Z, 3));
        Assert.Equal(0f, Cell(bar, fixedOne).X, 3);
        // each slot is 100 + 280 / 3 wide and the children sit at their slots' left edges
        Assert.Equal(2 * (100 + 280 / 3f + 10), Cell(bar, two).X, 2);
    }

    [Fact]
    public void GridFillsRowsFromTheStartCorner()
    {
        using var host = new HeadlessHost();
        var ui = new UiScene();
        var panel = UiScene.Rect("grid", ui.Root, new Vector2(400, 400));
        var grid = panel.SceneObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(100, 50);
        grid.Spacing = new Vector2(10, 20);
        grid.Constraint = GridLayoutGroup.ConstraintMode.FixedColumnCount;
        grid.ConstraintCount = 2;
        var cells = Enumerable.Range(0, 5).Select(i => UiScene.Rect("c" + i, panel, new Vector2(1, 1))).ToArray();
        host.RunFrame();
        Near(new Vector4(0, 0, 100, 50), Cell(panel, cells[0]));
        Near(new Vector4(110, 0, 100, 50), Cell(panel, cells[1]));
        Near(new Vector4(0, 70, 100, 50), Cell(panel, cells[2]));
        Near(new Vector4(0, 140, 100, 50), Cell(panel, cells[4]));
        Assert.Equal(3 * 50 + 2 * 20, grid.PreferredHeight, 3);

        grid.StartCorner = GridLayoutGroup.Corner.UpperRight;
        grid.ChildAlignment = TextAnchor.UpperRight;
        host.RunFrame();
        Near(new Vector4(400 - 100, 0, 100, 50), Cell(panel, cells[0]));
        Near(new Vector4(400 - 210, 0, 100, 50), Cell(panel, cells[1]));
    }

    [Fact]
    public void ContentSizeFitterGrowsTheContentOfAScrollViewWhichScrollsByNormalisedPosition()
    {
        using var host = new HeadlessHost();
        var ui = new UiScene();
        var view = UiScene.Rect("view", ui.Root, new Vector2(400, 300));
        view.SceneObject.AddComponent<RectMask2D>();
        view.SceneObject.AddComponent<Image>();
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        var content = UiScene.Rect("content", view, new Vector2(0, 0), anchor: new Vector2(0, 1), pivot: new Vector2(0, 1));
        content.AnchorMax = new Vector2(1, 1);
        content.SizeDelta = new Vector2(0, 0);
        var list = content.SceneObject.AddComponent<VerticalLayoutGroup>();
        list.ChildForceExpandHeight = false;
        content.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        scroll.Content = content;
        for (int i = 0; i < 10; i++) Child(content, "row" + i, prefH: 100);
        content.AnchoredPosition = new Vector2(0, 0);
        host.RunFrame();

        Assert.Equal(1000f, content.Rect.Height, 3);
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3); // the top shows
        scroll.VerticalNormalizedPosition = 0f;
        Assert.Equal(700f, content.AnchoredPosition.Y, 3);   // the bottom shows
        scroll.VerticalNormalizedPosition = 0.5f;
        Assert.Equal(350f, content.AnchoredPosition.Y, 3);

        // dragging up moves the content up by the pointer's travel (screen pixels are two canvas units here)
        var start = UiScene.Centre(view);
        host.Drag(new[] { start, start + new Vector2(0, 50) }, frames: 5);
        host.RunFrames(7);
        Assert.True(content.AnchoredPosition.Y > 350f + 60f, $"content at {content.AnchoredPosition.Y}");
        scroll.StopMovement();

        // past the end, the elastic view springs back inside
        content.AnchoredPosition = new Vector2(0, 900);
        host.RunSeconds(2f);
        Assert.Equal(700f, content.AnchoredPosition.Y, 0);
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 2);
    }
}
