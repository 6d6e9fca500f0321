/*
 * Drives the DistanceManager of the "Hud/DistanceBar" prefab and checks how reported distances
 * turn into counter text, fill, icon position and marker positions. The constructor puts a fresh
 * bar on a fixture canvas and lets one frame pass before each test. Expected positions are worked
 * out as a share of the span between the bar's own start and end transforms, so the numbers hold
 * for whatever width the prefab has.
 */
using Game.Flow;
using Game.Level;
using Game.Tests.flow;
using Platform.Content;
using Platform.Core;
using Platform.Hosting;
using Platform.UI;

namespace Game.Tests.levels;

/// <summary>The content's distance bar: its counter, fill, sliding icon and chunk markers.</summary>
public sealed class DistanceBarTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private DistanceManager _bar = null!;

    public DistanceBarTests()
    {
        ContentLoader.Install();
        UiFixture.Build(() => _bar = SceneObject.Instantiate(Resources.Load<SceneObject>("Hud/DistanceBar")!, UiFixture.Canvas()).GetComponent<DistanceManager>()!);
        _host.RunFrame();
    }

    public void Dispose()
    {
        // The title is static and would carry over into later tests, so it goes back to Unknown.
        VarionTypeConfig.varionType = VarionTypeEnum.Unknown;
        _host.Dispose();
    }

    private float IconX => _bar.middleObjects[0].LocalPosition.X;
    private float StartX => _bar.startTrans!.LocalPosition.X;
    private float EndX => _bar.endTrans!.LocalPosition.X;

    [Fact]
    public void TheBarStartsEmptyAndFillsWithTheDistanceUpToItsEnd()
    {
        Assert.Equal("0", _bar.counterTxt!.Value);
        Assert.Equal(0f, _bar.barImage!.FillAmount);
        Assert.Equal(StartX, IconX);

        _bar.SetDistance(25, 100);
        Assert.Equal("25", _bar.counterTxt.Value);
        Assert.Equal(0.25f, _bar.barImage.FillAmount, 4);
        Assert.Equal(StartX + (EndX - StartX) * 0.25f, IconX, 3);

        // A total of -1 leaves fill and icon alone: the fill keeps the 0.25 of the call before,
        // where 40 of 100 would have made it 0.4.
        _bar.SetDistance(40, -1); // the counter alone
        Assert.Equal("40", _bar.counterTxt.Value);
        Assert.Equal(0.25f, _bar.barImage.FillAmount, 4);

        // 250 of 100 would be a share of 2.5; it is held at 1, so the icon rests exactly on the
        // end.
        _bar.SetDistance(250, 100); // past the end
        Assert.Equal(1f, _bar.barImage.FillAmount);
        Assert.Equal(EndX, IconX, 3);
    }

    /// <summary>The same distance twice is shown once; the ragdoll titles show and store a negative distance as 0, so it comes through again.</summary>
    [Theory]
    [InlineData(VarionTypeEnum.Tervanti, "0", true)]
    [InlineData(VarionTypeEnum.Brevondo, "0", true)]
    [InlineData(VarionTypeEnum.Fornaby, "-5", false)]
    public void ARepeatedDistanceIsIgnoredAndTheRagdollTitlesClampAtZero(VarionTypeEnum title, string shown, bool repeatShown)
    {
        // The bar is already built here, so the clamp has to go by the title in force when a
        // distance is reported.
        VarionTypeConfig.varionType = title;
        _bar.SetDistance(-5, -1);
        Assert.Equal(shown, _bar.counterTxt!.Value);
        // Overwriting the text makes a second write visible. A stored -5 equals the new -5 and
        // "touched" stays; a stored 0 differs from -5, so "0" is written again.
        _bar.counterTxt.Value = "touched";
        _bar.SetDistance(-5, -1);
        Assert.Equal(repeatShown ? shown : "touched", _bar.counterTxt.Value);

        _bar.SetOpponentDistance(-5, -1); // the opponent is never clamped and has no counter here
        Assert.Equal(-5, _bar.opponentCurrentDistance);
    }

    [Fact]
    public void MarkersAreCopiedAsNeededAndSurplusOnesHidden()
    {
        var template = _bar.marker!;
        _bar.SetMarkers(new[] { 20f, 50f, 80f }, 100f);
        Assert.Equal(3, _bar.markerList.Count);
        Assert.Same(template, _bar.markerList[0]);
        Assert.All(_bar.markerList, m => Assert.True(m.SceneObject.ActiveSelf));
        Assert.Equal(StartX + (EndX - StartX) * 0.5f, _bar.markerList[1].LocalPosition.X, 3);
        Assert.Equal(template.LocalPosition.Y, _bar.markerList[2].LocalPosition.Y);
        Assert.Same(template.Parent, _bar.markerList[2].Parent);

        // One position against three markers: 150 of 100 is held at the end, and the other two are
        // switched off but stay in the list for reuse.
        _bar.SetMarkers(new[] { 150f }, 100f);
        Assert.Equal(EndX, _bar.markerList[0].LocalPosition.X, 3);
        Assert.Equal(new[] { true, false, false }, _bar.markerList.Select(m => m.SceneObject.ActiveSelf));

        // Four positions wake the two hidden markers and add one copy, hence a count of 4.
        _bar.SetMarkers(new[] { 10f, 20f, 30f, 40f }, 100f);
        Assert.Equal(4, _bar.markerList.Count);
        Assert.All(_bar.markerList, m => Assert.True(m.SceneObject.ActiveSelf));
    }

    [Fact]
    public void ADestroyedBarIgnoresReports()
    {
        // The C# reference outlives the destroyed object, so the fields can still be read. No
        // distance was reported before, so 0 shows that the 30 was dropped.
        SceneObject.Destroy(_bar.SceneObject);
        _host.RunFrame();
        Assert.True(_bar.isWasDestroyed);
        _bar.SetDistance(30, 100);
        Assert.Equal(0, _bar.currentDistance);
        Assert.False(DistanceManager.IsInstanceNotNull);
    }
}
