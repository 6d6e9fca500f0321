/*
 * Asks BubblesManager for a bystander's looping bubble, once from Start and again when the run
 * starts, depending on the two show flags. Request passes the component itself as placer, and the
 * manager then calls GetHead to keep the bubble over the head. BubbleHeads makes that choice of
 * head and serves BubblePlayer as well.
 */
using Game.Flow;
using Platform.Core;

namespace Game.Characters;

/// <summary>A bystander's bubble: its emoji at level start and, when asked, new ones at the run's start.</summary>
public sealed class BubbleEnemy : Component, IBubblePlacer
{
    public Transform[] heads = Array.Empty<Transform>();
    public string[] emoji = Array.Empty<string>();
    public string[] emojiStartGameplay = Array.Empty<string>();
    public int emojiNumberMin = 2, emojiNumberMax = 4;
    public bool showOnStart;
    public bool showOnTap;
    [NonSerialized] public bool bubbleShowed;

    private GameManager? _game;

    public Transform? GetHead() => BubbleHeads.First(heads);

    public bool IsHead() => heads.Length > 0 && heads[0] is { IsDestroyed: false };

    protected override void Wake()
    {
        // Kept so that OnDestroy unsubscribes from the same instance it subscribed to.
        _game = GameManager.Instance;
        if (_game is not null) _game.OnGameplayStart += HandleGameplayStart;
    }

    protected override void Start()
    {
        if (!showOnStart || !BubblesManager.bubblesEnabled || bubbleShowed) return;
        bubbleShowed = true;
        Request(false, emoji);
    }

    protected override void OnDestroy()
    {
        if (_game is { IsDestroyed: false }) _game.OnGameplayStart -= HandleGameplayStart;
    }

    private void HandleGameplayStart()
    {
        // With change set, the manager replaces the emoji in the bubble this bystander already
        // has, or takes a free one if it has none.
        if (BubblesManager.bubblesEnabled && showOnTap) Request(true, emojiStartGameplay.Length > 0 ? emojiStartGameplay : emoji);
    }

    /// <summary>
    /// The upper bound is exclusive unless both are equal: with the default 2 and 4, five names
    /// give two or three emoji, three names give two, and one name gives one.
    /// </summary>
    private void Request(bool change, string[] names) =>
        BubblesManager.Instance?.ShowBubble(change, false, this, names, Math.Min(names.Length, emojiNumberMin), Math.Min(names.Length, emojiNumberMax), 1f, 1.5f, false, true);
}

/// <summary>The head a bubble follows: the first one active in the scene, else the first one.</summary>
internal static class BubbleHeads
{
    public static Transform? First(Transform[] heads)
    {
        foreach (var h in heads) if (h is { IsDestroyed: false } && h.SceneObject.ActiveInHierarchy) return h;
        return heads.Length > 0 && heads[0] is { IsDestroyed: false } f ? f : null;
    }
}
