using System.Collections;
using System.Globalization;
using Game.Ads;
using Game.Flow;
using Platform.Core;
using Platform.UI;

namespace Game.Meta;

/// <summary>A countdown over the collect button during which it cannot be pressed; none in store review.</summary>
public sealed class GetButtonDelay : Component
{
    public SceneObject? content;
    public Text? timer;
    public int BUTTON_DELAY;
    [NonSerialized] public bool canUse;
    private Button? _button;
    private int _delay;
    private bool _subscribed;

    protected override void Wake()
    {
        if (content is null) return;
        _button = GetComponent<Button>();
        content.SetActive(false);
        if (QVPluginsBinding.IsReady) Init();
        else
        {
            QVPluginsBinding.InitializationEvent += Init;
            _subscribed = true;
        }
    }

    protected override void OnDestroy()
    {
        if (_subscribed) QVPluginsBinding.InitializationEvent -= Init;
    }

    private void Init()
    {
        if (_subscribed) QVPluginsBinding.InitializationEvent -= Init;
        _subscribed = false;
        _delay = QVPluginsBinding.isInReview ? 0 : RemoteValue.GetParameter("_GAME_END_GET_BUTTON_DELAY", BUTTON_DELAY);
        canUse = _delay > 0;
    }

    protected override void OnEnable()
    {
        if (!canUse) return;
        StopRoutine("Countdown");
        StartRoutine(Countdown(), "Countdown");
    }

    private IEnumerator Countdown()
    {
        ShowTime(_delay);
        if (_button is not null) _button.Interactable = false;
        content?.SetActive(true);
        yield return Wait.Seconds(0.25f);
        for (int v = _delay; v >= 1; v--)
        {
            ShowTime(v);
            yield return Wait.Seconds(1f);
        }
        if (_button is not null) _button.Interactable = true;
        content?.SetActive(false);
    }

    private void ShowTime(int value)
    {
        if (timer is not null) timer.Value = value.ToString(CultureInfo.InvariantCulture);
    }
}
