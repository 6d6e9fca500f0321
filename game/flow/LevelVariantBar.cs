/*
 * Init picks the current variant and poses the markers, then Show starts the current marker's
 * animation, at once or after a delay. Init must come first, since Show relies on the index it
 * stores.
 */
using Game.Presentation;
using Platform.Core;
using Platform.UI;

namespace Game.Flow;

/// <summary>The result page's variant progress: one marker per variant, the passed ones at their end pose.</summary>
public sealed class LevelVariantBar : Component
{
    public Image?[] levelImages = Array.Empty<Image?>();
    public AnimatedObject?[] targetAnims = Array.Empty<AnimatedObject?>();
    public bool isLevelDone;
    public int currentVariantIndex = -1;

    public void Init(bool isDone, int levelVariantIndex)
    {
        SetImages(isDone);
        int m = targetAnims.Length;
        // An unfinished level never points at the last marker: with 3 markers, index 2 becomes 1.
        currentVariantIndex = !isDone && levelVariantIndex == m - 1 ? levelVariantIndex - 1 : levelVariantIndex;
        PoseMarkers();
    }

    public void Init(bool isDone, float progress01)
    {
        SetImages(isDone);
        int m = targetAnims.Length;
        // Searches down for the last marker whose share is reached: with 4 markers and progress
        // 0.5, 3/4 is too high and 2/4 fits, giving index 2.
        for (int i = m - 1; i >= 0; i--)
            if (i / (float)m <= progress01) { currentVariantIndex = i; break; }
        if (!isDone && currentVariantIndex == m - 1) currentVariantIndex = m - 2;
        PoseMarkers();
    }

    public void Show() => ShowDeleyed();

    public void Show(float delay)
    {
        if (delay > 0.001f) Invoke(ShowDeleyed, delay);
        else ShowDeleyed();
    }

    public void ShowDeleyed()
    {
        // The range check covers an index of -1, as a single marker gives when the level is not
        // done.
        if (currentVariantIndex >= 0 && currentVariantIndex < targetAnims.Length) targetAnims[currentVariantIndex]?.Enable();
    }

    private void SetImages(bool isDone)
    {
        var sprite = LevelSelectController.Instance?.GetNextLevelSprite;
        foreach (var image in levelImages) if (image is not null) image.Sprite = sprite;
        isLevelDone = isDone;
    }

    private void PoseMarkers()
    {
        for (int i = 0; i < targetAnims.Length; i++)
        {
            var a = targetAnims[i];
            if (a is null) continue;
            // The current marker also stays at its start pose, so that Show can animate it.
            if (i < currentVariantIndex) a.SetEndPosition();
            else a.SetStartPosition();
        }
    }
}
