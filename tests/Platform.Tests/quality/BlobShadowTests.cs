using System.Numerics;
using Platform.Core;
using Platform.Effects;
using Platform.Hosting;
using Platform.Quality;

namespace Platform.Tests.quality;

public class BlobShadowTests
{
    [Theory]
    [InlineData(0f, 0.5f, 0.45f)]
    [InlineData(5f, 0.625f, 0.225f)]
    public void TheDiscGrowsAndFadesWithHeight(float height, float radius, float alpha)
    {
        using var host = new HeadlessHost();
        var shadow = new SceneObject("Car").AddComponent<BlobShadow>();
        shadow.GroundHeight = 1f;
        shadow.Transform.Position = new Vector3(3f, 1f + height, 4f);
        Assert.True(shadow.TryGetShadow(out var c, out var n, out var r, out var a));
        Assert.Equal(new Vector3(3f, 1.02f, 4f), c);
        Assert.Equal(Vec3.Up, n);
        Assert.Equal(radius, r, 1e-4f);
        Assert.Equal(alpha, a, 1e-4f);
    }

    [Fact]
    public void NoDiscWhenTooHighOrOverNothing()
    {
        using var host = new HeadlessHost();
        var shadow = new SceneObject("Car").AddComponent<BlobShadow>();
        shadow.Transform.Position = new Vector3(0f, 10f, 0f);
        Assert.False(shadow.TryGetShadow(out _, out _, out _, out _));
        shadow.Transform.Position = new Vector3(0f, 2f, 0f);
        BlobShadow.GroundProbe = (_, _) => null; // over a gap
        Assert.False(shadow.TryGetShadow(out _, out _, out _, out _));
        BlobShadow.GroundProbe = (p, _) => (new Vector3(p.X, 1.5f, p.Z), new Vector3(0f, 1f, 1f));
        Assert.True(shadow.TryGetShadow(out var c, out var n, out _, out _));
        Assert.Equal(Vector3.Normalize(new Vector3(0, 1, 1)), n);
        Assert.Equal(1.5f, c.Y, 0.05f);
    }

    [Fact]
    public void ShadowsFollowTheQualityLevelAndItsDistance()
    {
        using var host = new HeadlessHost();
        var shadow = new SceneObject("Car").AddComponent<BlobShadow>();
        var near = new Vector3(0f, 5f, -10f);
        Assert.True(shadow.IsShownFrom(near));
        Assert.False(shadow.IsShownFrom(new Vector3(0f, 0f, -(QualitySettings.ShadowDistance + 1f))));
        QualitySettings.SetQualityLevel(0);
        Assert.False(shadow.IsShownFrom(near));
        QualitySettings.SetQualityLevel(1);
        Assert.True(shadow.IsShownFrom(near));
    }
}

public class BlobShadowPhysicsTests
{
    [Fact]
    public void ThePhysicsGroundCarriesTheShadowButTheBodyItselfDoesNot()
    {
        using var host = new HeadlessHost();
        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(0f, 1.5f, 0f);
        ground.AddComponent<Platform.Physics3D.BoxCollider>().Size = new Vector3(20f, 1f, 20f); // top at 2
        var car = new SceneObject("Car");
        car.Transform.Position = new Vector3(1f, 4f, 1f);
        car.AddComponent<Platform.Physics3D.Rigidbody>().IsKinematic = true;
        car.AddComponent<Platform.Physics3D.BoxCollider>().Size = new Vector3(2f, 1f, 4f);
        var shadow = car.AddComponent<BlobShadow>();
        host.RunFrame();
        Assert.True(shadow.TryGetShadow(out var c, out var n, out _, out var a));
        Assert.Equal(2.02f, c.Y, 1e-3f);
        Assert.Equal(1f, n.Y, 1e-3f);
        Assert.Equal(0.45f * 0.8f, a, 1e-3f); // 2 of the 10 fade metres up
    }
}
