using System.Numerics;
using Platform.Core;
using Platform.Hosting;
using Platform.Quality;
using Platform.Render;

namespace Platform.Tests.render;

public class ShadowFitTests
{
    private static Camera MakeCamera(Vector3 position, Vector3 euler, float fov = 60f)
    {
        var o = new SceneObject("Camera");
        o.Transform.Position = position;
        o.Transform.EulerAngles = euler;
        var c = o.AddComponent<Camera>();
        c.FieldOfView = fov;
        return c;
    }

    private static Light MakeSun(Vector3 euler, float intensity = 1f, string name = "Sun")
    {
        var o = new SceneObject(name);
        o.Transform.EulerAngles = euler;
        var l = o.AddComponent<Light>();
        l.Intensity = intensity;
        return l;
    }

    [Theory]
    [InlineData(ShadowResolution.Low, 512)]
    [InlineData(ShadowResolution.Medium, 1024)]
    [InlineData(ShadowResolution.High, 1536)]
    [InlineData(ShadowResolution.VeryHigh, 2048)]
    public void TheQualitySettingsReachTheMap(ShadowResolution resolution, int size)
    {
        using var host = new HeadlessHost();
        var camera = MakeCamera(Vector3.Zero, Vector3.Zero);
        MakeSun(new Vector3(50f, -30f, 0f));
        QualitySettings.ShadowResolution = resolution;
        QualitySettings.ShadowDistance = 40f;
        var fit = ShadowFit.Plan(camera);
        Assert.NotNull(fit);
        Assert.Equal(size, fit.Value.Size);
        Assert.Equal(40f, fit.Value.Distance, 1e-3f);

        // the low level draws none, and neither does an explicit switch-off, a zero distance or a camera drawing into a texture
        QualitySettings.SetQualityLevel(0);
        Assert.Null(ShadowFit.Plan(camera));
        QualitySettings.SetQualityLevel(1);
        QualitySettings.ShadowDistance = 0f;
        Assert.Null(ShadowFit.Plan(camera));
        QualitySettings.ShadowDistance = 80f;
        Assert.NotNull(ShadowFit.Plan(camera));
        QualitySettings.Shadows = false;
        Assert.Null(ShadowFit.Plan(camera));
        QualitySettings.Shadows = true;
        using var texture = new RenderTexture(64, 64);
        camera.TargetTexture = texture;
        Assert.Null(ShadowFit.Plan(camera));
    }

    [Fact]
    public void TheBrightestDirectionalLightThatIsOnCastsAndNoSunMeansNoShadows()
    {
        using var host = new HeadlessHost();
        var camera = MakeCamera(Vector3.Zero, Vector3.Zero);
        var lamp = new SceneObject("Lamp").AddComponent<Light>();
        lamp.Type = LightType.Point;
        lamp.Intensity = 5f;
        Assert.Null(ShadowFit.Plan(camera));
        var dim = MakeSun(new Vector3(30f, 0f, 0f), 0.4f, "Dim");
        var bright = MakeSun(new Vector3(60f, 0f, 0f), 0.9f, "Bright");
        Assert.Same(bright, ShadowFit.MainLight());
        Assert.Equal(bright.Transform.Forward.X, ShadowFit.Plan(camera)!.Value.LightDirection.X, 1e-5f);
        bright.SceneObject.SetActive(false);
        Assert.Same(dim, ShadowFit.MainLight());
        dim.Intensity = 0f;
        Assert.Null(ShadowFit.Plan(camera));
    }

