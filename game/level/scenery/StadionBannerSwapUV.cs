using System.Numerics;
using Platform.Core;
using Platform.Render;

namespace Game.Level.Scenery;

/// <summary>A banner that flips between two texture frames: it slides from one to the other, rests, and slides on (back, again from the first, or stops).</summary>
public sealed class StadionBannerSwapUV : Component
{
    public enum WrapMode { once = 0, loop = 1, pingpong = 2 }

    public Vector2 uv0, uv1;
    public float animSpeed = 4f;
    public float pauseDuration;
    public WrapMode wrapMode;
    [NonSerialized] public Material? myMat;
    [NonSerialized] public float startPhaseTime;
    [NonSerialized] public bool updateAnim;
    [NonSerialized] public float animCursor;

    protected override void Start()
    {
        myMat = GetComponent<Renderer>()?.Material;
        startPhaseTime = Time.Elapsed;
        updateAnim = true;
    }

    protected override void Update()
    {
        if (updateAnim)
        {
            animCursor += Time.DeltaTime * animSpeed;
            bool ended = animCursor is < 0f or > 1f;
            animCursor = Mathf.Clamp01(animCursor);
            if (myMat is not null) myMat.MainTextureOffset = Vector2.Lerp(uv0, uv1, animCursor);
            if (ended) NextPhase();
        }
        else if (Time.Elapsed - startPhaseTime >= pauseDuration) NextPhase();
    }

    /// <summary>Ends the current phase: a slide becomes a rest, a rest becomes the next slide.</summary>
    public void NextPhase()
    {
        startPhaseTime = Time.Elapsed;
        updateAnim = !updateAnim;
        if (!updateAnim) return;
        switch (wrapMode)
        {
            case WrapMode.pingpong: animSpeed = -animSpeed; break;
            case WrapMode.loop: animCursor = 0f; break;
            case WrapMode.once: Enabled = false; break;
        }
    }
}
