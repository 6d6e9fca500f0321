using System.Globalization;
using Platform.Core;

namespace Game.Flow;

/// <summary>Moves a level target to one of its stored poses, chosen by the loop count or by the extreme mode.</summary>
public sealed class TargetController : Component
{
    public bool changeTargetOnGameLoop = true;
    public bool changeTargetOnExtremeMode;
    public bool useLastTargetInsteadLoop;
    public Transform? target;
    public bool useParentAndLocalPos;
    public List<Transform> targetSettings = new();
    private ExtremeModeController? _extreme;

    protected override void Wake()
    {
        if (changeTargetOnGameLoop)
        {
            LoadSettings(LevelSelectController.Instance?.TotalLoopCount ?? 0);
            return;
        }
        if (changeTargetOnExtremeMode)
        {
            _extreme = ExtremeModeController.Instance;
            if (_extreme is not null) _extreme.OnModeChange += HandleExtrmeModeChange;
            HandleExtrmeModeChange();
        }
    }

    protected override void OnDestroy()
    {
        if (_extreme is not null) _extreme.OnModeChange -= HandleExtrmeModeChange;
        _extreme = null;
    }

    public void HandleExtrmeModeChange() => LoadSettings(ExtremeModeController.IsExtreme ? 1 : 0);

    public void LoadSettings(int index)
    {
        int s = targetSettings.Count;
        if (target is null || s == 0)
        {
            EngineLog.Error($"[Levels] TargetController on '{SceneObject.Name}' needs a target and at least one pose");
            return;
        }
        if (index < 0) index = 0;
        var pose = targetSettings[useLastTargetInsteadLoop ? Math.Min(index, s - 1) : index % s];
        if (pose is null || pose.IsDestroyed) return;
        CopyPose(pose, target);
    }

    public void SaveSettings(int index)
    {
        if (target is null || index < 0) return;
        Transform pose;
        if (index < targetSettings.Count) pose = targetSettings[index];
        else
        {
            pose = new SceneObject("target " + index.ToString(CultureInfo.InvariantCulture)).Transform;
            pose.SetParent(Transform, false);
            targetSettings.Add(pose);
        }
        CopyPose(target, pose);
    }

    /// <summary>Puts <paramref name="to"/> where <paramref name="from"/> is: under the same parent at its local pose,
    /// or at its world pose; the local scale in both cases.</summary>
    private void CopyPose(Transform from, Transform to)
    {
        if (useParentAndLocalPos)
        {
            to.SetParent(from.Parent, false);
            to.LocalPosition = from.LocalPosition;
            to.LocalRotation = from.LocalRotation;
        }
        else
        {
            to.Position = from.Position;
            to.Rotation = from.Rotation;
        }
        to.LocalScale = from.LocalScale;
    }
}
