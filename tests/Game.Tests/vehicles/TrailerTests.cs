/*
 * Checks that a trailer leaves its parent vehicle some time after a jump trigger fires, and that a
 * hitch broken by a hit reports it once. The timing tests go through Unhitch, which builds a car,
 * a trailer and a trigger, fires the trigger and returns the seconds measured. The title and the
 * random seed are set before anything is built, because the delay depends on them, and Dispose
 * puts the static title back.
 */
using Game.Flow;
using Game.Level;
using Game.Vehicles.Trailers;
using Platform.Core;
using Platform.Hosting;
using Platform.Physics3D;

namespace Game.Tests.vehicles;

/// <summary>A trailer hitched under a vehicle object, unhitched after the ramp-end jump trigger fires.</summary>
public sealed class TrailerTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose()
    {
        VarionTypeConfig.varionType = VarionTypeEnum.Unknown;
        _host.Dispose();
    }

    /// <summary>Seconds from the jump until the trailer left the vehicle.</summary>
    private float Unhitch(VarionTypeEnum title, int seed, bool withBodyAndJoint = true)
    {
        VarionTypeConfig.varionType = title;
        Rng.Seed(seed);
        var car = new SceneObject("Car");
        // The trailer starts as a child of the car, so a null parent later is the sign that it has
        // unhitched.
        var trailer = new SceneObject("Trailer", false, car.Transform);
        if (withBodyAndJoint)
        {
            trailer.AddComponent<Rigidbody>().IsKinematic = true;
            trailer.AddComponent<CharacterJoint>();
        }
        trailer.AddComponent<BoxCollider>();
        trailer.AddComponent<DetachTrailer>();
        var trigger = new SceneObject("Jump").AddComponent<JumpTrigger>();
        _host.RunFrames(2);
        trigger.TriggerNow();
        float start = Time.Elapsed;
        Assert.True(_host.RunUntil(() => trailer.Transform.Parent is null, 4f), "the trailer unhitches");
        if (withBodyAndJoint)
        {
            Assert.Null(trailer.GetComponent<CharacterJoint>());
            Assert.Equal(RigidbodyInterpolation.Interpolate, trailer.GetComponent<Rigidbody>()!.Interpolation);
        }
        float delay = Time.Elapsed - start;
        // By now the trailer is no child of the car and has to be destroyed on its own. Clearing
        // up matters because one test calls this method six times on the same host.
        SceneObject.Destroy(car);
        SceneObject.Destroy(trailer);
        SceneObject.Destroy(trigger.SceneObject);
        _host.RunFrame();
        return delay;
    }

    [Fact]
    public void PellaskosTrailerUnhitchesAtARandomMomentBetweenOneAndAHalfAndTwoAndAHalfSeconds()
    {
        var delays = Enumerable.Range(0, 6).Select(seed => Unhitch(VarionTypeEnum.Pellasko, seed)).ToArray();
        // The margins around 1.5 and 2.5 seconds allow for the parent being checked frame by
        // frame.
        Assert.All(delays, d => Assert.InRange(d, 1.5f - 0.02f, 2.5f + 0.04f));
        Assert.True(delays.Max() - delays.Min() > 0.2f, $"the moment varies ({string.Join(", ", delays)})");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]  // a trailer without a body or a joint unhitches without error
    public void AnyOtherTitlesTrailerUnhitchesAfterOneSecond(bool withBodyAndJoint) =>
        Assert.InRange(Unhitch(VarionTypeEnum.Salvoran, 1, withBodyAndJoint), 1f - 0.02f, 1f + 0.04f);

    [Fact]
    public void ALevelTrailersHitchBreaksOnceAtTheFirstHit()
    {
        var trailer = new SceneObject("Trailer");
        trailer.AddComponent<Rigidbody>();
        var physics = trailer.AddComponent<TrailerPhysics>();
        physics.joint = trailer.AddComponent<CharacterJoint>();
        int detached = 0;
        physics.OnTrailerDetached.AddListener(() => detached++);
        physics.DetachTrailer();
        // The second call finds the hitch already broken and must not raise the event again, so
        // the count stays at 1.
        physics.DetachTrailer();
        _host.RunFrame();
        Assert.Equal(1, detached);
        Assert.Null(trailer.GetComponent<CharacterJoint>());
    }
}
