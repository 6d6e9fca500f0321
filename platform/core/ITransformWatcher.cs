namespace Platform.Core;

/// <summary>Hears when a transform's world pose changes, by its own setters or through an ancestor (a subsystem that
/// mirrors poses, such as the 3D physics world, keeps its work to what moved).</summary>
internal interface ITransformWatcher
{
    void PoseChanged(Transform transform);
}
