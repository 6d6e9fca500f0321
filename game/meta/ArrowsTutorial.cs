using System.Collections;
using Platform.Core;
using Platform.UI;

namespace Game.Meta;

/// <summary>A hint image that fades in, stays and fades out once, on real time.</summary>
public sealed class ArrowsTutorial : Component
{
    public Image? img;
    [NonSerialized] public Color c0, c1;
    [NonSerialized] public bool show;

    protected override void Wake()
    {
        img ??= GetComponent<Image>();
        c1 = img?.Color ?? Color.White;
        c0 = c1.WithAlpha(0f);
        if (img is not null) img.Color = c0;
        SceneObject.SetActive(false);
    }

    public void ShowArrowsAnim()
    {
        if (show) return;
        show = true;
        SceneObject.SetActive(true);
        StartRoutine(Fade());
    }

    private IEnumerator Fade()
    {
        yield return Wait.RealSeconds(1.33f);
        for (float f = 0f; f < 1f; f += Time.UnscaledDeltaTime * 4f)
        {
            Paint(f);
            yield return null;
        }
        Paint(1f);
        yield return Wait.RealSeconds(2.33f);
        for (float f = 1f; f > 0f; f -= Time.UnscaledDeltaTime * 4f)
        {
            Paint(f);
            yield return null;
        }
        Paint(0f);
        SceneObject.SetActive(false);
    }

    private void Paint(float factor)
    {
        if (img is not null) img.Color = Color.Lerp(c0, c1, factor);
    }
}
