using System.Numerics;
using Platform.Core;
using Platform.Quality;

namespace Platform.Render;

/// <summary>
/// Where a camera's shadow map lies: the main directional light's view (its rotation alone) and an orthographic box
/// around the sphere that holds the camera's view up to the shadow distance. The sphere depends only on the lens and
/// the distance, so the box keeps its size as the camera moves and turns; its centre is snapped to whole texels (and
/// its depth range to whole steps), so a point of the world always falls on the same place within its texel and
/// shadow edges do not crawl as the camera moves.
/// </summary>
public readonly record struct ShadowFit(Matrix4x4 View, Matrix4x4 Projection, int Size, float TexelWorld, float DepthRange, Vector3 LightDirection, float Distance)
{
    /// <summary>Casters this far beyond the sphere towards the light still throw their shadow into it (tall things).</summary>
    public const float CasterReach = 60f;

    /// <summary>Steps the depth range is snapped to (world units).</summary>
    public const float DepthStep = 1f;

    // Bias, in texels of the map (world units = texels * TexelWorld). Filtering compares taps up to two texels from
    // the centre, over which a tilted surface drifts by two texels times the tangent of its angle to the light:
    // the normal offset and the slope bias cover that drift between them; the constant covers depth rounding.
    public const float ConstantBiasTexels = 0.5f, SlopeBiasTexels = 1.6f, NormalOffsetTexels = 1.5f, MaxSlope = 5f;

    /// <summary>The world and clip transform of the map (row vectors).</summary>
    public Matrix4x4 ViewProjection => View * Projection;

    /// <summary>Map size in texels each way for a quality setting; a size the software renderer still draws each frame.</summary>
    public static int SizeFor(ShadowResolution resolution) => resolution switch
    {
        ShadowResolution.Low => 512,
        ShadowResolution.Medium => 1024,
        ShadowResolution.High => 1536,
        _ => 2048,
    };

    /// <summary>The light whose shadows are drawn: the brightest directional light that is on (the first of equals).</summary>
    public static Light? MainLight()
    {
        Light? best = null;
        foreach (var l in Light.EnabledList)
            if (l.IsActiveAndEnabled && l.Type == LightType.Directional && l.Intensity > 0f && (best is null || l.Intensity > best.Intensity))
                best = l;
        return best;
    }

    /// <summary>The camera's shadow map as the quality settings ask for it now; null when none is drawn (shadows off,
    /// no distance, no sunlight, a camera that draws into a texture).</summary>
    public static ShadowFit? Plan(Camera camera)
    {
        if (!QualitySettings.Shadows || QualitySettings.ShadowDistance <= 0f || camera.TargetTexture is not null) return null;
        var light = MainLight();
        if (light is null) return null;
        return Fit(camera, light.Transform.Rotation, QualitySettings.ShadowDistance, SizeFor(QualitySettings.ShadowResolution));
    }

    public static ShadowFit? Fit(Camera camera, Quaternion lightRotation, float distance, int size)
    {
        float near = camera.NearClipPlane, far = MathF.Min(camera.FarClipPlane, near + distance);
        if (!(far > near) || size <= 0) return null;
        // the sphere around the view's slice, on the view axis
        float along, radius;
        if (camera.Orthographic)
        {
            float h = camera.OrthographicSize, w = h * camera.Aspect;
            along = (near + far) * 0.5f;
            radius = MathF.Sqrt((far - near) * (far - near) * 0.25f + h * h + w * w);
        }
        else
        {
            float t = MathF.Tan(camera.FieldOfView * Mathf.Deg2Rad * 0.5f);
            float k = t * t * (1f + camera.Aspect * camera.Aspect); // the slice's squared half-diagonal per unit of depth
            along = MathF.Min(far, (far + near) * (1f + k) * 0.5f);
            radius = MathF.Sqrt((far - along) * (far - along) + far * far * k);
        }
        var ct = camera.Transform;
        var centre = ct.Position + Vector3.Transform(Vector3.UnitZ, ct.Rotation) * along;
        return Around(centre, radius, lightRotation, size, far - near);
    }

    /// <summary>The map around a sphere of the world, seen along a light's rotation.</summary>
    public static ShadowFit Around(Vector3 centre, float radius, Quaternion lightRotation, int size, float distance)
    {
        var rotation = Quaternion.Normalize(lightRotation);
        var view = Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(rotation));
        var c = Vector3.Transform(centre, view);
        float texel = 2f * radius / size;
        float x = MathF.Floor(c.X / texel) * texel, y = MathF.Floor(c.Y / texel) * texel;
        float zNear = MathF.Floor((c.Z - radius - CasterReach) / DepthStep) * DepthStep;
        float zFar = MathF.Ceiling((c.Z + radius) / DepthStep) * DepthStep;
        var projection = OrthoBox(x - radius, x + radius, y - radius, y + radius, zNear, zFar);
        return new ShadowFit(view, projection, size, texel, zFar - zNear, Vector3.Transform(Vector3.UnitZ, rotation), distance);
    }

    /// <summary>An orthographic box to clip space (row vectors; depth -1 at the near end to 1 at the far end).</summary>
    private static Matrix4x4 OrthoBox(float l, float r, float b, float t, float n, float f) => new(
        2f / (r - l), 0f, 0f, 0f,
        0f, 2f / (t - b), 0f, 0f,
        0f, 0f, 2f / (f - n), 0f,
        -(r + l) / (r - l), -(t + b) / (t - b), -(f + n) / (f - n), 1f);

    /// <summary>A world point's place in the map: x, y in texels from its corner, z its depth from 0 (near) to 1.</summary>
    public Vector3 ToMap(Vector3 world)
    {
        var p = Vector3.Transform(world, ViewProjection);
        return new Vector3((p.X * 0.5f + 0.5f) * Size, (p.Y * 0.5f + 0.5f) * Size, p.Z * 0.5f + 0.5f);
    }

    /// <summary>How far (world units, along the normal) a receiving point moves out of its surface before the map is read:
    /// more the more the surface turns from the light.</summary>
    public float NormalOffset(float cosToLight) => NormalOffsetTexels * TexelWorld * MathF.Sqrt(Mathf.Clamp01(1f - cosToLight * cosToLight));

    /// <summary>The depth (0 to 1 of the map's range) a receiver may lie behind the map and still be lit; the shader
    /// computes the same from the values <see cref="BiasUniform"/> gives it.</summary>
    public float DepthBias(float cosToLight)
    {
        float c = MathF.Max(cosToLight, 1e-4f);
        float slope = MathF.Min(MathF.Sqrt(MathF.Max(0f, 1f - c * c)) / c, MaxSlope);
        return (ConstantBiasTexels + SlopeBiasTexels * slope) * TexelWorld / DepthRange;
    }

    /// <summary>The shader's bias values: the constant and slope terms in depth units, the slope's cap, the normal offset in world units.</summary>
    public Vector4 BiasUniform => new(ConstantBiasTexels * TexelWorld / DepthRange, SlopeBiasTexels * TexelWorld / DepthRange, MaxSlope, NormalOffsetTexels * TexelWorld);
}
