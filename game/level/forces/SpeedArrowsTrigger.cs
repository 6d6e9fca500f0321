/*
 * Runs a highlight along the child renderers by swapping two shared materials, and boosts a
 * vehicle that enters the trigger. Start prepares the materials, and Update moves the light one
 * arrow per interval. Entry sets the boosted flag, which pauses the light while AllLitCor shows
 * the whole strip lit; the light then resumes from the index where it stopped.
 */
using System.Collections;
using Platform.Core;
using Platform.Physics3D;
using Platform.Render;

namespace Game.Level.Forces;

/// <summary>
/// A boost strip: a running light along its arrows until the vehicle drives over it once, which sends the vehicle
/// along the strip at its speed times <see cref="powerFactor"/> (at least <see cref="minVelocityMagnitude"/>).
/// </summary>
public sealed class SpeedArrowsTrigger : Component
{
    public float powerFactor = 10f;
    public float minVelocityMagnitude;
    public Material? defaultMat, highlightMat;
    public Color defaultColor = Color.White, highlightColor = Color.Yellow;
    public float animStepInterval = 0.066f;

    [NonSerialized] public Renderer[] renderers = Array.Empty<Renderer>();
    [NonSerialized] public int animIndex;
    [NonSerialized] public float nextAnimStepTime;
    [NonSerialized] public Transform? trans;
    [NonSerialized] public Collider? collider;
    /// <summary>
    /// True only while the strip is fully lit, about half a second; it is the disabled collider
    /// that prevents a second boost afterwards.
    /// </summary>
    [NonSerialized] public bool boosted;

    protected override void Start()
    {
        trans = Transform;
        collider = GetComponent<Collider>();
        renderers = GetComponentsInChildren<Renderer>().ToArray();
        if (defaultMat is null && renderers.Length > 0) defaultMat = renderers[0].SharedMaterial;
        defaultMat ??= new Material("arrows");
        // Colours the material itself, so whatever else shares it changes too. The highlight is
        // copied from it afterwards and replaces one assigned in the scene.
        defaultMat.Color = defaultColor;
        highlightMat = new Material(defaultMat) { Color = highlightColor };
        foreach (var r in renderers) r.SharedMaterial = defaultMat;
        nextAnimStepTime = Time.RealtimeSinceStartup + animStepInterval;
    }

    protected override void Update()
    {
        // Real time drives the light, so the interval does not follow the game's time scale.
        if (boosted || renderers.Length == 0 || Time.RealtimeSinceStartup < nextAnimStepTime) return;
        NextAnimStep();
    }

    public void NextAnimStep()
    {
        nextAnimStepTime = Time.RealtimeSinceStartup + animStepInterval;
        if (renderers.Length == 0) return;
        // The old arrow is reset before the index moves, which keeps one arrow lit. With three
        // arrows the index goes 0, 1, 2, 0; with a single arrow it stays 0 and that arrow stays
        // lit.
        renderers[animIndex].SharedMaterial = defaultMat;
        animIndex = (animIndex + 1) % renderers.Length;
        renderers[animIndex].SharedMaterial = highlightMat;
    }

    /// <summary>The velocity after the boost: along the strip, the entry speed times the factor, at least the minimum.</summary>
    public System.Numerics.Vector3 BoostVelocity(float speed)
    {
        var forward = (trans ?? Transform).Forward;
        // With factor 10 and a minimum of 50, an entry speed of 20 gives 200, while a speed of 3
        // gives 30 and is raised to 50.
        float v = MathF.Max(speed * powerFactor, minVelocityMagnitude);
        return forward * v;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (boosted || LevelContact.Vehicle(other) is not { } vehicle) return;
        // Set before the routine starts, so that Update cannot repaint single arrows over the lit
        // strip.
        boosted = true;
        var body = vehicle.rigid;
        var v = BoostVelocity(body.Velocity.Length());
        if (collider is not null) collider.Enabled = false;
        // Replaces the whole velocity, so sideways or falling motion at entry is lost and only its
        // speed counts.
        body.Velocity = v;
        StartRoutine(AllLitCor());
    }

    private IEnumerator AllLitCor()
    {
        foreach (var r in renderers) r.SharedMaterial = highlightMat;
        yield return Wait.Seconds(0.5f);
        foreach (var r in renderers) r.SharedMaterial = defaultMat;
        boosted = false;
        // Gives the plain strip one full interval before the light moves on.
        nextAnimStepTime = Time.RealtimeSinceStartup + animStepInterval;
    }
}
