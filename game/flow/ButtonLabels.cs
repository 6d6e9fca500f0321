using System.Numerics;
using Platform.Core;

namespace Game.Flow;

/// <summary>Places a label for a symmetric or an asymmetric button layout.</summary>
public sealed class ButtonLabels : Component
{
    public Transform? trans;
    public Vector3 symmetricLocalPos;
    public Vector3 symmetricLocalScale = Vector3.One;
    public Vector3 asymmetricLocalPos;
    public Vector3 asymmetricLocalScale = Vector3.One;

    public void SetSymmetrical(bool symmetrical)
    {
        var t = trans ?? Transform;
        t.LocalPosition = symmetrical ? symmetricLocalPos : asymmetricLocalPos;
        t.LocalScale = symmetrical ? symmetricLocalScale : asymmetricLocalScale;
    }
}
