using Platform.Core;

namespace Platform.Physics3D;

public sealed partial class PhysicsWorld3D
{
    // The bodies drawn between steps, and those whose transforms show a drawn pose now (until the next step).
    private readonly List<Rigidbody> _interpolated = new();
    private readonly List<Rigidbody> _shown = new();

    internal void InterpolationChanged(Rigidbody rb)
    {
        _interpolated.Remove(rb);
        if (rb.Interpolation != RigidbodyInterpolation.None) _interpolated.Add(rb);
    }

    /// <summary>Before the frame's updates: interpolated bodies are drawn between their last two steps (a body no
    /// longer interpolated goes back to its physics pose).</summary>
    void IEngineModule.BeforeUpdate()
    {
        if (_interpolated.Count == 0 && _shown.Count == 0) return;
        if (_shown.Count == 0) _shown.AddRange(_interpolated);
        else
        {
            _stamp++;
            foreach (var rb in _shown) rb.PlacedStamp = _stamp;
            foreach (var rb in _interpolated)
                if (rb.PlacedStamp != _stamp) _shown.Add(rb);
        }
        PlaceTransforms(_shown, drawn: true, Time.FixedStepFraction);
        if (_shown.Count == _interpolated.Count) return;
        _shown.Clear();
        _shown.AddRange(_interpolated);
    }

    /// <summary>Physics runs from the physics poses: the drawn ones go before the step's callbacks see the transforms.</summary>
    void IEngineModule.BeforePhysicsStep(float step)
    {
        if (_shown.Count == 0) return;
        PlaceTransforms(_shown, drawn: false, 0f);
        _shown.Clear();
    }
}
