using Platform.Core;

namespace Game.Level;

/// <summary>
/// The level's finish target. The vehicle reads its two run flags and its pose; hitting the target is level content
/// that comes with the finish work, so no level carries one yet and both flags stay false.
/// </summary>
public sealed class FinishTarget : Component
{
    /// <summary>The target has been hit in this scene load.</summary>
    public static bool IsDone;

    /// <summary>The shredder finish is working on the vehicle.</summary>
    public static bool IsShredding;

    static FinishTarget() => Runtime.WorldReset += Clear;

    private static void Clear() => IsDone = IsShredding = false;

    protected override void Wake() => Clear();
}
