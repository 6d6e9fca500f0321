/*
 * Links one switch button to the race through CarTypeController's static event and instance. Init
 * gives the button its shape and leaves it disabled, EnableButton opens it to presses, and a press
 * only asks for the change through ChangeCar. The highlight follows CarTypeChangedEvent rather
 * than the press itself, so it moves when the controller reports a car.
 */
using Platform.Core;
using Platform.UI;

namespace Game.Vehicles.Match;

/// <summary>One on-screen switch button of the race: pressing it asks for its shape.</summary>
public sealed class CarTypeButton : Component
{
    public CarTypeEnum carTypeEnum = CarTypeEnum.None;
    public Button? button;
    public SceneObject? selectedObject;
    public Image? image, imageTall;
    public List<CarTypeEnum> carTypeEnumTall = new();
    /// <summary>Where the shape's name is written (for shapes without a picture), when set.</summary>
    public Text? nameText;
    /// <summary>
    /// -1 means no state has been applied yet, so the first SelectButton call reaches
    /// selectedObject whichever state it asks for; after that, a repeated 0 or 1 returns early.
    /// </summary>
    [NonSerialized] public int isSelectedValue = -1;

    public Image? ButtonImage => image;
    public Image? ButtonImageTall => imageTall;

    public Sprite? ButtonSprite
    {
        get => image?.Sprite;
        set
        {
            if (image is not null) image.Sprite = value;
            if (imageTall is not null) imageTall.Sprite = value;
        }
    }

    protected override void Wake()
    {
        button ??= GetComponent<Button>();
        button?.OnClick.AddListener(ButtonClick);
        CarTypeController.CarTypeChangedEvent += CarTypeChanged;
    }

    protected override void OnDestroy()
    {
        button?.OnClick.RemoveAllListeners();
        // The event is static, so without this it would keep a reference to the destroyed button
        // and go on calling it.
        CarTypeController.CarTypeChangedEvent -= CarTypeChanged;
    }

    public void Init(CarType? car)
    {
        if (button is not null) button.Interactable = false;
        SceneObject.SetActive(true);
        SelectButton(false);
        // A null car leaves the button shown but disabled, with whatever shape and picture it had
        // before.
        if (car is null) return;
        carTypeEnum = car.MyCarType;
        var sprite = CarTypeController.Instance?.GetSprite(carTypeEnum);
        ButtonSprite = sprite;
        bool tall = carTypeEnumTall.Contains(carTypeEnum);
        image?.SceneObject.SetActive(!tall);
        imageTall?.SceneObject.SetActive(tall);
        if (nameText is not null) nameText.Value = CarTypeNames.Of(carTypeEnum);
    }

    public void EnableButton(bool isSelected)
    {
        if (button is not null) button.Interactable = true;
        SelectButton(isSelected);
    }

    public void SelectButton(bool state)
    {
        int v = state ? 1 : 0;
        if (v == isSelectedValue) return;
        isSelectedValue = v;
        selectedObject?.SetActive(state);
    }

    private void CarTypeChanged(CarType car, bool itsPerfect, int perfectCount) => SelectButton(car.MyCarType == carTypeEnum);

    public void ButtonClick() => CarTypeController.Instance?.ChangeCar(carTypeEnum, false);
}
