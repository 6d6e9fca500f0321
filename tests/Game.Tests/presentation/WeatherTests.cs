/*
 * Drives the fog triggers, the chaser lights, the storm and the forward light in 0.02 s frames and
 * checks their timing and end values. The fog tests place triggers with Fog and vehicle colliders
 * with CarPart, then watch the global RenderSettings distances. One trigger at a time acts as
 * routineHost for the shared fog animation, so the order in which triggers appear and are
 * destroyed matters. The light tests set the timing fields on a component and record what is lit
 * on each frame.
 */
using System.Numerics;
using Game.Presentation.Weather;
using Platform.Core;
using Platform.Hosting;
using Platform.Physics3D;
using Platform.Render;
using static Game.Presentation.Weather.TriggerFog;

namespace Game.Tests.presentation;

/// <summary>The fog triggers and the scenery lights on the headless host.</summary>
public sealed class WeatherTests : IDisposable
{
    private const int CarLayer = 10;
    private readonly HeadlessHost _host;

    public WeatherTests()
    {
        _host = new HeadlessHost(frameTime: 0.02f);
        Layers.SetName(CarLayer, "Car");
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The target vector carries the fog's start distance in X and its end distance in Y. The
    /// trigger collider is added before TriggerFog, so it is already there when the component comes
    /// to life.
    /// </summary>
    private static TriggerFog Fog(string name, Vector3 at, Vector2 target)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        o.AddComponent<BoxCollider>().IsTrigger = true;
        var fog = o.AddComponent<TriggerFog>();
        fog.fogAnimStartEnd = target;
        return fog;
    }

    /// <summary>A collider on the vehicle's layer at a place; parented under a body as a vehicle's part is, or alone.</summary>
    private static SceneObject CarPart(Vector3 at, bool parented)
    {
        var part = new SceneObject("Part") { Layer = CarLayer };
        if (parented)
        {
            var car = new SceneObject("Car") { Layer = CarLayer };
            car.Transform.Position = at;
            // Passing false keeps the part's local offset of zero, so it moves to the car's
            // position instead of staying where it was in the world.
            part.Transform.SetParent(car.Transform, false);
            part.AddComponent<BoxCollider>();
            car.AddComponent<Rigidbody>().IsKinematic = true;
        }
        else
        {
            part.Transform.Position = at;
            part.AddComponent<BoxCollider>();
            part.AddComponent<Rigidbody>().IsKinematic = true;
        }
        // Returns the part that carries the collider even in the parented case, where the
        // rigidbody sits on the car above it.
        return part;
    }

    private static void SetFog(float start, float end)
    {
        RenderSettings.FogStartDistance = start;
        RenderSettings.FogEndDistance = end;
    }

    /// <summary>From, target, and where the distances settle (an end before its start is taken swapped).</summary>
    public static TheoryData<Vector2, Vector2, Vector2> FogRuns => new()
    {
        { new(10f, 20f), new(30f, 100f), new(30f, 100f) },   // thickening the gap
        { new(200f, 800f), new(30f, 100f), new(30f, 100f) }, // pulling the fog in
        { new(10f, 20f), new(100f, 30f), new(30f, 100f) },   // end before start
    };

    [Theory]
    [MemberData(nameof(FogRuns))]
    public void TheFogAnimationKeepsItsGapAndEndsOnceSettled(Vector2 from, Vector2 target, Vector2 settled)
    {
        var host = Fog("Host", new Vector3(100f, 0f, 0f), target);
        // DoFogAnim is static and runs on a trigger in the scene, so a frame passes first to let
        // this one become the host. The starting distances are set after that.
        _host.RunFrame();
        SetFog(from.X, from.Y);
        TriggerFogManager.DoFogAnim(target, 4f);
        // Half the target gap is 35 in all three rows, as the absolute value also covers the
        // swapped 100 and 30. The first row starts with a gap of only 10, so the animation has to
        // widen it by its first frame.
        float halfGap = MathF.Abs(target.Y - target.X) * 0.5f;
        // Four hundred frames make 8 s, and the gap is checked on each of them, not only once the
        // fog has settled.
        for (int i = 0; i < 400; i++)
        {
            _host.RunFrame();
            Assert.True(RenderSettings.FogEndDistance >= RenderSettings.FogStartDistance + halfGap - 1e-3f);
        }
        Assert.Equal(settled.X, RenderSettings.FogStartDistance, 2);
        Assert.Equal(settled.Y, RenderSettings.FogEndDistance, 2);

        // the routine has ended: fog set afterwards stays as set
        SetFog(5f, 6f);
        _host.RunFrames(5);
        Assert.Equal(5f, RenderSettings.FogStartDistance);
        Assert.Equal(6f, RenderSettings.FogEndDistance);
        Assert.Same(host, TriggerFogManager.routineHost);
    }

