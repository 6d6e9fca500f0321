using System.Collections;
using Platform.Core;
using Platform.UI;

namespace Game.Meta;

/// <summary>
/// Switches on the size fitter and layout group of its object when it wakes; with <see cref="refreshOnEnable"/> it
/// also switches them off and on again a frame after each enable, so the layout is worked out anew once the
/// content that came in with the screen is in place.
/// </summary>
public sealed class EnableAutoLayoutOnAwake : Component
{
    public bool refreshOnEnable;

    private ContentSizeFitter? _fitter;
    private LayoutGroup? _group;

    protected override void Wake()
    {
        _fitter = GetComponent<ContentSizeFitter>();
        _group = GetComponent<LayoutGroup>();
        SetLayout(true);
    }

    protected override void OnEnable()
    {
        if (refreshOnEnable) StartRoutine(Refresh());
    }

    private IEnumerator Refresh()
    {
        SetLayout(false);
        yield return null;
        SetLayout(true);
    }

    private void SetLayout(bool on)
    {
        if (_fitter is not null) _fitter.Enabled = on;
        if (_group is not null) _group.Enabled = on;
    }
}
