/*
 * Hands out bubbles to placers and keeps them over their heads. ShowBubble routes a request to the
 * player bubble or to one from the pool, stores the placer on it and snaps it into place; Update
 * then asks that placer for its head every frame and moves the bubble there through GetCanvasPos.
 * Bubbles come back for their sprites by name through GetSprite, which reads the dictionary filled
 * in Wake. The static bubblesEnabled, set in Wake, turns both requests and placement off.
 */
using System.Numerics;
using Game.Flow;
using Game.Vehicles;
using Platform.Core;
using Platform.Render;
using Platform.UI;

namespace Game.Characters;

/// <summary>
/// The emoji bubbles over the heads of the player's character and of other characters: one bubble for the player, a
/// pool for the others, the emoji by sprite name, and each frame's placement over the owners' heads.
/// </summary>
public sealed class BubblesManager : Component
{
    private static BubblesManager? instance;
    public static bool bubblesEnabled;

    public static BubblesManager? Instance
    {
        get
        {
            // Looks the manager up in the scene when none is cached or the cached one was
            // destroyed, so callers may ask before Wake has run; the result can still be null.
            if (instance is null || instance.IsDestroyed) instance = SceneObject.FindFirstOfType<BubblesManager>();
            return instance;
        }
    }

    /// <summary>The camera the heads are seen through; when none is set, the scene's main camera.</summary>
    public Camera? uiCamera;
    public RectTransform? canvas;
    public Bubble? playerBubble;
    public Bubble[] otherBubbles = Array.Empty<Bubble>();
    public Sprite[] emoji = Array.Empty<Sprite>();
    [NonSerialized] public Dictionary<string, Sprite> emojiDic = new();
    [NonSerialized] public List<Sprite> spritesTMP = new();
    /// <summary>
    /// Set by the first player request and not cleared here; until then ChangePlayerAnchors does
    /// nothing.
    /// </summary>
    [NonSerialized] public bool playerShowed;

    protected override void Wake()
    {
        instance = this;
        bubblesEnabled = RiderTitles.Title is not (VarionTypeEnum.Yestova or VarionTypeEnum.Brevondo);
        emojiDic.Clear();
        // Two sprites of the same name leave the later one in the dictionary.
        foreach (var s in emoji) if (s is not null) emojiDic[s.Name] = s;
        NewCarCounterManager.SelectedCarEvent += HandleSelectedCar;
    }

    protected override void OnDestroy()
    {
        NewCarCounterManager.SelectedCarEvent -= HandleSelectedCar;
        // Clears the cache only if it still points here, so a newer manager that has taken over
        // keeps its place.
        if (ReferenceEquals(instance, this)) instance = null;
    }

    private void HandleSelectedCar(NewCarCounterManager.CarSettings _)
    {
        var car = NewCarCounterManager.Instance?.CarScript;
        // Inactive children are searched too, so a player hidden inside the selected car is still
        // found.
        if (car?.SceneObject.GetComponentInChildren<BubblePlayer>(includeInactive: true) is { } player) ChangePlayerAnchors(player);
    }

    public void ShowBubble(bool change, bool isPlayer, IBubblePlacer placer, IReadOnlyList<string> emojiNames, int min, int max,
        float durationMin, float durationMax, bool increasingInterval, bool loop)
    {
        if (!bubblesEnabled) return;
        if (isPlayer)
        {
            if (playerBubble is null) return;
            playerShowed = true;
            playerBubble.placer = placer;
            if (change) playerBubble.Change(emojiNames, min, max, durationMin, durationMax, increasingInterval, loop);
            else playerBubble.Show(emojiNames, min, max, durationMin, durationMax, increasingInterval, loop);
            if (placer.GetHead() is { } head) playerBubble.SetPosition(GetCanvasPos(head), true);
            return;
        }
        // Looks for a shown bubble that already belongs to this placer. If there is none, the
        // request falls through and is treated like a new one.
        if (change)
            foreach (var b in otherBubbles)
                if (b.isShowed && ReferenceEquals(b.placer, placer))
                {
                    b.Change(emojiNames, min, max, durationMin, durationMax, increasingInterval, loop);
                    if (placer.GetHead() is { } h) b.SetPosition(GetCanvasPos(h), true);
                    return;
                }
        // Takes the first bubble not shown; when all are taken the request is dropped.
        foreach (var b in otherBubbles)
            if (!b.isShowed)
            {
                b.placer = placer;
                b.Show(emojiNames, min, max, durationMin, durationMax, increasingInterval, loop);
                if (placer.GetHead() is { } h) b.SetPosition(GetCanvasPos(h), true);
                return;
            }
    }

    public void HideBubble(bool isPlayer)
    {
        // Acts only on the player bubble; passing false does nothing.
        if (isPlayer) playerBubble?.Hide();
    }

    public void ChangePlayerAnchors(IBubblePlacer placer)
    {
        if (playerShowed && playerBubble is not null) playerBubble.placer = placer;
    }

    public Sprite? GetSprite(string name) => emojiDic.GetValueOrDefault(name);

    /// <summary>
    /// Returns one shared list that the next call clears, so a caller that wants to keep the result
    /// must copy it. Names without a sprite are skipped.
    /// </summary>
    public List<Sprite> GetSprites(IEnumerable<string> names)
    {
        spritesTMP.Clear();
        foreach (var n in names) if (GetSprite(n) is { } s) spritesTMP.Add(s);
        return spritesTMP;
    }

    private Camera? Cam => uiCamera is { IsDestroyed: false } set ? set : Camera.Main;

    /// <summary>The canvas position over a world point: its viewport place scaled to the canvas, less the pivot's share.</summary>
    public Vector2 GetCanvasPos(Transform head)
    {
        if (Cam is not { } cam || canvas is null) return Vector2.Zero;
        var v = cam.WorldToViewportPoint(head.Position);
        var size = canvas.Rect.Size;
        // On a 1920 by 1080 canvas with its pivot at the centre, a head at viewport (0.75, 0.5)
        // lands at (480, 0).
        return new Vector2(v.X * size.X - size.X * canvas.Pivot.X, v.Y * size.Y - size.Y * canvas.Pivot.Y);
    }

    /// <summary>
    /// Subtracts half the canvas size from the screen point, whatever the pivot, where GetCanvasPos
    /// scales the viewport place and honours the pivot.
    /// </summary>
    public Vector2 WorldToCanvas(Vector3 world)
    {
        if (Cam is not { } cam || canvas is null) return Vector2.Zero;
        var p = cam.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y) - canvas.Rect.Size / 2f;
    }

    /// <summary>
    /// The bounds have no size, so only the head's centre point is tested; without a camera the
    /// answer is false.
    /// </summary>
    public bool IsTargetVisible(Transform head) => Cam is { } cam && cam.IsVisible(new Bounds(head.Position, Vector3.Zero));

    protected override void Update()
    {
        if (!bubblesEnabled) return;
        // Outside gameplay bubbles snap to the head; during it they glide there with SetPosition's
        // smoothing.
        bool instant = !GameManager.inGameplay;
        if (playerBubble?.placer is { } p && p.IsHead() && p.GetHead() is { } ph) playerBubble.SetPosition(GetCanvasPos(ph), instant);
        foreach (var b in otherBubbles)
        {
            if (!b.isShowed || b.placer?.GetHead() is not { } head) continue;
            b.SetPosition(GetCanvasPos(head), instant);
            // A bystander's bubble is hidden once its head leaves the view during gameplay, which
            // also frees it for another placer. The player bubble has no such check.
            if (GameManager.inGameplay && !IsTargetVisible(head)) b.Hide();
        }
    }
}
