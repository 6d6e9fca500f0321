using Platform.Core;

namespace Platform.Physics3D;

public sealed partial class PhysicsWorld3D
{
    // The transforms of interpolated bodies show their drawn poses (from before the frame's updates to the next step).
    private bool _drawPosesShown;

    /// <summary>Before the frame's updates: interpolated bodies are drawn between their last two steps.</summary>
    void IEngineModule.BeforeUpdate()
    {
        bool interpolating = false;
        foreach (var rb in _bodies)
            if (rb.Interpolation != RigidbodyInterpolation.None && rb.Body is not null) { interpolating = true; break; }
        if (!interpolating && !_drawPosesShown) return;
        PlaceTransforms(drawn: true, Time.FixedStepFraction);
        _drawPosesShown = interpolating;
    }

    /// <summary>Physics runs from the physics poses: the drawn ones go before the step's callbacks see the transforms.</summary>
    void IEngineModule.BeforePhysicsStep(float step)
    {
        if (!_drawPosesShown) return;
        PlaceTransforms(drawn: false, 0f);
        _drawPosesShown = false;
    }

    /// <summary>
    /// Puts each body's transform at its last step's pose or, when <paramref name="drawn"/>, an interpolated body's at
    /// its drawn pose. Parents go first, and a body whose parent moved is put back in place, except a kinematic one
    /// (not moved by <see cref="Rigidbody.MovePosition"/>), which rides along with its parent. A transform that code
    /// moved since it was last written is left alone: the next step teleports its body there.
    /// </summary>
    private void PlaceTransforms(bool drawn, float alpha)
    {
        foreach (var rb in _bodies) rb.MovedByCode = rb.Body is not null && rb.Transform.Version != rb.WrittenVersion;
        foreach (var rb in _bodies)
        {
            if (rb.Body is null || rb.MovedByCode) continue;
            if (rb.IsKinematic && !rb.KinematicMoved && rb.Transform.Version != rb.WrittenVersion)
            {
                // A kinematic body carried by a parent body that was just placed rides along with it; the next step
                // brings the body to its transform.
                rb.MovedByCode = true;
                continue;
            }
            var (pos, rot) = drawn && rb.Interpolation != RigidbodyInterpolation.None ? rb.GetDrawPose(alpha) : (rb.CurrentPosition, rb.CurrentRotation);
            var t = rb.Transform;
            if (t.Version == rb.WrittenVersion && pos == rb.WrittenPosition && rot == rb.WrittenRotation) continue;
            t.Position = pos;
            t.Rotation = rot;
            rb.WrittenPosition = pos;
            rb.WrittenRotation = rot;
        }
        foreach (var rb in _bodies)
            if (rb.Body is not null && !rb.MovedByCode) rb.WrittenVersion = rb.Transform.Version;
    }
}