    [Theory]
    [InlineData(60f, 80f)]
    [InlineData(110f, 250f)]
    [InlineData(40f, 10f)]
    public void TheMapHoldsTheWholeViewUpToTheShadowDistanceAndTallCastersTowardsTheSun(float fov, float distance)
    {
        using var host = new HeadlessHost();
        var camera = MakeCamera(new Vector3(3f, 6f, -20f), new Vector3(20f, 15f, 0f), fov);
        var fit = ShadowFit.Fit(camera, Quaternion.CreateFromYawPitchRoll(-0.5f, 0.6f, 0f), distance, 1024)!.Value;
        float near = camera.NearClipPlane, far = near + distance;
        foreach (float z in new[] { near, far })
            foreach (float x in new[] { 0f, 1f })
                foreach (float y in new[] { 0f, 1f })
                {
                    var corner = camera.ViewportToWorldPoint(new Vector3(x, y, z));
                    var m = fit.ToMap(corner);
                    Assert.InRange(m.X, 0f, fit.Size);
                    Assert.InRange(m.Y, 0f, fit.Size);
                    Assert.InRange(m.Z, 0f, 1f);
                    // something standing up to the reach towards the sun still lies in front of the map's near end
                    Assert.InRange(fit.ToMap(corner - fit.LightDirection * (ShadowFit.CasterReach - 1f)).Z, 0f, 1f);
                }
    }

    [Fact]
    public void AsTheCameraMovesAndTurnsTheWorldKeepsItsPlaceWithinTheTexels()
    {
        using var host = new HeadlessHost();
        var camera = MakeCamera(new Vector3(0f, 5f, 0f), new Vector3(15f, 0f, 0f));
        var sun = Quaternion.CreateFromYawPitchRoll(0.4f, 0.9f, 0f);
        var first = ShadowFit.Fit(camera, sun, 80f, 2048)!.Value;
        var points = new[] { new Vector3(1.3f, 0f, 20f), new Vector3(-7.7f, 2f, 45.1f) };
        var rng = new Random(7);
        for (int i = 0; i < 20; i++)
        {
            camera.Transform.Position = new Vector3(0f, 5f, 0f) + new Vector3((float)rng.NextDouble(), (float)rng.NextDouble(), (float)rng.NextDouble() * 3f);
            camera.Transform.EulerAngles = new Vector3(15f + (float)rng.NextDouble() * 4f, (float)rng.NextDouble() * 10f, 0f);
            var fit = ShadowFit.Fit(camera, sun, 80f, 2048)!.Value;
            Assert.Equal(first.TexelWorld, fit.TexelWorld, 1e-6f);
            foreach (var p in points)
            {
                var a = first.ToMap(p);
                var b = fit.ToMap(p);
                // whole texels apart: the same place within a texel, so edges do not crawl
                Assert.Equal(0f, Frac(a.X - b.X), 2e-2f);
                Assert.Equal(0f, Frac(a.Y - b.Y), 2e-2f);
            }
        }
    }

    /// <summary>
    /// What the lit program makes of a map: a box of 2x2x2 standing on flat ground under a sun from the south, the map
    /// drawn as the depth pass draws it (the nearest surface at each texel's centre), read at a point of the ground as
    /// the program reads it (normal offset, slope-scaled bias, 4x4 filtered taps). <paramref name="biasScale"/> scales
    /// both offsets (1: as the renderer draws).
    /// </summary>
    private sealed class BoxOnTheGround
    {
        private readonly ShadowFit _fit;
        private readonly Matrix4x4 _toWorld;
        private readonly Dictionary<(int, int), float> _map = new();

        public BoxOnTheGround(float elevation)
        {
            _fit = ShadowFit.Around(Vector3.Zero, 30f, Quaternion.CreateFromYawPitchRoll(0f, elevation * MathF.PI / 180f, 0f), 1024, 30f);
            Matrix4x4.Invert(_fit.ViewProjection, out _toWorld);
        }

        public ShadowFit Fit => _fit;

