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
        Assert.Empty(DrawnQuads(mesh));

        int b = _marks.AddSkidMark(At(1f), 1f, a);
        Assert.Equal(1, b);
        var first = _marks.skidmarks[0];
        Assert.Equal(first.posl - first.posr, _marks.skidmarks[1].posl - _marks.skidmarks[1].posr);
        Assert.Equal(_marks.markWidth, Vector3.Distance(first.posl, first.posr), 4);
        _host.RunFrame();
        // the quad of mark 1, in its slot's place
        Assert.Equal(new[] { 1 }, DrawnQuads(mesh));
        Assert.Equal(new[] { 4, 6, 5, 6, 7, 5 }, mesh.Triangles[6..12]);
        Assert.Equal(new[] { 0.5f, 0.5f, 1f, 1f }, mesh.Colors[4..8].Select(c => c.A).ToArray());
        Assert.Equal(_marks.skidmarks[1].posr, mesh.Vertices[7]);
        Assert.Equal(first.posl, mesh.Vertices[4]);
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
        // a point counts as gone once numMarks - maxMarks reaches it: mark 1's previous point (mark 0) is gone
        Assert.Equal(new[] { 2, 3, 4, 5, 6, 7 }, DrawnQuads(mesh));
        last = _marks.AddSkidMark(At(8f), 1f, last);
        _host.RunFrame();
        // slot 0 now holds mark 8, joined to mark 7; mark 2's previous point (mark 1) is gone now
        Assert.Equal(new[] { 0, 3, 4, 5, 6, 7 }, DrawnQuads(mesh));
        Assert.Equal(9, _marks.numMarks);
        // every quad drawn joins neighbouring points; none reaches back from mark 1 to the new point in its old slot
        var v = mesh.Vertices;
        foreach (int q in DrawnQuads(mesh)) Assert.InRange(MathF.Abs(v[4 * q + 2].Z - v[4 * q].Z), 0.5f, 1.5f);
        Assert.Equal(8f, v[2].Z, 4);

        // a whole ring further on, the mesh is that of a ring rebuilt from nothing
        for (int i = 9; i < 20; i++) last = _marks.AddSkidMark(At(i), 1f, last);
        _host.RunFrame();
        var rebuilt = new SceneObject("Fresh");
        rebuilt.SetActive(false);
        var fresh = rebuilt.AddComponent<Skidmarks>();
        fresh.maxMarks = 8;
        rebuilt.SetActive(true);
        for (int i = 0; i < 20; i++) fresh.AddSkidMark(At(i), 1f, i - 1);
        _host.RunFrame();
        var freshMesh = fresh.GetComponent<MeshFilter>()!.SharedMesh!;
        Assert.Equal(freshMesh.Vertices, mesh.Vertices);
        Assert.Equal(freshMesh.Colors, mesh.Colors);
    }

    [Fact]
    public void ClearingEmptiesTheMeshAndTheNextMarksStartAfresh()
    {
        int a = _marks.AddSkidMark(At(0f), 1f, -1);
        _marks.AddSkidMark(At(1f), 1f, a);
        _host.RunFrame();
        var mesh = _marks.GetComponent<MeshFilter>()!.SharedMesh!;
        _marks.ClearSkidmarks();
        _host.RunFrame();
        Assert.Equal(0, mesh.VertexCount);
        a = _marks.AddSkidMark(At(5f), 1f, -1);
        _marks.AddSkidMark(At(6f), 0.5f, a);
        _host.RunFrame();
        Assert.Equal(new[] { 1 }, DrawnQuads(mesh));
        Assert.Equal(_marks.skidmarks[1].posr, mesh.Vertices[7]);
        Assert.Equal(0.5f, mesh.Colors[7].A);
    }

    /// <summary>The quads with an area: a quad not drawn is collapsed to a point.</summary>
    private static int[] DrawnQuads(Mesh mesh)
    {
        var v = mesh.Vertices;
        var drawn = new List<int>();
        for (int q = 0; 4 * q + 3 < v.Length; q++)
            if (v[4 * q] != v[4 * q + 1] || v[4 * q] != v[4 * q + 2] || v[4 * q] != v[4 * q + 3]) drawn.Add(q);
        return drawn.ToArray();
    }
}
