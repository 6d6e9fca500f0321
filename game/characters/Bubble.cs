/*
 * Runs one emoji bubble as timed routines over two animations, one for the bubble and one for the
 * emoji inside it. Show starts ShowRoutine, which draws a list through GetEmoji and steps through
 * it; Change folds the bubble first and then comes back to Show, while Hide stops whatever is
 * running. isCoro keeps Show from starting a second routine, and isShowed both lets SetPosition
 * move the bubble and tells BubblesManager that it is taken.
 */
using System.Collections;
using System.Numerics;
using Game.Presentation;
using Platform.Core;
using Platform.UI;

namespace Game.Characters;

/// <summary>One emoji bubble: pops up, shows emoji after emoji drawn from a list, hides again, and may loop.</summary>
public sealed class Bubble : Component
{
    [NonSerialized] public IBubblePlacer? placer;
    public RectTransform? rectAnchor;
    public AnimatedObject? bubbleAnim, emojiAnim;
    public Image? emojiIcon;
    [NonSerialized] public bool isCoro;
    [NonSerialized] public bool isShowed;
    /// <summary>
    /// Seconds the bubble stays folded between emoji in increasing mode. It grows by 1.7 before the
    /// wait, so a fresh start pauses 1.7 s, then 2.89 s.
    /// </summary>
    [NonSerialized] public float intervalDuration = 1f;
    [NonSerialized] public Vector2 vel;

    /// <summary>Starts the show routine unless one runs; either way the growing interval starts over.</summary>
    public void Show(IReadOnlyList<string> names, int min, int max, float durationMin, float durationMax, bool increasingInterval, bool loop)
    {
        if (!isCoro) StartRoutine(ShowRoutine(names.ToList(), min, max, durationMin, durationMax, increasingInterval, loop), "Show");
        intervalDuration = 1f;
    }

    public void Change(IReadOnlyList<string> names, int min, int max, float durationMin, float durationMax, bool increasingInterval, bool loop)
    {
        StopAllRoutines();
        // The stopped routine can no longer clear this flag itself, and while it is set the Show
        // at the end of ChangeRoutine would start nothing.
        isCoro = false;
        intervalDuration = 1f;
        var copy = names.ToList();
        StartRoutine(ChangeRoutine(copy, min, max, durationMin, durationMax, increasingInterval, loop));
    }

    public void Hide()
    {
        isCoro = isShowed = false;
        intervalDuration = 1f;
        emojiAnim?.EnableRewers();
        bubbleAnim?.EnableRewers();
        // Also cancels a Change still waiting to reopen the bubble.
        StopAllRoutines();
    }

    public void SetPosition(Vector2 position, bool instant)
    {
        if (!isShowed || rectAnchor is null) return;
        if (instant) { rectAnchor.AnchoredPosition = position; return; }
        var p = rectAnchor.AnchoredPosition;
        float x = Mathf.SmoothDamp(p.X, position.X, ref vel.X, 0.1f);
        float y = Mathf.SmoothDamp(p.Y, position.Y, ref vel.Y, 0.1f);
        rectAnchor.AnchoredPosition = new Vector2(x, y);
    }

    private IEnumerator ChangeRoutine(List<string> names, int min, int max, float dMin, float dMax, bool increasing, bool loop)
    {
        emojiAnim?.EnableRewers();
        bubbleAnim?.EnableRewers();
        isShowed = false;
        // Leaves the folding animations time to play before Show opens the bubble again.
        yield return Wait.Seconds(0.6f);
        Show(names, min, max, dMin, dMax, increasing, loop);
    }

    /// <summary>
    /// A random subset of the names: shuffled, the first k taken with k drawn in [min(n, min), min(n, max)) (equal
    /// bounds give that bound), duplicates dropped.
    /// </summary>
    public static List<string> GetEmoji(IReadOnlyList<string> names, int min, int max)
    {
        int n = names.Count;
        int lo = Math.Min(n, min), hi = Math.Min(n, max);
        int k = hi > lo ? Rng.Range(lo, hi) : lo;
        // The random key is drawn once per name, so the sort compares fixed values. Dropping
        // duplicates comes after the take: from a, a, b with k = 2 the result may be just a.
        var shuffled = names.Select(name => (key: Rng.Value, name)).OrderBy(p => p.key).Select(p => p.name);
        return shuffled.Take(Math.Max(0, k)).Distinct().ToList();
    }

    private IEnumerator ShowRoutine(List<string> names, int min, int max, float dMin, float dMax, bool increasing, bool loop)
    {
        var list = GetEmoji(names, min, max);
        // nothing to show: the bubble stays down rather than popping up empty
        if (list.Count == 0) yield break;
        isCoro = isShowed = true;
        bubbleAnim?.Enable();
        int streak = 0;
        yield return Wait.Seconds(0.1f);
        while (true)
        {
            var current = list[0];
            list.RemoveAt(0);
            // A looping list puts the emoji back at its end and never runs out; otherwise the list
            // drains and the empty check below ends the routine.
            if (loop) list.Add(current);
            if (emojiIcon is not null) emojiIcon.Sprite = BubblesManager.Instance?.GetSprite(current);
            emojiAnim?.Enable();
            yield return Wait.Seconds(Rng.Range(dMin, dMax));
            emojiAnim?.EnableRewers();
            if (loop && increasing)
            {
                streak++;
                bubbleAnim?.EnableRewers();
                intervalDuration *= 1.7f;
                yield return Wait.Seconds(intervalDuration);
                bubbleAnim?.Enable();
            }
            else if (loop && ++streak >= list.Count)
            {
                bubbleAnim?.EnableRewers();
                yield return Wait.Seconds(1f);
                list = GetEmoji(names, min, max);
                if (list.Count == 0) break;
                bubbleAnim?.Enable();
                streak = 0;
            }
            if (list.Count == 0) break;
            yield return Wait.Seconds(0.25f);
        }
        bubbleAnim?.EnableRewers();
        isCoro = false;
        // isShowed outlasts the last emoji by half a second, so the folding bubble still follows
        // its head and is not handed out as free.
        yield return Wait.Seconds(0.5f);
        isShowed = false;
    }
}
