using System.Numerics;
using Platform.Core;
using Platform.Physics3D;

namespace Game.Presentation;

/// <summary>Spawns an effect under itself at the entering vehicle's ground position, at most once per interval of real time.</summary>
public sealed class ShowParticleOnTrigger : Component
{
    public SceneObject? particleTemplate;
    public float scaleFactor = 1f;
    public float interval = 1f;
    [NonSerialized] public float showTime;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!(Time.RealtimeSinceStartup > showTime)) return;
        if (other.SceneObject.Layer != Layers.NameToLayer("Car") || particleTemplate is null) return;
        var copy = SceneObject.Instantiate(particleTemplate, Transform);
        var at = other.Transform.Position;
        copy.Transform.Position = new Vector3(at.X, Transform.Position.Y, at.Z);
        copy.Transform.LocalScale = new Vector3(scaleFactor);
        showTime = Time.RealtimeSinceStartup + interval;
    }
}
