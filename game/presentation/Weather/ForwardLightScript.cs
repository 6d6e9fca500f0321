using Game.Vehicles;
using Platform.Core;
using Platform.Physics3D;
using Platform.Render;

namespace Game.Presentation.Weather;

/// <summary>A light that the vehicle switches on by driving into its volume; it fades in, in high quality only.</summary>
public sealed class ForwardLightScript : Component
{
    public float speed = 0.1f;
    public float targetLightIntensity = 0.8f;
    [NonSerialized] public float lightFactor;
    [NonSerialized] public Light? light;

    /// <summary>The fade runs; off before the vehicle arrives and once the light is at its target (the component stays enabled to hear its trigger).</summary>
    [NonSerialized] public bool fading;

    protected override void Start()
    {
        lightFactor = 0f;
        light = GetComponent<Light>();
        if (light is not null)
        {
            light.Intensity = 0f;
            light.Enabled = false;
        }
        fading = false;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (light is null || light.Enabled) return;
        if (other.GetComponentInParent<RearWheelDrive>() is null) return;
        if (QualityManager.Instance is not { HqEnabled: true }) return;
        light.Enabled = true;
        fading = true;
    }

    protected override void Update()
    {
        if (!fading || light is null) return;
        lightFactor = Mathf.MoveTowards(lightFactor, targetLightIntensity, speed * Time.DeltaTime);
        light.Intensity = lightFactor;
        if (lightFactor >= targetLightIntensity)
        {
            light.Intensity = targetLightIntensity;
            fading = false;
        }
    }
}
