using System.Numerics;
using Platform.Core;
using Platform.UI;
using Color = Platform.Core.Color;

namespace Game.Presentation;

/// <summary>
/// The sparkle over an upgrade button after a level-up: pieces fly from the button's centre to their targets while a
/// white flash and then the pieces fade out.
/// </summary>
public sealed class ButtonLevelUpParticle : Component
{
    public Transform?[] particles = Array.Empty<Transform?>();
    [NonSerialized] public Image?[] particleImages = Array.Empty<Image?>();
    public Vector3[] particleLocalTargetPos = Array.Empty<Vector3>();
    public bool useRotation;
    public Vector3[] particleLocalTargetRot = Array.Empty<Vector3>();
    public Image? whitePlane;
    public Image?[] whitePlanesTab = Array.Empty<Image?>();
    [NonSerialized] public Color c1 = Color.White;
    [NonSerialized] public Color c0 = new(1f, 1f, 1f, 0f);
    public float lerpSpeed = 2f;
    [NonSerialized] public float factor;

    protected override void Wake()
    {
        particleImages = particles.Select(p => p?.GetComponent<Image>()).ToArray();
        if (whitePlane is not null) c1 = whitePlane.Color;
        c0 = new Color(c1.R, c1.G, c1.B, 0f);
        SceneObject.SetActive(false);
    }

    /// <summary>Starts the sparkle again from the button's centre.</summary>
    public void Show()
    {
        SceneObject.SetActive(true);
        foreach (var p in particles)
        {
            if (p is null) continue;
            p.LocalPosition = Vector3.Zero;
            if (useRotation) p.LocalRotation = Quaternion.Identity;
        }
        foreach (var image in particleImages) if (image is not null) image.Color = c1;
        if (whitePlane is not null) whitePlane.Color = c1;
        factor = 0f;
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        float step = Mathf.Clamp01(lerpSpeed * dt);
        for (int i = 0; i < particles.Length; i++)
        {
            if (particles[i] is not { } p) continue;
            if (i < particleLocalTargetPos.Length) p.LocalPosition = Vector3.Lerp(p.LocalPosition, particleLocalTargetPos[i], step);
            if (useRotation && i < particleLocalTargetRot.Length)
                p.LocalRotation = Quaternion.Lerp(p.LocalRotation, Quat.Euler(particleLocalTargetRot[i]), step);
        }
        factor += lerpSpeed * 0.5f * dt;
        if (factor <= 1f && whitePlane is not null)
        {
            whitePlane.Color = Color.Lerp(c1, c0, factor);
            foreach (var plane in whitePlanesTab)
                if (plane is not null) plane.Color = plane.Color with { A = whitePlane.Color.A };
        }
        if (factor >= 0.5f)
        {
            var fade = Color.Lerp(c1, c0, Mathf.Clamp01(factor - 0.5f));
            foreach (var image in particleImages) if (image is not null) image.Color = fade;
        }
        if (factor > 1.5f) SceneObject.SetActive(false);
    }
}
