using System.Numerics;
using Platform.Core;
using Platform.UI;

namespace Game.Flow;

/// <summary>A pressed-state look for a button: position, scale and objects swapped while the pointer is down.</summary>
public sealed class ButtonState : Component, IPointerDownHandler, IPointerUpHandler
{
    public Transform? trans;
    public bool usePosition;
    public Vector3 upPosition;
    public Vector3 downPosition;
    public bool useScale;
    public Vector3 upScale = Vector3.One;
    public Vector3 downScale = Vector3.One;
    public SceneObject?[] upObjects = Array.Empty<SceneObject?>();
    public SceneObject?[] downObjects = Array.Empty<SceneObject?>();

    protected override void OnEnable() => Apply(false);

    public void OnPointerDown(PointerEventData eventData) => Apply(true);

    public void OnPointerUp(PointerEventData eventData) => Apply(false);

    private void Apply(bool down)
    {
        var t = trans ?? Transform;
        if (usePosition) t.LocalPosition = down ? downPosition : upPosition;
        if (useScale) t.LocalScale = down ? downScale : upScale;
        foreach (var o in upObjects) o?.SetActive(!down);
        foreach (var o in downObjects) o?.SetActive(down);
    }
}
