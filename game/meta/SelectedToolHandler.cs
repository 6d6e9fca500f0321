using System.Collections;
using Game.Characters;
using Game.Presentation;
using Platform.Core;
using AnimationComponent = Platform.Animation.Animation;

namespace Game.Meta;

/// <summary>
/// The level's side of the tool choice: the chosen tool's objects show, its clips play after their delays, the
/// objects it replaces hide, and the tool's configured camera zoom-outs run one after another.
/// </summary>
public sealed class SelectedToolHandler : Component
{
    public sealed class AnimationUnit
    {
        public float preDelay;
        public string animName = "";
        public AnimationComponent? animationComponent;
    }

    public sealed class LevelToolConfiguration
    {
        public int index;
        public float duration = 1f;
        public float startZoomOut = 1f;
        public float endZoomOut = 1f;
        public bool disableRagdollSkeletonSlowMotion;
    }

    public List<SceneObject> tools0Container = new(), tools1Container = new(), tools2Container = new();
    public List<SceneObject> objects0Disable = new(), objects1Disable = new(), objects2Disable = new();
    public List<AnimationUnit> tool0Animations = new(), tool1Animations = new(), tool2Animations = new();
    public List<LevelToolConfiguration> configs = new();

    protected override void Wake()
    {
        foreach (var o in tools0Container.Concat(tools1Container).Concat(tools2Container)) o?.SetActive(false);
        PreGameplayBoard.OnToolChoosedEvent += ToolChosen;
    }

    protected override void OnDestroy() => PreGameplayBoard.OnToolChoosedEvent -= ToolChosen;

    private void ToolChosen(int index)
    {
        var (shown, hidden, clips) = index switch
        {
            0 => (tools0Container, objects0Disable, tool0Animations),
            1 => (tools1Container, objects1Disable, tool1Animations),
            2 => (tools2Container, objects2Disable, tool2Animations),
            _ => (null, null, null),
        };
        if (shown is null || hidden is null || clips is null) return;
        foreach (var o in shown) o?.SetActive(true);
        foreach (var unit in clips)
        {
            var u = unit;
            Invoke(() => u.animationComponent?.Play(u.animName), u.preDelay);
        }
        foreach (var o in hidden) o?.SetActive(false);
        if (configs.Count > 0) StartRoutine(ZoomOuts(index));
    }

    private IEnumerator ZoomOuts(int index)
    {
        foreach (var c in configs.ToArray())
        {
            if (c.index != index) continue;
            if (c.disableRagdollSkeletonSlowMotion) RagdollSkeleton.WasSlowMotion = true;
            CameraMove.ZoomOut = c.startZoomOut;
            yield return Wait.Seconds(c.duration);
            CameraMove.ZoomOut = c.endZoomOut;
        }
    }
}
