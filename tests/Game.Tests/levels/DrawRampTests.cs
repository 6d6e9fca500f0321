/*
 * Plays pointer drags into a LineCreator and checks what follows from them: the pieces on the
 * tablet, the text record saved for the next run, and the chained 3D sections that a
 * DrawedRampController tilts or hides. Each test calls Build first, then usually Draw, and reads
 * the result through Placed, the counter and the ramp. A drawn angle of 270 is a flat section and
 * 315 climbs at 45 degrees. The saved drawing and its restore flag are static, while the stored
 * settings go to a folder of the test's own.
 */
using System.Globalization;
using System.Numerics;
using Game.Level;
using Game.Level.DrawRamp;
using Game.Tests.flow;
using Platform.Core;
using Platform.Hosting;
using Platform.Physics3D;
using Platform.Render;
using Platform.Storage;
using Platform.UI;

namespace Game.Tests.levels;

/// <summary>The draw-a-ramp editor driven by the pointer, its stored drawing, and the 3D ramp its pieces shape.</summary>
public sealed class DrawRampTests : IDisposable
{
    /// <summary>
    /// The random name gives each test instance its own settings folder, so no drawing stored by
    /// one test is read by another.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "varion-drawramp-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost _host = new();
    private readonly List<string> _errors = new();
    /// <summary>
    /// Kept in a field because unsubscribing needs the same delegate; a second, identical lambda
    /// would not match.
    /// </summary>
    private readonly Action<LogLevel, string> _listen;
    private LineCreator _editor = null!;
    private DrawedRampController _ramp = null!;
    private Transform _jump = null!;
    private Text _counter = null!;

    public DrawRampTests()
    {
        // Set before anything reads or writes stored settings, so that they land in the test's
        // folder.
        Paths.SetPersistentData(_dir);
        _listen = (level, m) => { if (level == LogLevel.Error) _errors.Add(m); };
        EngineLog.Message += _listen;
    }

