using System.Numerics;
using Platform.Core;
using Platform.Render;

namespace Game.Level.Scenery;

/// <summary>A conveyor or tank track: its texture and bump map slide with game time.</summary>
public sealed class TrackScroll : Component
{
    public float scrollspeed = 0.5f;
    public Renderer? rend;
    private Material? _mat;

    protected override void Start()
    {
        rend ??= GetComponent<Renderer>();
        _mat = rend?.Material;
    }

    protected override void Update()
    {
        if (_mat is null) return;
        var o = new Vector2(-scrollspeed * Time.Elapsed, 0f);
        _mat.SetTextureOffset("_MainTex", o);
        _mat.SetTextureOffset("_BumpMap", o);
    }
}
