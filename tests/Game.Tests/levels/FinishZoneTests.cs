/*
 * Follows FinishTrigger zones as the car drives in and out, then the size of the ArrowFinish
 * pointer, then the stars a FinishFlag2D awards for forced counts, counting volumes and hit
 * heights. The zone's IsDone and FinishWorldPos and the flag's ReachedStars are static, so the
 * tests read them from the class and not from the object. Zones are driven through by the car or
 * fed colliders by hand, whereas the flag is called directly, with its star animations logged by
 * name.
 */
using System.Numerics;
using Game.Level;
using Game.Presentation;
using Game.Vehicles;
using Platform.Core;
using Platform.Physics2D;

namespace Game.Tests.levels;

/// <summary>The finish zone following the car in and out, and the 2D finish flag's stars.</summary>
public sealed class FinishZoneTests : LevelPieceWorld
{
    [Theory]
    [InlineData(false, false, false)]
    [InlineData(true, false, true)]
    [InlineData(false, true, true)]
    public void AZoneIsDoneWhileTheCarIsInsideUnlessItKeepsTheFinish(bool ignoreExit, bool stopTheCar, bool doneAfter)
    {
        LaunchMain();
        Assert.Equal(Vector3.Zero, FinishTrigger.FinishWorldPos);
        var volume = Box("Zone", new Vector3(0f, 1f, 25f), new Vector3(10f, 4f, 6f), true);
        // Kept inactive until the options and listeners are in place; the exit event raised on
        // waking would otherwise be missed and the counts below would be one short.
        volume.SceneObject.SetActive(false);
        var zone = volume.SceneObject.AddComponent<FinishTrigger>();
        zone.ignoreExitTrigger = ignoreExit;
        zone.disableCarRigidOnTrigger = stopTheCar;
        int entries = 0, exits = 0;
        zone.OnFinishEnterEvent.AddListener(() => entries++);
        zone.OnFinishExitEvent.AddListener(() => exits++);
        volume.SceneObject.SetActive(true);
        Assert.Equal(1, exits); // woken in the not-finished state
        Assert.Equal(new Vector3(0f, 1f, 25f), FinishTrigger.FinishWorldPos);
        Game.StartGameplay();
        var v = Vehicle;

        Assert.True(DriveUntil(() => FinishTrigger.IsDone), "the car enters the zone");
        Assert.Equal(1, entries);
        // The zone reaches from z 22 to 28, so 40 is well past it. The result is not asserted,
        // because a car stopped by the zone never gets there and the wait just runs out.
        Host.RunUntil(() => v.rigid.Position.Z > 40f, 10f);
        Assert.Equal(doneAfter, FinishTrigger.IsDone);
        Assert.Equal(stopTheCar, v.rigid.IsKinematic);
        // The zone that stops the car also disables itself, so it stays done with no exit to
        // report.
        Assert.Equal(stopTheCar, !zone.Enabled);
        // One exit event comes from waking; a second is raised only when the car really leaves and
        // the zone heeds it.
        Assert.Equal(ignoreExit || stopTheCar ? 1 : 2, exits);

        // Destroying the zone has to clear both statics, or the next level would start out
        // finished.
        SceneObject.Destroy(zone.SceneObject);
        Host.RunFrame();
        Assert.False(FinishTrigger.IsDone);
        Assert.Equal(Vector3.Zero, FinishTrigger.FinishWorldPos);
    }

    /// <summary>A player of several colliders (a rider's limbs) is inside until the last of them has left.</summary>
    [Fact]
    public void AZoneStaysDoneUntilThePlayersLastColliderHasLeftIt()
    {
        LaunchMain();
        // Far down the road at z 300, out of the car's reach, so only the calls below count as
        // entering and leaving.
        var zone = Box("Zone", new Vector3(0f, 1f, 300f), new Vector3(2f, 2f, 2f), true).SceneObject.AddComponent<FinishTrigger>();
        var parts = Vehicle.SceneObject.GetComponentsInChildren<Platform.Physics3D.Collider>().Take(2).ToArray();
        Assert.Equal(2, parts.Length);
        zone.Entered(parts[0]);
        zone.Entered(parts[1]);
        Assert.True(FinishTrigger.IsDone);
        zone.Left(parts[0]);
        Assert.True(FinishTrigger.IsDone, "a part of the player is still inside");
        zone.Left(parts[1]);
        Assert.False(FinishTrigger.IsDone);
    }

    /// <summary>
    /// The scale runs from 2 to 25 with the share of the starting distance still left, held at 1:
    /// 10 of 20 gives 2 + 23 * 0.5 = 13.5, and 30 of 20 gives 25. With a start of 0 there is
    /// nothing to divide by, so no distance gives 2 and any other gives 25.
    /// </summary>
    [Theory]
    [InlineData(20f, 30f, 25f)] // the player farther than at the start keeps the largest scale
    [InlineData(20f, 10f, 13.5f)]
    [InlineData(20f, 0f, 2f)]
    [InlineData(0f, 0f, 2f)] // an arrow at the player's start has no distance to measure against
    [InlineData(0f, 5f, 25f)]
    public void TheFinishArrowShrinksWithThePlayersShareOfItsStartingDistance(float start, float later, float scale)
    {
        LaunchMain();
        var arrow = new SceneObject("Arrow").AddComponent<ArrowFinish>();
        Game.StartGameplay();
        Host.RunFrame();
        var player = arrow.playerTrans!;
        // the car still settles on its springs: held where it is, the distances are the ones the case sets
        player.SceneObject.GetComponent<Platform.Physics3D.Rigidbody>()!.IsKinematic = true;
        var ahead = player.Forward;
        arrow.Transform.Position = player.Position + ahead * start;
        // Init takes the present distance as the starting one, so it must come after the first
        // placing and before the second.
        arrow.Init();
        arrow.Transform.Position = player.Position + ahead * later;
        Host.RunFrame();
        Assert.Equal(scale, arrow.Transform.LocalScale.X, 1);
    }

