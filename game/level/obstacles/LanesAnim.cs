using System.Collections;
using Game.Flow;
using Platform.Core;

namespace Game.Level.Obstacles;

/// <summary>
/// A group of animated lanes (one <see cref="LaneAnim"/> per direct child): when the run starts each lane starts after
/// 1 to 3 s plus 0.5 to 2 s per wave step, then plays again 1 to 3 s after each play, for as long as the scene lasts.
/// </summary>
public sealed class LanesAnim : Component
{
    [NonSerialized] public List<LaneAnim> lanes = new();
    private GameManager? _game;

    protected override void Start()
    {
        _game = GameManager.Instance;
        if (_game is not null) _game.OnGameplayStart += HandleGameplayStart;
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            if (Transform.GetChild(i).GetComponent<LaneAnim>() is not { } lane) continue;
            lanes.Add(lane);
            lane.OnAnimEnd += HandleLaneAnimEnd;
        }
    }

    protected override void OnDestroy()
    {
        if (_game is { IsDestroyed: false }) _game.OnGameplayStart -= HandleGameplayStart;
        foreach (var lane in lanes) lane.OnAnimEnd -= HandleLaneAnimEnd;
    }

    public void HandleGameplayStart()
    {
        if (!SceneObject.ActiveInHierarchy) return;
        foreach (var lane in lanes) StartRoutine(PlayAfter(lane, Rng.Range(1f, 3f) + Rng.Range(0.5f, 2f) * lane.waveID));
    }

    public void HandleLaneAnimEnd(LaneAnim lane) => StartRoutine(PlayAfter(lane, Rng.Range(1f, 3f)));

    private static IEnumerator PlayAfter(LaneAnim lane, float seconds)
    {
        yield return Wait.Seconds(seconds);
        if (!lane.IsDestroyed) lane.PlayAnim();
    }
}
