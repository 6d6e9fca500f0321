/*
 * Checks when logged errors turn into an UnexpectedErrorException, and how engine objects refuse
 * NaN and infinity. The small components do the work from inside a frame: Complainer logs a line,
 * Drifter assigns a bad value, and the test then runs frames and reads host.Errors.
 * Application.DevelopmentMode and EngineLog are shared static state, so the flag is reset after
 * each test and the error count is compared with an earlier reading.
 */
using System.Numerics;
using Platform.Core;
using Platform.Hosting;
using Platform.Physics2D;
using Platform.Physics3D;
using Platform.Render;

namespace Platform.Tests.core;

/// <summary>Error lines fail a headless run unless it expects them; a refused non-finite value names its producer in development mode.</summary>
public sealed class ErrorLineTests : IDisposable
{
    /// <summary>
    /// The theory ends with development mode on, so it is switched off for whatever runs next.
    /// </summary>
    public void Dispose() => Application.DevelopmentMode = false;

    private sealed class Complainer : Component
    {
        public string? Line;
        protected override void Update()
        {
            if (Line is not null) EngineLog.Error(Line);
            // Cleared after logging, so a line set by the test is reported in one frame only.
            Line = null;
        }
    }

    [Fact]
    public void AnUnexpectedErrorLineFailsTheFrameAfterWhichItWasLoggedAndAnExpectedOneDoesNot()
    {
        using (var host = new HeadlessHost())
        {
            var c = new SceneObject("c").AddComponent<Complainer>();
            host.ExpectErrors("the disk is full");
            c.Line = "Store: the disk is full, the value stays in memory";
            host.RunFrame();
            host.RunFrame();
            c.Line = "Store: something else went wrong";
            var e = Assert.Throws<UnexpectedErrorException>(host.RunFrame);
            Assert.Equal(new[] { "Store: something else went wrong" }, e.Lines);
            // Two frames have passed without a throw, so the failing call is the third.
            Assert.Contains("by frame 3", e.Message);
            host.RunFrame(); // thrown once
            // Errors holds the expected line as well as the unexpected one.
            Assert.Equal(2, host.Errors.Count);
        }

        // logged after the last frame, it is the end of the run that fails; a host that reports errors itself never throws
        var late = new HeadlessHost();
        EngineLog.Error("Late: after the last frame");
        Assert.Throws<UnexpectedErrorException>(late.Dispose);
        using (var quiet = new HeadlessHost { FailOnErrors = false })
        {
            int before = EngineLog.ErrorCount;
            EngineLog.Error("Quiet: counted, not thrown");
            quiet.RunFrame();
            Assert.Equal(before + 1, EngineLog.ErrorCount);
        }
    }

    /// <summary>Hands its target a non-finite value every frame, as a broken follow step would.</summary>
    private sealed class Drifter : Component
    {
        public Rigidbody? Body;
        public Rigidbody2D? Flat;
        public Camera? Cam;

        protected override void Update() => Drift();

        /// <summary>
        /// The name of this method is part of the test: the trace is expected to read
        /// "Drifter.Drift".
        /// </summary>
        private void Drift()
        {
            if (Body is not null) Body.Velocity = new Vector3(0f, float.PositiveInfinity, 0f);
            else if (Flat is not null) Flat.Position = new Vector2(float.NaN, 1f);
            else if (Cam is not null) Cam.FieldOfView = float.NaN;
            else Transform.Position = new Vector3(float.NaN, 0f, 0f);
        }
    }

    public static TheoryData<string> Targets => new() { "transform", "body", "flat body", "camera" };

    [Theory]
    [MemberData(nameof(Targets))]
    public void ANonFiniteValueIsRefusedAndInDevelopmentModeItsFirstRefusalNamesWhatProducedIt(string target)
    {
        foreach (bool dev in new[] { false, true })
        {
            Application.DevelopmentMode = dev;
            using var host = new HeadlessHost();
            host.ExpectErrors("non-finite", "NaN ignored", "(NaN, 1) ignored");
            var o = new SceneObject("Rig");
            var drifter = o.AddComponent<Drifter>();
            // Holds for the plain transform; the other cases replace it with a check on the
            // property that Drifter writes for them.
            Func<bool> unchanged = () => o.Transform.Position == Vector3.Zero;
            switch (target)
            {
                case "body":
                    var body = drifter.Body = o.AddComponent<Rigidbody>();
                    // Only finiteness is checked, since the simulation may change the velocity of
                    // a body during the frames.
                    unchanged = () => body.Velocity.IsFinite();
                    break;
                case "flat body":
                    var flat = drifter.Flat = o.AddComponent<Rigidbody2D>();
                    // Without gravity the body stays at the origin, so the exact comparison with
                    // zero is valid.
                    flat.GravityScale = 0f;
                    unchanged = () => flat.Position == Vector2.Zero;
                    break;
                case "camera":
                    var cam = drifter.Cam = o.AddComponent<Camera>();
                    cam.FieldOfView = 60f;
                    unchanged = () => cam.FieldOfView == 60f;
                    break;
            }
            host.RunFrames(3);
            Assert.True(unchanged(), $"{target}: the value was refused");
            var lines = host.Errors;
            // One refused value per frame over three frames gives three lines, in either mode.
            Assert.Equal(3, lines.Count);
            if (dev)
            {
                Assert.EndsWith("(from Drifter.Drift)", lines[0]);
                Assert.DoesNotContain("(from", lines[1]); // the first refusal of each object is traced
            }
            else Assert.All(lines, l => Assert.DoesNotContain("(from", l));
        }
    }
}
