using Game.Flow;
using Game.Presentation;
using Platform.Core;

namespace Game.Meta;

/// <summary>The end-of-run title: its animation plays when the attempt ends; its numbered parts play once each on request.</summary>
public sealed class CongraculationTitle : Component
{
    public AnimatedObject? endGameAnim;
    public AnimatedObject?[] anims = Array.Empty<AnimatedObject?>();
    [NonSerialized] public int currentIndex;
    private GameManager? _game;

    protected override void Start()
    {
        _game = GameManager.Instance;
        if (_game is not null) _game.OnGameplayStop += GameplayStopped;
    }

    protected override void OnDestroy()
    {
        if (_game is { IsDestroyed: false }) _game.OnGameplayStop -= GameplayStopped;
    }

    private void GameplayStopped() => endGameAnim?.Enable();

    /// <summary>Plays every part not yet played up to <paramref name="index"/> (called from animation events).</summary>
    public void InvokeAnim(int index)
    {
        for (; currentIndex <= index && currentIndex < anims.Length; currentIndex++) anims[currentIndex]?.Enable();
        if (currentIndex <= index) currentIndex = index + 1;
    }
}