    private static FinishFlag2D Flag(out List<string> played)
    {
        // A lambda cannot capture an out parameter, so the stars write to this local list, which
        // is handed out at the end.
        var log = new List<string>();
        var flag = new SceneObject("Flag").AddComponent<FinishFlag2D>();
        AnimatedObject Star(string name)
        {
            var a = new SceneObject(name).AddComponent<AnimatedObject>();
            a.OnAnimationStartEvent.AddListener(() => log.Add(name));
            return a;
        }
        flag.flagFrames = new SceneObject?[] { new("Frame") };
        flag.animsStar1 = new AnimatedObject?[] { Star("1") };
        flag.animsStar2 = new AnimatedObject?[] { Star("2") };
        flag.animsStar3 = new AnimatedObject?[] { Star("3") };
        played = log;
        return flag;
    }

    /// <summary>
    /// Awards of 1, 2 and 3 play "1", then "2 1", then "3 2 1", as each rise replays the stars
    /// below it. An equal or lower award plays nothing, and 0, 4 and -1 lie outside the range of 1
    /// to 3 and are ignored.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1 }, 1, "1")]
    [InlineData(new[] { 3 }, 3, "3 2 1")]
    [InlineData(new[] { 2, 1 }, 2, "2 1")]
    [InlineData(new[] { 1, 2, 3 }, 3, "1 2 1 3 2 1")]
    [InlineData(new[] { 3, 2, 1, 3 }, 3, "3 2 1")]
    [InlineData(new[] { 0, 4, -1 }, 0, "")]
    public void StarAwardsOnlyEverRiseAndPlayEachNewStarDownToTheFirst(int[] awards, int stars, string tweens)
    {
        var flag = Flag(out var played);
        Host.RunFrame();
        foreach (int n in awards) flag.OnFlagForceStarsEvent(n);
        Assert.Equal(stars, FinishFlag2D.ReachedStars);
        Assert.Equal(tweens, string.Join(" ", played));
    }

    [Fact]
    public void CountingVolumesAddAStarEachOnceBeyondTheThreeStarMarks()
    {
        // The flag has to exist to count the stars, but its animation log is not needed here.
        Flag(out _);
        var volumes = Enumerable.Range(0, 4).Select(i => new SceneObject("Volume" + i).AddComponent<FinishFlagTrigger2D>()).ToList();
        Host.RunFrame();
        int hits = 0;
        foreach (var v in volumes)
        {
            // In this mode each volume adds one to the count, which may therefore reach 4,
            // although a forced award of 4 is ignored.
            v.increaseStarsCount = true;
            v.OnFlagHitEvent.AddListener(() => hits++);
            v.FlagHitted();
            v.FlagHitted(); // a volume counts once
        }
        Assert.Equal(4, FinishFlag2D.ReachedStars);
        Assert.Equal(4, hits);
    }

    [Fact]
    public void AHeightHitAwardsByTheMarksTheHighestHitReached()
    {
        var carObject = new SceneObject("Car");
        carObject.AddComponent<Rigidbody2D>(); // the car wakes needing its body
        var car = carObject.AddComponent<CarController>();
        var pole = new SceneObject("Pole").Transform;
        var flag = Flag(out _);
        flag.flagParent = new SceneObject("Cloth").Transform;
        flag.flagParent.SetParent(pole, false);
        // Marks share the pole as parent with the cloth, so their local heights can be compared
        // with the height of a hit.
        Transform Mark(float y)
        {
            var t = new SceneObject("Mark").Transform;
            t.SetParent(pole, false);
            t.LocalPosition = new Vector3(0f, y, 0f);
            return t;
        }
        (flag.positionStar1, flag.positionStar2, flag.positionStar3) = (Mark(2f), Mark(5f), Mark(8f));
        Host.RunFrame();

        // The flag is never handed the car, so it has to find it and read its height itself. With
        // marks at 2, 5 and 8, a hit at 6 passes two of them and earns two stars.
        int Hit(float y)
        {
            car.Transform.Position = new Vector3(0f, y, 0f);
            flag.OnFlagHittedEvent();
            return FinishFlag2D.ReachedStars;
        }
        Assert.Equal(0, Hit(1f));
        Assert.Equal(2, Hit(6f));
        Assert.Equal(2, Hit(3f));
        // The car is at 3 by now, but the target height stays at 6, the highest hit so far.
        Assert.Equal(6f, flag.GetLocalTargetY(true));
        Assert.Equal(3, Hit(9f));
    }
}
