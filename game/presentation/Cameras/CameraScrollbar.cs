using Platform.Core;
using Platform.UI;

namespace Game.Presentation.Cameras;

/// <summary>A scrollbar that springs back to 0 once the finger lets go (the 2D camera pans with it in the slingshot).</summary>
public sealed class CameraScrollbar : Component
{
    public float returnSpeed = 4f;
    [NonSerialized] public Scrollbar? scrollbar;

    protected override void Start() => scrollbar = GetComponent<Scrollbar>();

    protected override void Update()
    {
        if (scrollbar is null || Input.GetPointer(0) || scrollbar.Value <= 0f) return;
        scrollbar.Value = Mathf.MoveTowards(scrollbar.Value, 0f, returnSpeed * Time.DeltaTime);
    }
}
