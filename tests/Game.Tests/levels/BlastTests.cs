/*
 * Exercises an explosive barrel and shatter obstacles in the physics world inherited from
 * LevelPieceWorld. The first test drives the real vehicle into the barrel and follows the blast
 * until its push runs out. The second calls HitTarget directly on obstacles made by the Obstacle
 * helper, with and without separate pieces, and then on two that are linked to each other.
 */
using System.Numerics;
using Game.Level;
using Game.Level.Blasts;
using Game.Vehicles;
using Platform.Core;
using Platform.Physics3D;

namespace Game.Tests.levels;

/// <summary>The explosive prop and the shatter obstacle.</summary>
public sealed class BlastTests : LevelPieceWorld
{
    [Fact]
    public void OnlyTheCarLayerSetsTheExplosionOffAndItThrowsTheCarForASecond()
    {
        LaunchMain();
        var boom = Box("Barrel", new Vector3(0f, 1f, 30f), new Vector3(4f, 2f, 2f), true).SceneObject.AddComponent<Explosion>();
        boom.radius = 8f;
        boom.power = 40000f;
        boom.lift = 1f;
        var flash = new SceneObject("Flash");
        flash.SetActive(false);
        boom.enableOnExplosion.Add(flash);
        var marked = Crate("Prop", new Vector3(0f, 1f, 20f));
        marked.IsKinematic = true;
        marked.SceneObject.AddComponent<AffectOnKinematicRigids>();
        Host.RunFrame();
        // Carrying AffectOnKinematicRigids does not make the prop a trigger for the blast, since
        // only the car's layer does.
        marked.Position = new Vector3(0f, 1f, 30f); // a marked prop on another layer
        Host.RunFrames(3);
        Assert.False(boom.explode);
        // Moves the prop 20 units aside so that the car meets the barrel alone.
        marked.Position = new Vector3(20f, 1f, 30f);

        Game.StartGameplay();
        Assert.True(DriveUntil(() => boom.explode), "the car drives into the barrel");
        Assert.True(flash.ActiveSelf);
        Assert.True(Host.RunUntil(() => Vehicle.rigid.Position.Y > 2f, 1f), $"the blast throws the car up ({Vehicle.rigid.Position})");
        Assert.True(Host.RunUntil(() => boom.activeTime <= 0f, 1.2f), "the push lasts a second");
        // activeTime counts down and stops soon after crossing zero, so it may end slightly
        // negative, but not below -0.03.
        Assert.InRange(boom.activeTime, -0.03f, 0f);
    }

    /// <summary>
    /// Builds an obstacle with the given number of kinematic, trigger-hulled pieces. With none, the
    /// box itself gets the rigid body and becomes the single thing that can break.
    /// </summary>
    private static LevelShatterObstacle Obstacle(string name, Vector3 at, int pieces)
    {
        var box = Box(name, at, new Vector3(3f, 3f, 3f), true);
        // Kept inactive until everything is attached, so that LevelShatterObstacle finds its
        // pieces and bodies when it wakes.
        box.SceneObject.SetActive(false);
        if (pieces == 0) box.SceneObject.AddComponent<Rigidbody>().IsKinematic = true;
        for (int i = 0; i < pieces; i++)
        {
            var piece = new SceneObject("Piece" + i);
            piece.Transform.SetParent(box.Transform, false);
            // Stacks the pieces 1.05 apart from the bottom up: three of them sit at -1, 0.05 and
            // 1.1.
            piece.Transform.LocalPosition = new Vector3(0f, i * 1.05f - 1f, 0f);
            piece.AddComponent<Platform.Render.MeshFilter>().SharedMesh = Platform.Render.BuiltinMeshes.Box;
            piece.AddComponent<Rigidbody>().IsKinematic = true;
            var hull = piece.AddComponent<MeshCollider>();
            hull.Convex = true;
            hull.IsTrigger = true;
        }
        var o = box.SceneObject.AddComponent<LevelShatterObstacle>();
        box.SceneObject.SetActive(true);
        return o;
    }

    [Fact]
    public void AnObstacleWithoutPiecesBreaksAsOneBodyAndLinkedObstaclesBreakOnceEach()
    {
        var single = Obstacle("Single", new Vector3(0f, 1.5f, 10f), 0);
        Host.RunFrame();
        Assert.Equal(1, single.shatterCount);
        Assert.False(single.disableMainCollider);
        var hitter = Crate("Hitter", new Vector3(0f, 1f, 0f));
        hitter.Velocity = new Vector3(0f, 0f, 5f);
        single.HitTarget(hitter, null, false);
        Assert.False(single.shatterRigids[0]!.IsKinematic);
        // The lone body still needs its collider after breaking, so it stays enabled and turns
        // solid. An obstacle with pieces switches its main collider off instead, as checked at the
        // end.
        Assert.True(single.collider!.Enabled);
        Assert.False(single.collider.IsTrigger);

        var a = Obstacle("A", new Vector3(10f, 1.5f, 10f), 3);
        var b = Obstacle("B", new Vector3(20f, 1.5f, 10f), 3);
        // The two obstacles point at each other, so breaking must not travel round the loop. One
        // hit on A gives exactly two events, one from each.
        a.relatedShatterObjects = new LevelShatterObstacle?[] { b };
        b.relatedShatterObjects = new LevelShatterObstacle?[] { a };
        int breaks = 0;
        a.OnShatterEvent.AddListener(() => breaks++);
        b.OnShatterEvent.AddListener(() => breaks++);
        Host.RunFrame();
        a.HitTarget(hitter, null, false);
        Assert.Equal(2, breaks);
        Assert.All(a.shatterRigids.Concat(b.shatterRigids), r => Assert.False(r!.IsKinematic));
        Assert.False(a.collider!.Enabled);
    }
}