    public void Dispose()
    {
        EngineLog.Message -= _listen;
        _host.Dispose();
        // The store is closed before its folder is deleted. A folder that is missing or still in
        // use raises an IOException, which must not fail a test that has passed.
        StoredSettings.Close();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// A camera, a jump trigger at z 100, a ramp of chained 4 m sections (30, one a piece object) starting at z 80, and
    /// a full-screen drawing area (1080x1920 canvas units on the 540x960 screen) with its pen at the centre.
    /// </summary>
    private void Build(Action<LineCreator>? configure = null, int sections = 30)
    {
        UiFixture.Build(() =>
        {
            new SceneObject("Camera").AddComponent<Camera>();
            new SceneObject("EventSystem").AddComponent<EventSystem>();
            var jump = new SceneObject("JumpTrigger");
            jump.Transform.Position = new Vector3(0f, 5f, 100f);
            // The collider keeps its default depth of 1, so the 5.5 in the expected trigger
            // positions is 5 m plus half of that.
            jump.AddComponent<BoxCollider>().IsTrigger = true;
            jump.AddComponent<JumpTrigger>();
            _jump = jump.Transform;

            Transform? parent = null;
            DrawedRampController? ramp = null;
            // Each section is the child of the one before, so its 4 m offset is local: laid flat,
            // section i stands at z 80 + 4 * i. Hiding or moving one takes all later ones with it.
            for (int i = 0; i < sections; i++)
            {
                var s = new SceneObject("Section" + i);
                s.Transform.SetParent(parent, false);
                s.Transform.LocalPosition = i == 0 ? new Vector3(0f, 5f, 80f) : new Vector3(0f, 0f, 4f);
                s.AddComponent<MeshFilter>().SharedMesh = BuiltinMeshes.Box;
                s.AddComponent<MeshRenderer>();
                s.AddComponent<BoxCollider>().Size = new Vector3(6f, 0.2f, 4f);
                if (i == 0) ramp = s.AddComponent<DrawedRampController>();
                parent = s.Transform;
            }
            ramp!.partsCount = sections;
            // With 90 here, a drawn 315 becomes a pitch of -45, a drawn 300 one of -30, and 270
            // lies flat at 0.
            ramp.angleDiff = 90f;
            _ramp = ramp;

            var canvas = UiFixture.Canvas();
            var area = UiFixture.Rect("DrawArea", canvas, new Vector2(1080f, 1920f));
            area.SceneObject.AddComponent<Image>();
            var pen = UiFixture.Rect("Pen", area, new Vector2(20f, 20f));
            var piece = UiFixture.Rect("Part", area, new Vector2(10f, 20f));
            // The pivot in the middle of the lower edge makes the piece grow away from its
            // starting point and turn around it.
            piece.Pivot = new Vector2(0.5f, 0f);
            var end = UiFixture.Rect("End", piece, new Vector2(2f, 2f));
            // Anchored to the upper edge, End moves along as the height grows and so marks where
            // the next piece has to begin.
            end.AnchorMin = end.AnchorMax = new Vector2(0.5f, 1f);
            var part = piece.SceneObject.AddComponent<LinePart>();
            part.rectTrans = piece;
            part.endPos = end;
            _counter = UiFixture.Rect("Counter", canvas, new Vector2(200f, 80f), new Vector2(0f, 800f)).SceneObject.AddComponent<Text>();

            var editor = area.SceneObject.AddComponent<LineCreator>();
            editor.canvas = canvas.SceneObject.GetComponent<Canvas>();
            editor.handPointer = pen;
            editor.linePart = part;
            editor.handPointerDeltaPos = Vector2.Zero;
            // A piece is full at 100 canvas units, which the drag lengths in the tests are
            // measured against.
            editor.minPartHeight = 20f;
            editor.maxPartHeight = 100f;
            editor.chunksText = _counter;
            // Runs after the defaults above, so a test can override any of them.
            configure?.Invoke(editor);
            _editor = editor;
        });
        _host.RunFrames(2);
    }

    /// <summary>Drags from the screen's centre along a direction for a length in canvas units (2 a pixel), then lets go.</summary>
    private void Draw(Vector2 direction, float canvasLength, int frames = 60)
    {
        var from = new Vector2(270f, 480f);
        // 350 canvas units become 175 pixels. The direction must not be zero, as normalizing it
        // would give NaN.
        var to = from + Vector2.Normalize(direction) * canvasLength / 2f;
        _host.Drag(new[] { from, to }, frames);
        // Waits out the drag's own frames and three more, so that the release has been handled
        // before a test looks.
        _host.RunFrames(frames + 3);
    }

    private int Placed => _editor.lineParts.Count(p => p.completed);

    [Fact]
    public void ADragPlacesAPieceForEachFullLengthAndDropsTheUnfinishedOneOnRelease()
    {
        Build();
        // 350 units hold three full pieces of 100; the 50 left over are the fourth piece, hidden
        // on release.
        Draw(new Vector2(1f, 1f), 350f);

        Assert.Equal(3, Placed);
        Assert.Equal(3, _editor.partIndex);
        Assert.Equal("3/8", _counter.Value);
        Assert.False(_editor.lineParts[3].SceneObject.ActiveSelf);
        // each piece starts where the one before ended, pointing up and to the right
        for (int i = 0; i < 3; i++)
        {
            var p = _editor.lineParts[i];
            Assert.Equal(100f, p.currentSize.Y, 3);
            // Rotation 0 points up and grows counter-clockwise, so up and to the right is -45,
            // read as 315.
            Assert.Equal(315f, p.currentRot, 0);
            if (i > 0) Assert.True(Vector3.Distance(_editor.lineParts[i - 1].GetEndWorldPos(), p.Transform.Position) < 0.5f);
        }
        // the ramp takes the drawn angle (45 degrees up) on three sections; the others vanish
        Assert.True(_ramp.firstRampRend!.Enabled);
        Assert.Equal(-45f, Wrap(_ramp.rampParts[1].EulerAngles.X), 0);
        Assert.True(_ramp.rampParts[2].SceneObject.ActiveInHierarchy);
        // Only the first unused section needs checking, since the later ones hang below it.
        Assert.False(_ramp.rampParts[3].SceneObject.ActiveSelf);
        Assert.Equal(_ramp.rampParts[2].Position.Z + 5.5f, _jump.Position.Z, 3);
        Assert.Empty(_errors);
    }

    [Fact]
    public void ReleasingBeforeTheFirstPieceIsFullClearsTheTablet()
    {
        Build(e => e.trashButton = new SceneObject("Trash").AddComponent<Button>());
        // 60 units is more than the least height of 20 but short of a full 100, so a piece is
        // begun and never completed.
        Draw(Vector2.UnitY, 60f, 20);
        Assert.Equal(0, Placed);
        Assert.Equal(0, _editor.partIndex);
        Assert.False(_editor.trashButton!.Interactable);
        // The first section is hidden by its renderer and colliders. It carries the controller and
        // is the parent of the whole chain, so it cannot simply be switched off.
        Assert.False(_ramp.firstRampRend!.Enabled);
        Assert.All(_ramp.GetComponents<Collider>(), c => Assert.False(c.Enabled));
        Assert.Equal("0/8", _counter.Value);
    }

    [Fact]
    public void PiecesBeyondTheAllowedNumberAreNotPlacedAndThePulseStarts()
    {
        Build();
        // 1150 units would make eleven pieces. Even the 480 pixels from the centre to the screen's
        // edge, 960 units, are more than the eight allowed.
        Draw(Vector2.UnitY, 1150f, 120);
        Assert.Equal(8, Placed);
        Assert.Equal("8/8", _counter.Value);
        Assert.True(_editor.pulseAnimState);
        Assert.False(_editor.lineParts[8].completed);
    }

    [Theory]
    // records as written (invariant) and as an earlier version wrote them in a comma culture
    [InlineData("de-DE", "12.5;-40;55;315", true)]
    [InlineData("de-DE", "12,5;-40;55;315", true)]
    [InlineData("en-US", "12.5;-40;55;315;9", true)]
    [InlineData("en-US", "12.5;-40;55", false)]
    [InlineData("en-US", "12,5;-40;55;315", false)]
    [InlineData("en-US", "x;-40;55;315", false)]
    public void APieceRecordIsWrittenInvariantAndReadInEitherForm(string culture, string record, bool reads)
    {
        // The culture belongs to the running thread and must be put back, whatever the test's
        // outcome.
        var previous = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo(culture);
        try
        {
            Build();
            var part = _editor.lineParts[0];
            part.SceneObject.SetActive(true);
            // The invariant form has to be tried first: German reads "12.5" as 125, the dot being
            // its group separator. Group separators must be refused too, or "12,5" would pass as
            // 125 under en-US. Fewer than four fields fail, and a fifth is ignored.
            Assert.Equal(reads, part.SetStringValue(record));
            if (!reads) return;
            Assert.Equal(new Vector2(12.5f, -40f), part.currentPos);
            Assert.Equal(55f, part.currentSize.Y);
            // Whatever form was read, the record is written back with a dot and exactly four
            // fields.
            Assert.Equal("12.5;-40;55;315", part.GetStringValue());
        }
        finally { CultureInfo.CurrentCulture = previous; }
    }

    [Fact]
    public void TheDrawingIsSavedAtTheRunsStartAndComesBackAfterAFailedRun()
    {
        Build();
        // 250 units leave two full pieces, so the saved text is two records with one '#' between
        // them.
        Draw(new Vector2(1f, 2f), 250f);
        _editor.SaveLines();
        string saved = LineCreator.SavedLastLines;
        Assert.Equal(2, saved.Split('#').Length);
        Assert.Equal(saved, StoredSettings.GetString("SavedLastLines"));
        Assert.True(LineCreator.RevertLastLinesAndCreateIt);

        // Empties the tablet, so that the pieces counted below can only have come from the saved
        // text.
        _editor.ResetLine();
        // A successful restore uses up the flag, which is why the second call further down returns
        // false.
        Assert.True(_editor.RevertLines());
        Assert.False(LineCreator.RevertLastLinesAndCreateIt);
        Assert.Equal(2, Placed);
        // the pen waits at the end of the last piece
        Assert.True(Vector3.Distance(_editor.lineParts[1].GetEndWorldPos(), _editor.handPointer!.Position) < 0.5f);
        // a finish hit clears the flag: the next load starts with an empty tablet
        Assert.False(_editor.RevertLines());
    }

    [Fact]
    public void ARecordThatCannotBeReadEndsTheRestoredChainAndIsNotCounted()
    {
        Build();
        // The middle record has three fields instead of four. The third is readable but is dropped
        // as well, because its piece would follow a gap.
        LineCreator.SavedLastLines = "0;0;100;0#0;100;100#0;200;100;0";
        // Both statics are set by hand; without the flag RevertLines would return false and leave
        // the text unread.
        LineCreator.RevertLastLinesAndCreateIt = true;
        Assert.True(_editor.RevertLines());
        Assert.Equal(1, Placed);
        Assert.Equal(1, _editor.partIndex);
        Assert.Equal("1/8", _counter.Value);
        Assert.False(_editor.lineParts[1].SceneObject.ActiveSelf);
        Assert.False(_ramp.rampParts[1].SceneObject.ActiveSelf);
    }

    [Fact]
    public void TheClearSwitchEmptiesTheSavedDrawingAndKeepsNewOnesUnsaved()
    {
        Build();
        LineCreator.SavedLastLines = "0;0;100;0";
        _editor.SetClearLines(true);
        Assert.Equal("", StoredSettings.GetString("SavedLastLines"));
        Assert.Equal(1, StoredSettings.GetInt("ClearLinesValue"));
        Draw(Vector2.UnitY, 250f);
        // Two pieces are on the tablet by now, yet the switch keeps both the text and the restore
        // flag as they were.
        _editor.SaveLines();
        Assert.Equal("", LineCreator.SavedLastLines);
        Assert.False(LineCreator.RevertLastLinesAndCreateIt);
    }

    [Fact]
    public void TheTutorialDrawingIsOnTheTabletAtTheFirstGame()
    {
        Build(e =>
        {
            var tutorial = new SceneObject("Tutorial", rectTransform: true, e.Transform);
            for (int i = 0; i < 3; i++)
            {
                var copy = SceneObject.Instantiate(e.linePart!.SceneObject, tutorial.Transform);
                var r = (RectTransform)copy.Transform;
                // Copies 100 tall at heights 0, 100 and 200 stand end to end, as a drawn chain
                // would.
                r.AnchoredPosition = new Vector2(0f, 100f * i);
                r.SizeDelta = new Vector2(10f, 100f);
            }
            e.tutorialRamp = tutorial;
        });
        Assert.Equal(3, Placed);
        Assert.Equal("3/8", _counter.Value);
        // The three records are there although the test neither draws nor calls SaveLines.
        Assert.Equal(3, LineCreator.SavedLastLines.Split('#').Length);
    }

    /// <summary>
    /// Each row holds the drawn angles, which of the first three sections show, and the trigger's
    /// z. Flat sections start at 80, 84 and 88, so three of them put the trigger at 88 + 5.5 =
    /// 93.5.
    /// </summary>
    public static TheoryData<float[], bool[], float> Drawings() => new()
    {
        // no piece: every section gone, the trigger 5 m and half its depth past the first
        { Array.Empty<float>(), new[] { false, false, false }, 80f + 5.5f },
        // a gap: its section hides, and with it the sections it carries, which move the trigger no farther
        { new[] { 270f, DrawedRampController.NoPiece, 315f }, new[] { true, false, false }, 80f + 5.5f },
        // flat pieces: the trigger past the last one
        { new[] { 270f, 270f, 270f }, new[] { true, true, true }, 88f + 5.5f },
    };

    [Theory]
    [MemberData(nameof(Drawings))]
    public void TheRampShowsTheDrawnSectionsAndMovesItsJumpTriggerPastTheLast(float[] drawn, bool[] shown, float triggerZ)
    {
        Build();
        // The angles a row does not list become NoPiece, giving one entry for each of the 30
        // sections.
        var angles = Enumerable.Repeat(DrawedRampController.NoPiece, 30).ToArray();
        drawn.CopyTo(angles, 0);
        _ramp.InitRamp(angles);
        Assert.Equal(shown[0], _ramp.firstRampRend!.Enabled);
        // Visibility in the hierarchy is what counts: after a gap a section has a piece of its
        // own, but its parent is hidden.
        for (int i = 1; i < shown.Length; i++) Assert.Equal(shown[i], _ramp.rampParts[i].SceneObject.ActiveInHierarchy);
        Assert.Equal(triggerZ, _jump.Position.Z, 3);
        // The trigger moves along z only; x and height stay as built.
        Assert.Equal(new Vector2(0f, 5f), new Vector2(_jump.Position.X, _jump.Position.Y));
    }

    [Fact]
    public void ARampWithFewerSectionsThanAnglesLeavesItsJumpTriggerWhereItIs()
    {
        Build(sections: 10);
        var angles = Enumerable.Repeat(300f, 30).ToArray();
        _ramp.InitRamp(angles);
        // 85.5 is the place for an empty drawing, 80 + 5.5, and not the 100 the trigger was built
        // at.
        Assert.Equal(85.5f, _jump.Position.Z, 3);
        // Drawn angles are absolute: all ten nested sections read -30 in world space, where equal
        // local tilts would add up along the chain.
        Assert.All(_ramp.rampParts, s => Assert.Equal(-30f, Wrap(s.EulerAngles.X), 0));
    }

    /// <summary>
    /// Turns an Euler angle from 0 to 360 into a signed one, so 315 reads as -45; exactly 180 stays
    /// as it is.
    /// </summary>
    private static float Wrap(float degrees) => degrees > 180f ? degrees - 360f : degrees;
}
