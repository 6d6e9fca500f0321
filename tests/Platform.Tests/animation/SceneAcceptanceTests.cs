using System.Numerics;
using Platform.Animation;
using Platform.Core;
using Platform.Hosting;
using Platform.Particles;

namespace Platform.Tests.animation;

using Animation = Platform.Animation.Animation;

/// <summary>A scene with a looping content clip and a particle system on the animated tree, read back at given times.</summary>
public class SceneAcceptanceTests
{
    public sealed class SwingCounter : Component
    {
        public int Ends;
        public void OnSwingEnd() => Ends++;
    }

    private static void BuildStage(Scene scene)
    {
        var pendulum = new SceneObject("Pendulum");
        var arm = new SceneObject("Arm", false, pendulum.Transform);
        var weight = new SceneObject("Weight", false, arm.Transform);
        weight.Transform.LocalPosition = new Vector3(0f, -2f, 0f);
        pendulum.AddComponent<SwingCounter>();
        var anim = pendulum.AddComponent<Animation>();
        anim.Clip = AnimationClipLoader.Load("Swing");

        var sparks = new SceneObject("Sparks", false, weight.Transform).AddComponent<ParticleSystem>();
        sparks.Main.Duration = 1f;
        sparks.Main.StartLifetime = 0.5f;
        sparks.Main.StartSpeed = 0f;
        sparks.Main.SimulationSpace = SimulationSpace.World;
        sparks.Emission.RateOverTime = 0f;
        sparks.Emission.SetBursts(new Burst(0f, 20));
        sparks.Shape.ShapeType = ParticleShapeType.Point;
    }

    [Fact]
    public void ClipAndParticlesPlayThroughTheScene()
    {
        using var host = new HeadlessHost(seed: 3, frameTime: 0.125f);
        using var log = new LogCapture();
        SceneManager.Register("AnimationStage", BuildStage);
        host.LoadScene("AnimationStage");
        var arm = SceneObject.Find("Pendulum/Arm")!.Transform;
        var weight = SceneObject.Find("Pendulum/Arm/Weight")!.Transform;
        var sparks = SceneObject.FindFirstOfType<ParticleSystem>()!;
        var counter = SceneObject.FindFirstOfType<SwingCounter>()!;
        var anim = SceneObject.FindFirstOfType<Animation>()!;

        float Z() => Mathf.DeltaAngle(0f, arm.LocalEulerAngles.Z);

        host.RunFrame(); // t = 0.125: both start in the first frame
        Assert.True(anim.IsPlayingClip("Swing"));
        Assert.Equal(20, sparks.ParticleCount);
        Assert.Equal(weight.Position.X, sparks.WorldPosition(sparks.Particles[0]).X, 1e-4f);

        host.RunFrames(3); // t = 0.5: half way from -30 to 30, weight half stretched
        Assert.Equal(0f, Z(), 0.01f);
        Assert.Equal(1.1f, weight.LocalScale.Y, 1e-4f);
        Assert.Equal(20, sparks.ParticleCount);

        host.RunFrame(); // t = 0.625: the burst has lived its 0.5 s
        Assert.Equal(0, sparks.ParticleCount);
        Assert.True(sparks.IsPlaying);

        host.RunFrames(3); // t = 1.0: the top of the swing
        Assert.Equal(30f, Z(), 0.01f);
        host.RunFrame(); // t = 1.125: the second cycle's burst
        Assert.Equal(20, sparks.ParticleCount);

        host.RunFrames(7); // t = 2.0: the end of the first pass
        Assert.Equal(-30f, Z(), 0.01f);
        Assert.Equal(1, counter.Ends);
        host.RunFrames(16); // t = 4.0
        Assert.Equal(2, counter.Ends);
        Assert.True(anim.IsPlaying);
        Assert.Empty(log.Errors);
    }
}
