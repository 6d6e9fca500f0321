namespace Sdk.Core;

public interface IUIElement
{
    bool IsVisible { get; }
    void Show(Action? success, Action? fail);
    void ShowWithoutTransition(Action? success, Action? fail);
    void ShowWithoutTransition();
    void Hide(Action? success, Action? fail);
    void HideWithoutTransition(Action? success, Action? fail);
    void HideWithoutTransition();
}
