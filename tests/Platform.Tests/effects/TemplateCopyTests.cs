/*
 * Builds a template object with particles, a line, an animation, an LOD group and a blend-shaped
 * child, then clones it with SceneObject.Instantiate. It first compares the copy's settings with
 * the template's, then changes one side and checks that the other is unaffected. The order
 * matters: the template is completed before the clone is made, and its settings are changed only
 * afterwards.
 */
using System.Numerics;
using Platform.Animation;
using Platform.Core;
using Platform.Effects;
using Platform.Hosting;
using Platform.Particles;
using Platform.Quality;
using Platform.Tests.animation;
using Color = Platform.Core.Color;

namespace Platform.Tests.effects;

using Animation = Platform.Animation.Animation;

/// <summary>Copies of templates (pools clone their first effect) keep every setting and share no state with the original.</summary>
public class TemplateCopyTests
{
    [Fact]
    public void ACopiedEffectTreeKeepsItsSettingsAndStartsFresh()
    {
        using var host = new HeadlessHost(frameTime: 0.125f);
        using var log = new LogCapture();
        var root = new SceneObject("Spark");
        var ps = root.AddComponent<ParticleSystem>();
        ps.Main.PlayOnAwake = false;
        ps.Main.StartColor = Color.Red;
        ps.Main.MaxParticles = 7;
        ps.Main.StartLifetime = new MinMaxFloat(1f, 2f);
        // Switches off steady emission, so the burst alone decides how many particles appear when
        // the copy plays.
        ps.Emission.RateOverTime = 0f;
        ps.Emission.SetBursts(new Burst(0f, 3));
        ps.Shape.ShapeType = ParticleShapeType.Box;
        ps.OverLifetime.Size = AnimationCurve.Linear(0, 1, 1, 0);
        // Gives the template live particles before it is cloned, so the copy's count of 0 shows
        // that running state is not carried over.
        ps.Emit(5);

        var line = root.AddComponent<LineRenderer>();
        line.SetPositions(new[] { Vector3.Zero, Vec3.Up, Vec3.Right });
        line.WidthCurve = AnimationCurve.Linear(0, 1, 1, 2);

        var anim = root.AddComponent<Animation>();
        anim.PlayAutomatically = false;
        anim.Clip = AnimationClipLoader.Load("Swing");

        var body = new SceneObject("Body", false, root.Transform).AddComponent<BlendShapeRenderer>();
        body.Shapes = new BlendShapes(new[] { Vector3.Zero, Vec3.One });
        body.Shapes.AddShape("Dent", new[] { Vec3.Back, Vec3.Back });
        body.SetBlendShapeWeight(0, 40f);

        var group = root.AddComponent<LODGroup>();
        // The group refers to a renderer inside the same tree, which lets the end of the test see
        // where the copy's reference leads.
        group.SetLODs(new[] { new LOD(0.5f, body) });

        var copy = SceneObject.Instantiate(root);
        var cps = copy.GetComponent<ParticleSystem>()!;
        Assert.Equal(0, cps.ParticleCount);
        Assert.Equal(Color.Red, cps.Main.StartColor.Min);
        Assert.Equal(7, cps.Main.MaxParticles);
        Assert.Equal(2f, cps.Main.StartLifetime.Max);
        Assert.Equal(ParticleShapeType.Box, cps.Shape.ShapeType);
        Assert.Equal(3, Assert.Single(cps.Emission.Bursts).Count);
        // Changes the template in place after cloning. If the copy shared the burst or the size
        // curve, it would now read 99 or 5 instead of 3 and 1.
        ps.Emission.Bursts[0].Count = 99;
        ps.Main.StartColor = Color.Blue;
        ps.OverLifetime.Size!.MoveKey(0, new Keyframe(0, 5));
        Assert.Equal(3, cps.Emission.Bursts[0].Count);
        Assert.Equal(Color.Red, cps.Main.StartColor.Min);
        Assert.Equal(1f, cps.OverLifetime.Size!.Evaluate(0f));
        cps.Play();
        host.RunFrame();
        // The burst at time 0 fires in the first frame with the copied count of 3. Lifetimes of at
        // least 1 s outlast the 0.125 s frame, and the limit of 7 is not reached.
        Assert.Equal(3, cps.ParticleCount);

        var cline = copy.GetComponent<LineRenderer>()!;
        Assert.Equal(new[] { Vector3.Zero, Vec3.Up, Vec3.Right }, cline.Points);
        // Halfway along the copied curve from 1 to 2 the width is 1.5.
        Assert.Equal(1.5f, cline.WidthAt(0.5f));

        Assert.Same(anim.Clip, copy.GetComponent<Animation>()!.Clip); // clips are shared assets

        var cbody = copy.GetComponentInChildren<BlendShapeRenderer>()!;
        Assert.Equal(40f, cbody.GetBlendShapeWeight(0));
        cbody.SetBlendShapeWeight(0, 100f);
        Assert.Equal(40f, body.GetBlendShapeWeight(0)); // dents on a copy stay on the copy
        // Vertex 0 rests at the origin, so at full weight it moves by the whole Back offset.
        Assert.Equal(new Vector3(0, 0, -1), cbody.Shapes!.DeformedVertices[0]);

        // References within the tree are redirected on cloning: the copy's group must point to the
        // copy's own child, or it would switch the template's renderer.
        Assert.Same(cbody, Assert.Single(copy.GetComponent<LODGroup>()!.Lods[0].Renderers));
        Assert.True(log.Errors.Count == 0, string.Join("\n", log.Errors));
    }
}