    [Fact]
    public void OnlyTheHostsGoingClearsTheHostAndALaterTriggerTakesOver()
    {
        var first = Fog("First", new Vector3(100f, 0f, 0f), new(30f, 100f));
        var second = Fog("Second", new Vector3(200f, 0f, 0f), new(40f, 60f));
        var third = Fog("Third", new Vector3(0f, 0f, 0f), new(8f, 90f));
        _host.RunFrame();
        Assert.Same(first, TriggerFogManager.routineHost);

        // Destroying a trigger that is not the host must leave the host as it is. A frame follows
        // each Destroy so that the removal has taken effect before the check.
        SceneObject.Destroy(second.SceneObject);
        _host.RunFrame();
        Assert.Same(first, TriggerFogManager.routineHost);

        SceneObject.Destroy(first.SceneObject);
        _host.RunFrame();
        // The third trigger is in the scene but does not step in by itself: the host stays null
        // until a vehicle sets that trigger off.
        Assert.Null(TriggerFogManager.routineHost);

        SetFog(50f, 500f);
        CarPart(Vector3.Zero, parented: true);
        Assert.True(_host.RunUntil(() => third.fogTriggered, 1f));
        Assert.Same(third, TriggerFogManager.routineHost);
        _host.RunSeconds(4f);
        Assert.Equal(8f, RenderSettings.FogStartDistance, 1);
        Assert.Equal(90f, RenderSettings.FogEndDistance, 1);
    }

    [Fact]
    public void AParentlessColliderOnTheCarLayerIsExcludedAndTheTriggerStaysArmed()
    {
        var fog = Fog("Fog", Vector3.Zero, new(30f, 100f));
        SetFog(50f, 500f);
        var loose = CarPart(Vector3.Zero, parented: false);
        _host.RunSeconds(0.3f);
        Assert.False(fog.fogTriggered);
        Assert.Equal(500f, RenderSettings.FogEndDistance);
        // The loose collider is shut out by ignoring collisions between this pair, so the trigger
        // is not used up and can still react to a real vehicle.
        Assert.True(Physics.GetIgnoreCollision(fog.coll!, loose.GetComponent<Collider>()!));

        // This object sits at the origin inside the trigger with a collider and a body, so only
        // its layer keeps it from setting the trigger off.
        var other = new SceneObject("NotCar");
        other.AddComponent<BoxCollider>();
        other.AddComponent<Rigidbody>().IsKinematic = true;
        _host.RunSeconds(0.3f);
        Assert.False(fog.fogTriggered); // off the vehicle's layer

        CarPart(Vector3.Zero, parented: true);
        Assert.True(_host.RunUntil(() => fog.fogTriggered, 1f));
    }

