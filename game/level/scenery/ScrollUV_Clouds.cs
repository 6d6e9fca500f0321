using System.Numerics;
using Platform.Core;
using Platform.Render;

namespace Game.Level.Scenery;

/// <summary>A cloud layer whose texture offset follows game time (it slows with slow motion and never drifts off); a trigger toggles it.</summary>
public sealed class ScrollUV_Clouds : Component
{
    public float horizontalScrollSpeed = 0.25f;
    public float verticalScrollSpeed = 0.25f;
    public bool scroll = true;
    [NonSerialized] public Renderer? _myRenderer;
    private Material? _mat;

    protected override void Start()
    {
        _myRenderer = GetComponent<Renderer>();
        if (_myRenderer is null)
        {
            Enabled = false;
            return;
        }
        _mat = _myRenderer.Material;
    }

    public void DoActivateTrigger() => scroll = !scroll;

    protected override void PhysicsStep()
    {
        if (!scroll || _mat is null) return;
        float t = Time.Elapsed;
        _mat.MainTextureOffset = new Vector2(t * horizontalScrollSpeed, t * verticalScrollSpeed);
    }
}
