using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;

namespace Platform.Physics2D;

public enum CapsuleDirection2D { Vertical, Horizontal }

/// <summary>A capsule filling <see cref="Size"/>: two half circles joined by a rectangle along <see cref="Direction"/>.
/// When the length is not greater than the width it is a circle of the width.</summary>
public sealed class CapsuleCollider2D : Collider2D
{
    private Vector2 _size = new(0.5f, 1f);
    private CapsuleDirection2D _direction = CapsuleDirection2D.Vertical;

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

    public CapsuleDirection2D Direction
    {
        get => _direction;
        set
        {
            _direction = value;
            ShapeChanged();
        }
    }

    internal override void BuildShapes(in ShapeFrame frame, List<Shape> shapes)
    {
        bool vertical = _direction == CapsuleDirection2D.Vertical;
        // scale first so that the caps stay round on a stretched object
        var scaled = _size * new Vector2(MathF.Abs(frame.Scale.X), MathF.Abs(frame.Scale.Y));
        float width = vertical ? scaled.X : scaled.Y;
        float length = vertical ? scaled.Y : scaled.X;
        if (width < MinSize || length < MinSize) return;
        var unscaled = new ShapeFrame(frame.Position, frame.Angle, new Vector2(MathF.Sign(frame.Scale.X) * 1f, MathF.Sign(frame.Scale.Y) * 1f));
        var center = Offset * new Vector2(MathF.Abs(frame.Scale.X), MathF.Abs(frame.Scale.Y));
        float r = width * 0.5f;
        float half = MathF.Max(length * 0.5f - r, 0f);
        var axis = vertical ? Vector2.UnitY : Vector2.UnitX;
        if (half < MinSize * 0.5f)
        {
            var c = Circle(unscaled, center, r);
            if (c is not null) shapes.Add(c);
            return;
        }
        var a = Circle(unscaled, center + axis * half, r);
        var b = Circle(unscaled, center - axis * half, r);
        var box = Box(unscaled, center, vertical ? new Vector2(r, half) : new Vector2(half, r));
        if (a is not null) shapes.Add(a);
        if (b is not null) shapes.Add(b);
        if (box is not null) shapes.Add(box);
    }
}
