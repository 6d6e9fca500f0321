using Platform.Core;
using Platform.UI;

namespace Game.Flow;

/// <summary>A follow button: opens its network through the social controller, shown only when the network's button is enabled.</summary>
public sealed class SocialButton : Component
{
    public SocialTypeEnum socialType = SocialTypeEnum.NONE;
    /// <summary>Show and hide the parent's object rather than the button's own.</summary>
    public bool setParentObjectState = true;
    public SceneObject? customParentObject;

    [NonSerialized] public SocialController? controller;
    [NonSerialized] public Button? button;
    private bool _waiting;

    protected override void Start()
    {
        controller = SocialController.Instance;
        button = GetComponent<Button>();
        button?.OnClick.AddListener(ButtonClicked);
        if (SocialController.IsReady) SocialIsReady();
        else
        {
            SocialController.IsReadyEvent += SocialIsReady;
            _waiting = true;
        }
    }

    /// <summary>Shows or hides the button as the network's remote switch says.</summary>
    public void SocialIsReady()
    {
        if (controller is null || controller.IsDestroyed) controller = SocialController.Instance;
        if (controller is null || IsDestroyed) return;
        bool shown = controller.GetButtonState(socialType);
        if (customParentObject is not null) customParentObject.SetActive(shown);
        else if (setParentObjectState && Transform.Parent is { } parent) parent.SceneObject.SetActive(shown);
        else SceneObject.SetActive(shown);
    }

    public void ButtonClicked()
    {
        if (socialType == SocialTypeEnum.NONE) return;
        (controller ?? SocialController.Instance)?.ShowSocial(socialType);
    }

    protected override void OnDestroy()
    {
        if (_waiting) SocialController.IsReadyEvent -= SocialIsReady;
        button?.OnClick.RemoveListener(ButtonClicked);
    }
}
