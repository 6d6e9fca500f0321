using Platform.Core;

namespace Platform.UI;

/// <summary>Asks for layout now or at the next layout pass (layout otherwise notices its own changes).</summary>
public static class LayoutRebuilder
{
    /// <summary>Runs the layout of every canvas now, whether or not anything looks changed.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform rect)
    {
        LayoutGroup.InputVersion++;
        Runtime.GetModule<UIModule>()?.UpdateLayout();
    }

    /// <summary>Makes the next layout pass run even if nothing it watches changed.</summary>
    public static void MarkLayoutForRebuild(RectTransform rect) => LayoutGroup.InputVersion++;
}
