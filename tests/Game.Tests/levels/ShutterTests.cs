/*
 * Tests how a structure of linked pieces breaks, counts its losses and remembers them. Piece, Link
 * and Config build one: pieces with bodies, links between them, and the ShutterPartsConfig that
 * holds the list. A strike reaches CollisionDetected on a piece, and the state from CurrentState
 * tells whether struck pieces vanish or fall. A broken permanent piece stores 1 under its own key,
 * which hides it at the next load. The breaking tests run a frame after building, before they
 * strike.
 */
using System.Numerics;
using Game.Flow;
using Game.Level.Shutter;
using Game.Vehicles;
using Platform.Core;
using Platform.Physics3D;
using Platform.Storage;
using Platform.UI;
using S = Game.Level.Shutter.ShutterPartsConfig.ShutterCollisionState;

namespace Game.Tests.levels;

/// <summary>The breakable structure: the pieces' stored keys, support, the vanish-and-brake mode and the completion bar.</summary>
public sealed class ShutterTests : LevelPieceWorld
{
    /// <summary>
    /// The path is each ancestor followed by a slash, then one more slash and the piece's own name,
    /// hence the double slash. The hashes are pinned because a key has to stay the same between
    /// runs for stored breaks to be found.
    /// </summary>
    [Theory]
    [InlineData(new[] { "Root", "Block", "Wall" }, "Root/Block/Wall//Brick", -1081958592)]
    [InlineData(new string[0], "/Brick", -462758188)]
    public void APermanentPieceIsKeyedByTheStableHashOfItsPath(string[] ancestors, string path, int hash)
    {
        Transform? parent = null;
        foreach (var name in ancestors)
        {
            var o = new SceneObject(name);
            o.Transform.SetParent(parent, false);
            parent = o.Transform;
        }
        var brick = new SceneObject("Brick");
        brick.Transform.SetParent(parent, false);
        var piece = brick.AddComponent<ShutterPart>();
        Assert.Equal(path, piece.GetParentsNameString());
        Assert.Equal("GameElementHelper_Collide_" + hash, piece.PrefsKey);
    }

    /// <summary>A piece: a kinematic body with a box collider under a parent, at a height.</summary>
    private static ShutterPart Piece(string name, Transform parent, Vector3 at, bool grounded = false)
    {
        var box = Box(name, at, Vector3.One, false, parent);
        box.SceneObject.AddComponent<Rigidbody>().IsKinematic = true;
        var p = box.SceneObject.AddComponent<ShutterPart>();
        p.isGrounded = grounded;
        return p;
    }

    /// <summary>
    /// Each piece keeps its own list, so a link is entered on both sides.
    /// </summary>
    private static void Link(ShutterPart a, ShutterPart b, float probability = 0f)
    {
        a.connectedShutterParts.Add(new ShutterPart.ConnectedShutterParts { shutterPart = b, probabilityFactor = probability });
        b.connectedShutterParts.Add(new ShutterPart.ConnectedShutterParts { shutterPart = a, probabilityFactor = probability });
    }

    private static ShutterPartsConfig Config(params ShutterPart?[] parts)
    {
        var c = new SceneObject("Shutter").AddComponent<ShutterPartsConfig>();
        c.sceneShutterParts = parts;
        return c;
    }

    /// <summary>
    /// Fill is standing / total and the label its complement: 30 of 40 gives 0.75 and 25 %, 2 of 3
    /// leaves 33.3, shown as 33. Without pieces the factor is 1, not 0 / 0.
    /// </summary>
    [Theory]
    [InlineData(40, 10, 0.75f, "25 %")]
    [InlineData(3, 1, 2f / 3f, "33 %")]
    [InlineData(0, 0, 1f, "0 %")] // a structure without pieces: nothing destroyed
    public void TheBarShowsTheStandingShareAndItsLabelTheDestroyedShare(int count, int broken, float fill, string label)
    {
        var wall = new SceneObject("Wall").Transform;
        var parts = Enumerable.Range(0, count).Select(i => Piece("B" + i, wall, new Vector3(i * 1.1f, 0.5f, 80f), true)).ToArray();
        // The config is never handed the bar: it finds the object by this name, and the label
        // below it.
        var ui = new SceneObject(ShutterPartsConfig.CompletionBarName, rectTransform: true);
        var bar = ui.AddComponent<Image>();
        new SceneObject("Label", true, ui.Transform).AddComponent<Text>();
        var c = Config(parts);
        Host.RunFrame();
        for (int i = 0; i < broken; i++) parts[i].SceneObject.SetActive(false);
        Host.RunFrame();
        c.UpdateCopletionBar();
        Assert.Equal(fill, c.GetCompletionFactor(), 4);
        Assert.Equal(fill, bar.FillAmount, 4);
        Assert.Equal(label, ui.GetComponentInChildren<Text>()!.Value);
    }

