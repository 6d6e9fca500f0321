/*
 * Checks the math gates from the single operation up to the total on screen. The arithmetic and
 * dealing tests use the controller or its parameters alone; the others call Gates, which builds
 * rows of two gates under one inactive root and then wakes them together. No test here loads the
 * main scene: kinematic crates on chosen layers play the vehicle and the stray body. A frame has
 * to run after Gates before the dealt operations are read.
 */
using System.Globalization;
using System.Numerics;
using Game.Level.Gates;
using Game.Vehicles;
using Platform.Core;
using Platform.Effects;
using Platform.Physics3D;
using Platform.UI;
using static Game.Level.Gates.MathMultiplierController;

namespace Game.Tests.levels;

/// <summary>The math gates: the arithmetic and its limits, the dealing, a row passed by the vehicle and the shown total.</summary>
public sealed class MathGateTests : LevelPieceWorld
{
    [Theory]
    [InlineData(0, MathActionEnum.add, 12, 12)]
    [InlineData(4, MathActionEnum.multiply, 2, 8)]
    [InlineData(7, MathActionEnum.divide, 2, 4)] // 3.5 goes to the even 4
    [InlineData(5, MathActionEnum.divide, 2, 2)] // 2.5 goes to 2
    [InlineData(9, MathActionEnum.divide, 3, 3)]
    [InlineData(3, MathActionEnum.subtract, 8, 0)] // never below 0
    [InlineData(6, MathActionEnum.divide, 0, 6)] // no operand to divide by: kept
    [InlineData(6, (MathActionEnum)9, 4, 6)] // an unknown operation keeps the total
    [InlineData(int.MaxValue, MathActionEnum.multiply, 3, int.MaxValue)]
    public void AGateChangesTheTotalAndTheChangeIsAnnounced(int total, MathActionEnum action, int operand, int expected)
    {
        var c = new SceneObject("Gates").AddComponent<MathMultiplierController>();
        c.multiplierValue = total;
        // Records each announcement as an (old, new) pair. Assert.Single then demands exactly one,
        // even where the total stays the same: 6 divided by 0 must announce (6, 6).
        var heard = new List<(int, int)>();
        MultiplierValueChangedEvent += (o, n) => heard.Add((o, n));
        c.DoMath(new MathActionParams(action, operand));
        Assert.Equal(expected, c.multiplierValue);
        Assert.Equal((total, expected), Assert.Single(heard));
    }

    /// <summary>
    /// The last two numbers are the inclusive bounds of the operand. The unknown operation has an
    /// empty sign and only the operand 0.
    /// </summary>
    [Theory]
    [InlineData(MathActionEnum.add, "+", 5, 20)]
    [InlineData(MathActionEnum.multiply, "x", 1, 3)]
    [InlineData(MathActionEnum.subtract, "-", 3, 10)]
    [InlineData(MathActionEnum.divide, "\u00F7", 1, 3)]
    [InlineData((MathActionEnum)7, "", 0, 0)]
    public void EachOperationHasItsSignAndOperandRange(MathActionEnum action, string sign, int min, int max)
    {
        var seen = new HashSet<int>();
        for (int i = 0; i < 400; i++)
        {
            var p = new MathActionParams(action);
            Assert.Equal(sign, p.mathActionSign);
            Assert.InRange(p.mathValue, min, max);
            seen.Add(p.mathValue);
        }
        // Every value in the range must have turned up, so bounds that are too narrow fail as
        // well. Adding has 20 - 5 + 1 = 16 values; if they are drawn evenly, 400 draws miss one of
        // them about once in ten billion runs.
        Assert.Equal(max - min + 1, seen.Count);
    }

    /// <summary>
    /// Returns the controller and the gates as [row][side], where side 0 is the left one at
    /// negative x. The operations are not read here, since the tests run a frame first.
    /// </summary>
    private static (MathMultiplierController c, MathWall[][] rows) Gates(int rows, float firstZ = 20f)
    {
        var root = new SceneObject("MathGates");
        root.SetActive(false); // wakes with its rows, as a loaded scene does
        var c = root.AddComponent<MathMultiplierController>();
        // Two separate material objects, so that a test can tell by reference which one a gate was
        // given.
        c.matPositive = new Platform.Render.Material { Color = Color.Green };
        c.matNegative = new Platform.Render.Material { Color = Color.Red };
        var walls = new MathWall[rows][];
        for (int r = 0; r < rows; r++)
        {
            var row = new SceneObject("Row" + r);
            row.Transform.SetParent(root.Transform, false);
            row.AddComponent<MathWallRow>();
            walls[r] = new MathWall[2];
            for (int g = 0; g < 2; g++)
            {
                // The gates are 4.4 wide and centred at x = -2.2 and 2.2, so they meet at x = 0
                // and cover -4.4 to 4.4. Rows are 30 apart: four rows stand at z = 20, 50, 80 and
                // 110.
                var box = Box("Gate" + g, new Vector3(g == 0 ? -2.2f : 2.2f, 1.5f, firstZ + 30f * r), new Vector3(4.4f, 3f, 1f), true, row.Transform);
                var text = new SceneObject("Text");
                text.Transform.SetParent(box.Transform, false);
                text.AddComponent<TextMesh>();
                var model = new SceneObject("Model");
                model.Transform.SetParent(box.Transform, false);
                model.AddComponent<Platform.Render.MeshRenderer>();
                // Added after the text and model children exist. The tests later read
                // wallIndicator and rend, which nothing here assigns, so the gate has to find them
                // in its own children.
                walls[r][g] = box.SceneObject.AddComponent<MathWall>();
            }
        }
        root.SetActive(true);
        return (c, walls);
    }

