using Platform.Core;

namespace Game.Level.Scenery;

/// <summary>The keyboard's steering axes for tilting scenery: -1, 0 or 1 from the arrow keys or A/D and W/S.</summary>
internal static class TiltAxis
{
    public static float Horizontal => Axis(Key.Right, Key.D) - Axis(Key.Left, Key.A);
    public static float Vertical => Axis(Key.Up, Key.W) - Axis(Key.Down, Key.S);

    private static float Axis(Key a, Key b) => Input.GetKey(a) || Input.GetKey(b) ? 1f : 0f;
}
