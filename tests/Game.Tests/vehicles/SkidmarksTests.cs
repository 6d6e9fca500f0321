using System.Numerics;
using Game.Vehicles;
using Platform.Core;
using Platform.Hosting;
using Platform.Render;

namespace Game.Tests.vehicles;

/// <summary>The skid-mark ring: adding marks, trails, the rebuilt mesh and the wrap-around.</summary>
public sealed class SkidmarksTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly Skidmarks _marks;

    public SkidmarksTests()
    {
        // the ring is sized at wake: a small ring is set before the object wakes
        var o = new SceneObject("Skidmarks");
        o.SetActive(false);
        _marks = o.AddComponent<Skidmarks>();
        _marks.maxMarks = 8;
        o.SetActive(true);
    }

    public void Dispose() => _host.Dispose();

    private static Vector3 At(float z) => new(0f, 0f, z);

    [Theory]
    [InlineData(1.5f, 1f)]
    [InlineData(0.4f, 0.4f)]
    [InlineData(0f, 0f)]
    public void IntensityIsClampedToOne(float given, float stored)
    {
        int id = _marks.AddSkidMark(At(0f), given, -1);
        Assert.Equal(0, id);
        Assert.Equal(stored, _marks.skidmarks[0].intensity);
    }

    [Fact]
    public void NegativeIntensityOrNoWidthAddsNothing()
    {
        Assert.Equal(-1, _marks.AddSkidMark(At(0f), -0.1f, -1));
        _marks.markWidth = 0f;
        Assert.Equal(-1, _marks.AddSkidMark(At(0f), 1f, -1));
        Assert.Equal(0, _marks.numMarks);
        _host.RunFrame();
        Assert.Equal(0, _marks.GetComponent<MeshFilter>()!.SharedMesh!.VertexCount);
    }

    [Fact]
    public void APointTooCloseToItsTrailKeepsThePreviousNumber()
    {
        int first = _marks.AddSkidMark(At(0f), 1f, -1);
        Assert.Equal(first, _marks.AddSkidMark(At(0.05f), 1f, first));
        Assert.Equal(1, _marks.numMarks);
        Assert.Equal(1, _marks.AddSkidMark(At(0.05f), new Vector3(0f, -1f, 0f), 1f, first));
    }

    [Fact]
    public void TheSecondPointOfATrailMakesTheFirstQuadAndEdgesTheFirstPoint()
    {
        int a = _marks.AddSkidMark(At(0f), 0.5f, -1);
        _host.RunFrame();
        var mesh = _marks.GetComponent<MeshFilter>()!.SharedMesh!;
        Assert.All(mesh.Triangles, t => Assert.Equal(0, t));

        int b = _marks.AddSkidMark(At(1f), 1f, a);
        Assert.Equal(1, b);
        var first = _marks.skidmarks[0];
        Assert.Equal(first.posl - first.posr, _marks.skidmarks[1].posl - _marks.skidmarks[1].posr);
        Assert.Equal(_marks.markWidth, Vector3.Distance(first.posl, first.posr), 4);
        _host.RunFrame();
        Assert.Equal(new[] { 0, 2, 1, 2, 3, 1 }, mesh.Triangles[..6]);
        Assert.Equal(new[] { 0.5f, 0.5f, 1f, 1f }, mesh.Colors[..4].Select(c => c.A).ToArray());
        Assert.Equal(_marks.skidmarks[1].posr, mesh.Vertices[3]);
    }

    [Fact]
    public void APointStraightAboveThePreviousKeepsTheTrailsSideAndTheMeshWhole()
    {
        int a = _marks.AddSkidMark(At(0f), 1f, -1);
        int b = _marks.AddSkidMark(At(1f), 1f, a);
        int c = _marks.AddSkidMark(At(1f) + new Vector3(0f, 2f, 0f), 1f, b);
        Assert.Equal(_marks.skidmarks[b].posl - _marks.skidmarks[b].posr, _marks.skidmarks[c].posl - _marks.skidmarks[c].posr);
        _host.RunFrame();
        Assert.Equal(4 * 8, _marks.GetComponent<MeshFilter>()!.SharedMesh!.VertexCount);
    }

    [Fact]
    public void AfterAFullRingAQuadWhosePreviousPointWasOverwrittenIsNotDrawn()
    {
        int last = -1;
        for (int i = 0; i < 8; i++) last = _marks.AddSkidMark(At(i), 1f, last);
        _host.RunFrame();
        var mesh = _marks.GetComponent<MeshFilter>()!.SharedMesh!;
        Assert.Equal(6, CountQuads(mesh)); // a point counts as gone once numMarks - maxMarks reaches it
        last = _marks.AddSkidMark(At(8f), 1f, last);
        _host.RunFrame();
        // slot 0 now holds mark 8; mark 1's previous point (mark 0) is gone
        Assert.Equal(6, CountQuads(mesh));
        Assert.Equal(9, _marks.numMarks);
        // every quad drawn joins neighbouring points; none reaches back from mark 1 to the new point in its old slot
        var v = mesh.Vertices;
        for (int q = 0; q < 6; q++) Assert.InRange(MathF.Abs(v[4 * q + 2].Z - v[4 * q].Z), 0.5f, 1.5f);
    }

    private static int CountQuads(Mesh mesh)
    {
        var t = mesh.Triangles;
        int n = 0;
        for (int i = 0; i + 5 < t.Length; i += 6)
            if (t[i] != t[i + 2]) n++;
        return n;
    }
}