        private float Depth(int i, int j)
        {
            if (_map.TryGetValue((i, j), out var d)) return d;
            var origin = Vector3.Transform(new Vector3((i + 0.5f) / _fit.Size * 2f - 1f, (j + 0.5f) / _fit.Size * 2f - 1f, -1f), _toWorld);
            var dir = _fit.LightDirection;
            float t = -origin.Y / dir.Y;
            // the box's slabs
            float tMin = 0f, tMax = float.PositiveInfinity;
            var lo = new Vector3(-1f, 0f, -1f);
            var hi = new Vector3(1f, 2f, 1f);
            for (int a = 0; a < 3; a++)
            {
                float o = a == 0 ? origin.X : a == 1 ? origin.Y : origin.Z, v = a == 0 ? dir.X : a == 1 ? dir.Y : dir.Z;
                float l = a == 0 ? lo.X : a == 1 ? lo.Y : lo.Z, h = a == 0 ? hi.X : a == 1 ? hi.Y : hi.Z;
                if (MathF.Abs(v) < 1e-9f) { if (o < l || o > h) tMax = -1f; continue; }
                float t0 = (l - o) / v, t1 = (h - o) / v;
                tMin = MathF.Max(tMin, MathF.Min(t0, t1));
                tMax = MathF.Min(tMax, MathF.Max(t0, t1));
            }
            if (tMax >= tMin && tMin < t) t = tMin;
            return _map[(i, j)] = _fit.ToMap(origin + dir * t).Z;
        }

        /// <summary>How much sunlight reaches a point of the ground (0 to 1).</summary>
        public float Sunlight(float x, float z, float biasScale = 1f)
        {
            float cos = Vector3.Dot(Vector3.UnitY, -_fit.LightDirection);
            var m = _fit.ToMap(new Vector3(x, 0f, z) + Vector3.UnitY * _fit.NormalOffset(cos) * biasScale);
            float depth = m.Z - _fit.DepthBias(cos) * biasScale;
            float tx = m.X - 0.5f, ty = m.Y - 0.5f;
            int bx = (int)MathF.Floor(tx) - 1, by = (int)MathF.Floor(ty) - 1;
            float fx = tx - MathF.Floor(tx), fy = ty - MathF.Floor(ty);
            float[] wx = { 1f - fx, 1f, 1f, fx }, wy = { 1f - fy, 1f, 1f, fy };
            float lit = 0f;
            for (int j = 0; j < 4; j++)
                for (int i = 0; i < 4; i++)
                    lit += wx[i] * wy[j] * (Depth(bx + i, by + j) < depth ? 0f : 1f);
            return lit / 9f;
        }
    }

    [Theory]
    [InlineData(15f)]
    [InlineData(30f)]
    [InlineData(60f)]
    public void TheGroundIsNotShadowedByItselfAndShadowsTouchTheirCasters(float elevation)
    {
        var scene = new BoxOnTheGround(elevation);
        float texel = scene.Fit.TexelWorld;
        // the open ground all around, sampled finer than the texels (acne would show as some of it shadowed)
        for (float x = -4f; x <= 4f; x += 0.37f * texel * 7f)
            for (float z = -4f; z <= -1.3f; z += 0.41f * texel * 5f)
            {
                Assert.Equal(1f, scene.Sunlight(x, z), 1e-4f);
                Assert.Equal(1f, scene.Sunlight(z, -x + 20f), 1e-4f);
            }
        // the box's shadow reaches the ground right behind it (no gap under the caster) and is dark all through
        // (its far end is blurred over the ground by the filter, the more the lower the sun)
        float rad = elevation * MathF.PI / 180f, length = 2f / MathF.Tan(rad);
        foreach (float z in new[] { 1f + 6f * texel, 1f + length * 0.5f, 1f + length - 8f * texel / MathF.Sin(rad) })
            Assert.Equal(0f, scene.Sunlight(0.3f, z), 1e-4f);
    }

    [Fact]
    public void WithoutTheBiasTheOpenGroundWouldStripeItself()
    {
        var scene = new BoxOnTheGround(20f);
        float texel = scene.Fit.TexelWorld;
        int shadowed = 0;
        for (float x = -4f; x <= 4f; x += texel * 1.7f)
            if (scene.Sunlight(x, -3f, biasScale: 0f) < 1f) shadowed++;
        Assert.True(shadowed > 10, $"{shadowed} points of the open ground in shadow without a bias");
    }

    private static float Frac(float v)
    {
        float f = v - MathF.Round(v);
        return MathF.Abs(f);
    }
}
