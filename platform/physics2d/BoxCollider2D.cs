/*
 * Gives the solver one rectangle, rebuilt through the base class after each accepted size.
 */
using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;

namespace Platform.Physics2D;

/// <summary>A rectangle of <see cref="Size"/> centred on the offset.</summary>
public sealed class BoxCollider2D : Collider2D
{
    private Vector2 _size = Vector2.One;

    public Vector2 Size
    {
        get => _size;
        set
        {
            if (Rejects("size", value)) return;
            _size = value;
            ShapeChanged();
        }
    }

    internal override void BuildShapes(in ShapeFrame frame, List<Shape> shapes)
    {
        // Box wants half extents: size 1 by 1 passes 0.5 each. It returns null when a scaled side
        // is below MinSize.
        var s = Box(frame, Offset, _size * 0.5f);
        if (s is not null) shapes.Add(s);
    }
}
