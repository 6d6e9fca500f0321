using Platform.Core;

namespace Game.Flow;

/// <summary>
/// The objects of the main scene that only some titles use. Every title runs the same content; this removes, before
/// they wake, the objects a title does not use: those of a set kept for other titles, or of a set kept for all titles
/// but the listed ones (removed rather than switched off, so that a board showing its panels cannot bring one back).
/// Put it on the first object of the scene.
/// </summary>
public sealed class TitleObjects : Component
{
    /// <summary>Objects kept only in the listed titles (or, with <see cref="except"/>, in all titles but those).</summary>
    public sealed class TitleSet
    {
        public VarionTypeEnum[] titles = Array.Empty<VarionTypeEnum>();
        public bool except;
        public SceneObject?[] objects = Array.Empty<SceneObject?>();

        public bool KeepsFor(VarionTypeEnum title) => Array.IndexOf(titles, title) >= 0 != except;
    }

    public TitleSet[] sets = Array.Empty<TitleSet>();

    protected override void Wake() => Apply();

    /// <summary>Removes the objects the active title does not use.</summary>
    public void Apply()
    {
        var title = VarionTypeConfig.varionType;
        foreach (var set in sets)
        {
            if (set.KeepsFor(title)) continue;
            foreach (var o in set.objects) SceneObject.Destroy(o);
        }
    }

    /// <summary>Applies every title set of a scene that has been built and has not woken yet.</summary>
    public static void ApplyAll(Scene scene)
    {
        foreach (var root in scene.Roots)
            foreach (var t in root.GetComponentsInChildren<TitleObjects>(includeInactive: true)) t.Apply();
    }
}
