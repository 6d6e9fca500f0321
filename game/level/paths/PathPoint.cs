/*
 * Gives a path its waypoint positions, taking the height from a downward ray on the "Road" layer
 * and keeping x and z.
 */
using System.Numerics;
using Platform.Core;
using Platform.Physics3D;
using Platform.Render;

namespace Game.Level.Paths;

/// <summary>A waypoint of a path, invisible in play, that can drop itself onto the road below it.</summary>
public sealed class PathPoint : Component
{
    public bool onlyDown, noRay, ignore;

    protected override void Wake()
    {
        if (GetComponent<MeshRenderer>() is { } r) r.Enabled = false;
    }

    public Vector3 GetPoint()
    {
        var p = Transform.Position;
        if (noRay || ignore) return p;
        // The ray is 1000 long, so it reaches 900 below the point with onlyDown and 500 below
        // otherwise; a miss returns the point unchanged.
        var from = p + new Vector3(0f, onlyDown ? 100f : 500f, 0f);
        return Physics.Raycast(from, -Vector3.UnitY, out var hit, 1000f, Layers.GetMask("Road")) ? new Vector3(p.X, hit.Point.Y, p.Z) : p;
    }

    public static bool GetRay(Vector3 position, out RaycastHit hit, string[] layerNames) =>
        Physics.Raycast(position + new Vector3(0f, 500f, 0f), -Vector3.UnitY, out hit, 1000f, Layers.GetMask(layerNames));
}