    [Fact]
    public void OnlyNeighboursAtOrBelowSupportAPieceAndAnEvaluationUnderWayCountsAsUnsupported()
    {
        var wall = new SceneObject("Wall").Transform;
        var ground = Piece("Ground", wall, new Vector3(0f, 0.5f, 80f), grounded: true);
        var high = Piece("High", wall, new Vector3(1.1f, 3.5f, 80f));
        var low = Piece("Low", wall, new Vector3(1.1f, 1.5f, 80f));
        Link(low, high); // the low piece rests on nothing but the high one above it
        Link(high, ground);
        var c = Config(low, high, ground);
        Host.RunFrame();
        Assert.False(low.IsSupported());
        // The high piece at 3.5 rests on the ground piece at 0.5, but this does not help the low
        // one at 1.5, whose one link leads upwards.
        Assert.True(high.IsSupported());
        Assert.True(ground.IsSupported());

        // a chain whose only path down runs through the piece being evaluated
        Host.RunFrame();
        var a = Piece("A", wall, new Vector3(5f, 1.5f, 80f));
        var b = Piece("B", wall, new Vector3(6f, 1.5f, 80f));
        var g = Piece("G", wall, new Vector3(6f, 0.5f, 80f), grounded: true);
        Link(a, b);
        Link(b, g);
        Host.RunFrame();
        // b is evaluated first and asks a, whose only way down (b) is still under way
        Assert.True(b.IsSupported());
        // The verdict on a, reached while b was still open, holds for the frame, so it stays false
        // although b has turned out supported.
        Assert.False(a.IsSupported());
        Host.RunFrame();
        // In a new frame the old verdicts no longer count: a is asked first, goes to b and from
        // there down to g.
        Assert.True(a.IsSupported());
    }

    [Fact]
    public void AFastVehicleMakesStruckPiecesVanishAndIsBrakedUntilSlowThenPiecesFallForGood()
    {
        LaunchMain();
        var wall = new SceneObject("Wall").Transform;
        var pieces = Enumerable.Range(0, 3).Select(i => Piece("B" + i, wall, new Vector3(i * 1.1f, 0.5f, 80f), true)).ToArray();
        var c = Config(pieces);
        Host.RunFrame();
        var body = Vehicle.rigid;
        body.Velocity = new Vector3(0f, 2f, 30f);
        // CurrentState is more than a query: each call in the vanish state also takes a tenth off
        // the car's forward speed, so the loop ends by its own calls.
        var seen = new List<float>();
        while (c.CurrentState() == S.disableObject) seen.Add(body.Velocity.Z);
        Assert.Equal(27f, seen[0], 3);
        // The tenth call leaves 10.46, which still counts as fast; the eleventh leaves 9.4, which
        // the next call finds slow enough. The threshold lies between the two.
        Assert.Equal(11, seen.Count); // 30 x 0.9^11 = 9.4
        Assert.Equal(2f, body.Velocity.Y);
        body.Velocity = new Vector3(0f, 0f, 40f);
        // The change to falling is final: 40 is faster than the start, yet the state holds and the
        // car is not braked.
        Assert.Equal(S.enableRigid, c.CurrentState());
        Assert.Equal(40f, body.Velocity.Z);

        pieces[0].CollisionDetected(Vehicle.Transform);
        Assert.True(pieces[0].SceneObject.ActiveSelf);
        Assert.False(pieces[0].rigid!.IsKinematic);
        Assert.Equal(1, StoredSettings.GetInt(pieces[0].PrefsKey));
    }

    [Fact]
    public void WithoutAVehicleStruckPiecesFallAsBodiesAndAStrikeByAnUnmarkedBodyDoesNothing()
    {
        var wall = new SceneObject("Wall").Transform;
        var a = Piece("A", wall, new Vector3(0f, 0.5f, 80f), true);
        var b = Piece("B", wall, new Vector3(1.1f, 0.5f, 80f), true);
        Link(a, b, probability: 1f);
        Config(a, b);
        Host.RunFrame();
        var stray = new SceneObject("Stray");
        // Marking is by component: the stray lacks AffectOnKinematicRigids, so its strike must
        // leave the piece kinematic.
        a.CollisionDetected(stray.Transform);
        Assert.True(a.rigid!.IsKinematic);
        var marked = new SceneObject("Marked");
        marked.AddComponent<Game.Level.AffectOnKinematicRigids>();
        a.CollisionDetected(marked.Transform);
        Assert.False(a.rigid.IsKinematic);
        Assert.False(b.rigid!.IsKinematic); // the neighbour is pulled along as a body
    }

    [Fact]
    public void APermanentPieceBrokenInOneAttemptIsAbsentFromTheStartOfTheNext()
    {
        SceneManager.Register("Wall", _ =>
        {
            var root = new SceneObject("Wall").Transform;
            Piece("Brick", root, new Vector3(0f, 0.5f, 80f), true);
        });
        try { BreakAndReload(); }
        finally { SceneManager.Unregister("Wall"); }
    }

    private void BreakAndReload()
    {
        Host.LoadScene("Wall", SceneLoadMode.Additive);
        var piece = SceneObject.FindFirstOfType<ShutterPart>()!;
        Host.RunFrame();
        piece.ActivateShutterPart(false, false);
        // The key comes from the path, so the brick built by the second load has the same one and
        // finds this 1.
        Assert.Equal(1, StoredSettings.GetInt("GameElementHelper_Collide_-1941635809"));
        SceneManager.Unload("Wall");
        Host.RunFrame();
        Host.LoadScene("Wall", SceneLoadMode.Additive);
        // No frame has run since the load, so the piece must already be off by the end of loading.
        // The search has to include inactive objects or it would miss it.
        Assert.False(SceneObject.FindFirstOfType<ShutterPart>(includeInactive: true)!.SceneObject.ActiveSelf);
    }
}
