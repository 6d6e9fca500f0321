using System.Numerics;
using Platform.Core;

namespace Platform.Physics3D;

internal static class VectorChecks
{
    public static bool IsFiniteVector(this Vector3 v, string what, Component c)
    {
        if (v.IsFinite()) return true;
        EngineLog.Error($"{c.GetType().Name} on '{(c.IsAttachedSafe() ? c.SceneObject.Name : "?")}': non-finite {what} ignored{NonFiniteOrigin.Describe(c)}");
        return false;
    }

    public static bool IsFiniteValue(this float v, string what, Component c)
    {
        if (float.IsFinite(v)) return true;
        EngineLog.Error($"{c.GetType().Name} on '{(c.IsAttachedSafe() ? c.SceneObject.Name : "?")}': non-finite {what} ignored{NonFiniteOrigin.Describe(c)}");
        return false;
    }

    public static bool IsAttachedSafe(this Component c)
    {
        try { _ = c.SceneObject; return true; }
        catch (InvalidOperationException) { return false; }
    }
}
