namespace Sdk.CrossPromo;

/// <summary>One house ad: single use, it refuses every operation once hidden or destroyed.</summary>
public interface IAd
{
    event Action? Clicked;
    event Action? Shown;
    event Action? Hidden;
    event Action? ShowFailed;

    void Show();
    void Hide();
    void Destroy();
}
