using Game.Flow;
using Game.Meta;
using Game.Presentation;
using Platform.Core;

namespace Game.Level.Forces;

/// <summary>
/// A level pick-up of a locked tool of the pre-game board: it stays away while its tool is already unlocked, and
/// taking it (<see cref="Collect"/>, bound to a hit in the level) unlocks the tool at once with the board's new-tool show.
/// </summary>
public sealed class UnlockHitCrate : Component
{
    public int hitIndex = 1;
    public SceneObject? glowParticles;
    public SceneObject? hitParticles;

    [NonSerialized] public bool waitForGameplay;
    [NonSerialized] public bool collected;

    protected override void Start()
    {
        UpdateVisibility();
        waitForGameplay = true;
    }

    protected override void Update()
    {
        if (!waitForGameplay || !GameManager.inGameplay) return;
        waitForGameplay = false;
        UpdateVisibility();
    }

    /// <summary>Hides the crate when its tool is unlocked on this level already.</summary>
    public void UpdateVisibility()
    {
        if (PreGameplayBoard.IsButtonUnlocked(hitIndex)) SceneObject.SetActive(false);
    }

    /// <summary>Takes the crate: the glow goes, the hit effect plays and the tool is unlocked.</summary>
    public void Collect()
    {
        if (collected) return;
        collected = true;
        glowParticles?.SetActive(false);
        hitParticles?.SetActive(true);
        PreGameplayBoard.Instance?.UnlockButton(hitIndex, true);
        SfxManager.Instance?.PlaySound(SfxManager.ClipType.planeFalcon);
    }
}
