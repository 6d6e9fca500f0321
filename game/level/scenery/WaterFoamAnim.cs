/*
 * Start caches the material with its tiling and offset, and Update replaces the animated axes with
 * curve values at the current phase before writing them back.
 */
using System.Numerics;
using Platform.Animation;
using Platform.Core;
using Platform.Render;

namespace Game.Level.Scenery;

/// <summary>Foam that breathes: the texture's tiling and offset follow curves over a cycle of game time.</summary>
public sealed class WaterFoamAnim : Component
{
    public float speed = 1f;
    public bool useTilingXAnim, useTilingYAnim, useOffsetXAnim, useOffsetYAnim;
    public AnimationCurve tilingXCurve = AnimationCurve.Constant(0f, 1f, 1f);
    public AnimationCurve tilingYCurve = AnimationCurve.Constant(0f, 1f, 1f);
    public AnimationCurve offsetXCurve = AnimationCurve.Constant(0f, 1f, 0f);
    public AnimationCurve offsetYCurve = AnimationCurve.Constant(0f, 1f, 0f);
    [NonSerialized] public Material? myMat;
    [NonSerialized] public Vector2 tiling, offset;

    protected override void Start()
    {
        // With no axis to animate or no renderer, the component switches off and myMat stays null.
        if (!(useTilingXAnim || useTilingYAnim || useOffsetXAnim || useOffsetYAnim) || GetComponent<Renderer>() is not { } r)
        {
            Enabled = false;
            return;
        }
        myMat = r.Material;
        // Starting from the material's own values keeps an axis without its flag unchanged when
        // the whole vector is written.
        tiling = myMat.MainTextureScale;
        offset = myMat.MainTextureOffset;
    }

    protected override void Update()
    {
        if (myMat is null) return;
        // Wraps time into the curves' 0 to 1 span: 2.6 seconds at speed 0.5 is 1.3, so the phase
        // is 0.3.
        float phase = Mathf.Repeat(Time.Elapsed * speed, 1f);
        if (useTilingXAnim) tiling.X = tilingXCurve.Evaluate(phase);
        if (useTilingYAnim) tiling.Y = tilingYCurve.Evaluate(phase);
        if (useOffsetXAnim) offset.X = offsetXCurve.Evaluate(phase);
        if (useOffsetYAnim) offset.Y = offsetYCurve.Evaluate(phase);
        // Each vector is written only if one of its axes is animated.
        if (useTilingXAnim || useTilingYAnim) myMat.MainTextureScale = tiling;
        if (useOffsetXAnim || useOffsetYAnim) myMat.MainTextureOffset = offset;
    }
}
