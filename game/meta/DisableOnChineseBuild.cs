using Game.Flow;
using Platform.Core;

namespace Game.Meta;

/// <summary>
/// Marks objects that the regional build leaves out or puts in their place: when it wakes in that build its own
/// object goes (unless <see cref="disableThisObject"/> is off), the objects of <see cref="disableObjects"/> are
/// switched off and those of <see cref="enableObjects"/> on; in every other build the two lists are set the other way.
/// </summary>
public sealed class DisableOnChineseBuild : Component
{
    public bool disableThisObject = true;
    public SceneObject?[] disableObjects = Array.Empty<SceneObject?>();
    public SceneObject?[] enableObjects = Array.Empty<SceneObject?>();

    protected override void Wake()
    {
        bool regional = VarionTypeConfig.ItsChineseBuild;
        if (regional && disableThisObject) SceneObject.SetActive(false);
        foreach (var o in disableObjects) o?.SetActive(!regional);
        foreach (var o in enableObjects) o?.SetActive(regional);
    }
}
