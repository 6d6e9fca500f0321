/*
 * Checks the bonus caterpillar in two parts. Kinematic bodies are moved by hand through numbered
 * segments to see which value ends up in the static multiplier, and then the real car is driven
 * into the caterpillar's volume to see the run end and the animation slow down. Each part also
 * sends in a body that is not the vehicle, which must change nothing.
 */
using System.Numerics;
using Game.Level.Bonus;
using Game.Vehicles;
using Platform.Core;
using Platform.Physics3D;

namespace Game.Tests.levels;

/// <summary>The bonus caterpillar: the last segment the vehicle touches is the multiplier; its own volume ends the run once.</summary>
public sealed class CaterpillarTests : LevelPieceWorld
{
    private static BonusCaterpillarTrigger Segment(int value, float z)
    {
        var s = Box("Segment" + value, new Vector3(0f, 1f, z), new Vector3(4f, 2f, 2f), true).SceneObject.AddComponent<BonusCaterpillarTrigger>();
        s.multiplier = value;
        return s;
    }

    /// <summary>
    /// Kinematic, so it moves only when a test sets its position and is not pushed or pulled by
    /// gravity.
    /// </summary>
    private static Rigidbody Mover(Vector3 at, int layer)
    {
        var body = Crate("Body" + layer, at);
        body.IsKinematic = true;
        body.SceneObject.Layer = layer;
        return body;
    }

    [Fact]
    public void SegmentsTouchedInTheOrder253LeaveThreeAndOnlyBodiesOnTheVehicleLayerCount()
    {
        new SceneObject("Caterpillar").AddComponent<BonusCaterpillarController>();
        Segment(2, 10f);
        Segment(5, 20f);
        Segment(3, 30f);
        var other = Mover(new Vector3(0f, 1f, 0f), RearWheelDrive.DefaultLayerValue);
        var car = Mover(new Vector3(0f, 1f, 0f), RearWheelDrive.CarLayerValue);
        Host.RunFrame();
        Assert.Equal(0, BonusCaterpillarController.multiplier);
        // Visits 2, 5 and 3, going back to the start between them so that each is a separate
        // entry. The result is the last value, 3, not the largest, 5, or the sum, 10.
        foreach (var z in new[] { 10f, 20f, 30f })
        {
            car.Position = new Vector3(0f, 1f, z);
            Host.RunFrames(2);
            car.Position = new Vector3(0f, 1f, 0f);
            Host.RunFrames(2);
        }
        // Enters the segment worth 5 last of all, so the multiplier would become 5 if this layer
        // counted.
        other.Position = new Vector3(0f, 1f, 20f);
        Host.RunFrames(2);
        Assert.Equal(3, BonusCaterpillarController.multiplier);
    }

    [Fact]
    public void OnlyTheVehiclesFirstEntryEndsTheRunAndSlowsTheCaterpillarToAStop()
    {
        LaunchMain();
        var volume = Box("Caterpillar", new Vector3(0f, 1f, 30f), new Vector3(8f, 4f, 10f), true);
        var anim = volume.SceneObject.AddComponent<Platform.Animation.Animation>();
        anim.AddClip(Platform.Animation.AnimationClipLoader.Parse("""{ "name": "Anim", "wrapMode": "Loop", "curves": [ { "path": "", "property": "localPosition.x", "keys": [[0, 0], [1, 1]] } ] }""", "test")!, "Anim");
        var caterpillar = volume.SceneObject.AddComponent<BonusCaterpillarController>();
        caterpillar.speedAnimation = 1.5f;
        var stray = Crate("Crate", new Vector3(20f, 0.5f, 30f));
        stray.IsKinematic = true;
        Host.RunFrame();
        Assert.Equal(1.5f, caterpillar.animState!.Speed);

        // The crate enters the volume first, yet the collider stays enabled and no slowing begins,
        // leaving the car's entry as the first that counts.
        stray.Position = new Vector3(0f, 1f, 30f);
        Host.RunFrames(3);
        Assert.True(caterpillar.coll!.Enabled);
        Assert.False(caterpillar.slowing);
        stray.Position = new Vector3(20f, 0.5f, 30f);

        Game.StartGameplay();
        Assert.True(DriveUntil(() => Vehicle.isEnded), $"the car drives into the caterpillar {Vehicle.rigid.Position} {caterpillar.coll.Enabled} {Time.Elapsed}");
        // Switching the collider off is what keeps a later entry from ending the run again.
        Assert.False(caterpillar.coll.Enabled);
        Host.RunSeconds(1f);
        // The speed falls from 1.5 to about 0.5 in the first second, then must stop at exactly 0
        // and not run backwards.
        Assert.InRange(caterpillar.animState.Speed, 0.4f, 0.6f);
        Host.RunSeconds(1f);
        Assert.Equal(0f, caterpillar.animState.Speed);
    }
}