    [Fact]
    public void TheFirstRowAlwaysAddsAndEveryGateShowsItsOperationInItsMaterial()
    {
        // The deal is random, so the rule for the first row is tried with five fixed seeds, which
        // also makes a failure repeatable.
        for (int seed = 0; seed < 5; seed++)
        {
            Rng.Seed(seed);
            var (c, rows) = Gates(4);
            Host.RunFrame();
            foreach (var w in rows[0])
            {
                Assert.Equal(MathActionEnum.add, w.mathActionParams!.mathAction);
                Assert.InRange(w.mathActionParams.mathValue, 5, 20);
            }
            foreach (var w in rows.SelectMany(r => r))
            {
                var p = w.mathActionParams!;
                // An add gate with operand 12 must read "+12", formatted independently of the
                // machine's culture.
                Assert.Equal(p.mathActionSign + p.mathValue.ToString(CultureInfo.InvariantCulture), w.wallIndicator!.Text);
                Assert.Same(c.MathMaterial(p.mathAction), w.rend!.SharedMaterial);
            }
            // Removes this seed's gates at once, so the next round does not build a second set in
            // the same place.
            SceneObject.DestroyImmediate(c.SceneObject);
        }
    }

    /// <summary>
    /// A kinematic body stays where it is put. The caller creates it short of the gate and then
    /// sets its position inside, which makes it enter the trigger instead of starting in it.
    /// </summary>
    private static Rigidbody Mover(string name, Vector3 at, int layer)
    {
        var body = Crate(name, at);
        body.IsKinematic = true;
        body.SceneObject.Layer = layer;
        return body;
    }

    [Fact]
    public void AStrayBodyLeavesTheGateArmedAndTheRowActsOnceWithTheGateNearestTheVehicle()
    {
        var (c, rows) = Gates(1);
        Host.RunFrame();
        var left = rows[0][0];
        var right = rows[0][1];
        // At x = 2.2 the stray body goes through the middle of the right gate, so only its layer
        // can be the reason that nothing happens.
        var stray = Mover("Stray", new Vector3(2.2f, 1f, 10f), RearWheelDrive.DefaultLayerValue);
        stray.Position = new Vector3(2.2f, 1f, 20f);
        Host.RunFrames(3);
        Assert.False(right.isTriggered);
        Assert.True(rows[0][0].SceneObject.ActiveInHierarchy);

        // the vehicle straddles the border, nearer the left gate
        var car = Mover("Car", new Vector3(-0.4f, 1f, 10f), RearWheelDrive.CarLayerValue);
        car.Position = new Vector3(-0.4f, 1f, 20f);
        Host.RunFrames(3);
        // The total starts at 0 and a first row deals only additions of 5 or more, so the expected
        // value is the left operand alone. Had both gates acted, the total would be the sum of the
        // two.
        Assert.Equal(Math.Max(0, MathMultiplierController.Apply(0, left.mathActionParams!)), c.multiplierValue);
        Assert.False(left.Transform.Parent!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void TheSpeedDisplayStartsAt20MphWritesGroupSeparatorsAndIsForgottenWithItsLevel()
    {
        var saved = CultureInfo.CurrentCulture;
        // The expected "1,234" needs a culture with a comma between groups; the finally block
        // restores the previous one even when an assertion fails.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
        try
        {
            var ui = new SceneObject("Speed", rectTransform: true);
            // Kept inactive until useMph is set, so the indicator wakes with the flag in place,
            // and before the gates are built.
            ui.SetActive(false);
            var text = ui.AddComponent<Text>();
            ui.AddComponent<MathMultiplierIndicator>().useMph = true;
            ui.SetActive(true);
            var (c, _) = Gates(1);
            Host.RunFrame();
            Assert.Equal(20, c.multiplierValue);
            Assert.Equal("20 mph", text.Value);
            // 20 + 1214 = 1234, the smallest kind of total that needs a group separator, and the
            // text must follow without another frame.
            c.AddCustomValue(1214);
            Assert.Equal("1,234 mph", text.Value);

            SceneObject.DestroyImmediate(ui);
            SceneObject.DestroyImmediate(c.SceneObject);
            // A second set of gates without any display must begin at 0, which shows that the 20
            // was not carried over in static state.
            var (again, _) = Gates(1);
            Host.RunFrame();
            Assert.Equal(0, again.multiplierValue);
        }
        finally { CultureInfo.CurrentCulture = saved; }
    }
}