    [Fact]
    public void TheChaserPausesThenLightsEachInTurn()
    {
        var lights = Enumerable.Range(0, 3).Select(i => new SceneObject($"L{i}")).ToList();
        var chaser = new SceneObject("Chaser").AddComponent<LightsAnim>();
        chaser.lights = lights;
        var seen = new List<int>();
        // One cycle takes 0.9 s, a 0.3 s pause and three lights of 0.2 s. The eleventh entry, the
        // second light of the third cycle, starts at 2.3 s and so falls within the 3 s watched.
        for (int frame = 0; frame < 150; frame++) // 3 s
        {
            _host.RunFrame();
            // FindIndex gives -1 when no light is on, which is how the pause appears in the list.
            // An entry is added only when the value changes, so the list shows the order and not
            // the frame counts.
            int on = lights.FindIndex(l => l.ActiveSelf);
            Assert.True(lights.Count(l => l.ActiveSelf) <= 1);
            if (seen.Count == 0 || seen[^1] != on) seen.Add(on);
        }
        // pause 0.3, 0, 1, 2 (0.2 each), pause 0.3, 0, 1, 2, pause, 0, ...
        Assert.Equal(new[] { -1, 0, 1, 2, -1, 0, 1, 2, -1, 0, 1 }, seen.Take(11));
    }
    [Fact]
    public void TheStormShowsItsBoltFlashesItsLightAndThundersTheSoonerTheLouder()
    {
        var storm = new SceneObject("Storm").AddComponent<Lightning>();
        // Equal minimum and maximum remove the randomness: the bolt appears after 1 s and stays
        // for 0.5 s.
        storm.offMin = storm.offMax = 1f;
        storm.onMin = storm.onMax = 0.5f;
        storm.LightningBolt = new SceneObject("Bolt");
        storm.LightningBolt.SetActive(false);
        storm.light = new SceneObject("Flash").AddComponent<Light>();
        storm.light.Intensity = 0.2f;
        storm.maxBrightness = 3f;
        var thunder = new SceneObject("Thunder").AddComponent<Platform.Audio.AudioSource>();
        thunder.PlayOnAwake = false;
        thunder.Clip = Platform.Audio.AudioClips.FromRecipe("boom", """{ "sound": { "type": "tone", "frequency": 60, "duration": 3 } }""");
        // All four thunder fields share one source, so the thunder is noticed whichever of them is
        // picked.
        storm.ThunderAudioA = storm.ThunderAudioB = storm.ThunderAudioC = storm.ThunderAudioD = thunder;

        // Each variable keeps the time at which its event was first seen and stays null until
        // then, so later frames cannot overwrite it.
        float? bolt = null, flashEnd = null, boltEnd = null, heard = null;
        float wait = 0f, volume = 0f;
        for (int frame = 1; frame <= 100; frame++) // 2 s: the next bolt comes at 2.5 s
        {
            _host.RunFrame();
            float t = frame * 0.02f;
            if (bolt is null && storm.LightningBolt.ActiveSelf)
            {
                bolt = t;
                Assert.Equal(3f, storm.light.Intensity);
                // The wait falls as the volume rises: volume 0.2 gives 5.2 s, while volume 1 gives
                // -2, which means thunder almost at once.
                Assert.Equal(7f - 9f * storm.ThunderVol, storm.ThunderWait, 4);
                Assert.InRange(storm.ThunderVol, 0.2f, 1f);
                (wait, volume) = (storm.ThunderWait, storm.ThunderVol);
            }
            if (bolt is not null && flashEnd is null && storm.light.Intensity == 0.2f) flashEnd = t;
            if (bolt is not null && boltEnd is null && !storm.LightningBolt.ActiveSelf) boltEnd = t;
            if (heard is null && thunder.IsPlaying) heard = t;
        }
        Assert.Equal(1f, bolt!.Value, 1);
        // The flash drops back to its original 0.2 after 0.3 s, while the bolt itself stays
        // visible for 0.5 s.
        Assert.Equal(0.3f, flashEnd!.Value - bolt.Value, 1);
        Assert.Equal(0.5f, boltEnd!.Value - bolt.Value, 1);
        // thunder follows after 7 - 9 x volume seconds, or the next frame when that is not positive
        if (wait < 2f - bolt.Value) // heard within the window
        {
            Assert.Equal(MathF.Max(wait, 0.02f), heard!.Value - bolt.Value, 1);
            Assert.Equal(0, storm.ThunderRND);
            Assert.Equal(volume, thunder.Volume, 4);
        }
        else Assert.Null(heard);
    }
    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void TheForwardLightFadesInForTheVehicleInHighQualityOnly(int stored, bool lights)
    {
        // The quality setting is stored before QualityManager is added, so that the component
        // finds it when it starts.
        Platform.Storage.StoredSettings.SetInt(Game.Presentation.QualityManager.HqEnabledData, stored);
        new SceneObject("Quality").AddComponent<Game.Presentation.QualityManager>();
        var o = new SceneObject("Forward");
        o.AddComponent<BoxCollider>().IsTrigger = true;
        var light = o.AddComponent<Light>();
        light.Intensity = 1f;
        var forward = o.AddComponent<ForwardLightScript>();
        forward.speed = 0.4f;
        // The light was given intensity 1, but after one frame it must be off and at 0, ready to
        // fade in.
        _host.RunFrame();
        Assert.False(light.Enabled);
        Assert.Equal(0f, light.Intensity);

        var car = new SceneObject("Car") { Layer = CarLayer };
        car.AddComponent<Game.Vehicles.RearWheelDrive>();
        car.AddComponent<BoxCollider>();
        car.AddComponent<Rigidbody>().IsKinematic = true;
        _host.RunSeconds(1f);
        Assert.Equal(lights, light.Enabled);
        if (!lights) return;
        // At 0.4 per second the intensity is about 0.4 after 1 s. After 2.5 s the same rate would
        // give 1.0, so the exact 0.8 below shows that the fade stops at a ceiling and clears its
        // fading flag.
        Assert.Equal(0.4f, light.Intensity, 1);
        _host.RunSeconds(1.5f);
        Assert.Equal(0.8f, light.Intensity);
        Assert.False(forward.fading);
    }
}
