using System.Numerics;
using Game.Flow;
using Platform.Core;

namespace Game.Level;

/// <summary>The flag planted where a run ends.</summary>
public sealed class FlagMarker : SceneSingleton<FlagMarker>
{
    /// <summary>Places the flag at the point, facing the camera's heading, and parents it to the given transform.</summary>
    public void Show(Vector3 point, Transform? parent)
    {
        var cam = Platform.Render.Camera.Main;
        float yaw = cam is null ? 0f : Quat.ToEuler(cam.Transform.Rotation).Y;
        Transform.SetPositionAndRotation(point, Quat.Euler(0f, yaw, 0f));
        Transform.SetParent(parent, true);
        SceneObject.SetActive(true);
    }
}
