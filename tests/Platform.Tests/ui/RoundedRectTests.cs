using System.Numerics;
using Platform.UI;

namespace Platform.Tests.ui;

public class RoundedRectTests
{
    [Theory]
    [InlineData(0f)]
    [InlineData(30f)]
    [InlineData(45f)]
    [InlineData(90f)]
    public void AMedalTurnedByAnyAngleKeepsItsRoundOutlineAndItsSize(float degrees)
    {
        var pts = new List<Vector2>();
        RoundedRect.Outline(new Rect(-22f, -22f, 44f, 44f), 22f, 8, pts);
        var turn = Matrix3x2.CreateRotation(degrees * MathF.PI / 180f);
        var turned = pts.Select(p => Vector2.Transform(p, turn)).ToList();
        Assert.All(turned, p => Assert.Equal(22f, p.Length(), 3));
        // the two diagonal corners of the rectangle alone span nothing at 45 degrees: the outline spans the medal
        Assert.Equal(44f, turned.Max(p => p.X) - turned.Min(p => p.X), 0);
        Assert.Equal(44f, turned.Max(p => p.Y) - turned.Min(p => p.Y), 0);
    }

    [Fact]
    public void TheOutlineTouchesEachSideIsConvexAndCapsTheRadiusAtHalfTheShorterSide()
    {
        var pts = new List<Vector2>();
        var rect = new Rect(10f, 20f, 100f, 40f);
        RoundedRect.Outline(rect, 50f, 8, pts);
        Assert.Equal(4 * 9, pts.Count);
        Assert.Equal((rect.XMin, rect.XMax, rect.YMin, rect.YMax), (pts.Min(p => p.X), pts.Max(p => p.X), pts.Min(p => p.Y), pts.Max(p => p.Y)));
        for (int i = 0; i < pts.Count; i++)
        {
            var a = pts[i]; var b = pts[(i + 1) % pts.Count]; var c = pts[(i + 2) % pts.Count];
            float cross = (b.X - a.X) * (c.Y - b.Y) - (b.Y - a.Y) * (c.X - b.X);
            Assert.True(cross >= -1E-3f, $"the outline turns the wrong way at point {i + 1}");
        }
        RoundedRect.Outline(new Rect(0f, 0f, 0f, 10f), 4f, 8, pts);
        Assert.Empty(pts);
    }
}
