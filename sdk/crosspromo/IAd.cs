namespace Sdk.CrossPromo;

/// <summary>One house ad: single use, it refuses to show once hidden or destroyed.</summary>
public interface IAd
{
    event Action? Shown;
    event Action? Hidden;
    event Action? ShowFailed;
    event Action? Clicked;

    void Show();
    void Click();
    void Hide();
    void Destroy();
    void Impress();
}
