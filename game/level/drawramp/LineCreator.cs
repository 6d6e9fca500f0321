/*
 * Turns finger drags into a chain of pieces on a canvas and passes their angles to the 3D ramp.
 * Wake hides the panels and builds a fixed pool of pieces, and Initialize fills it from the
 * tutorial or the saved drawing once the level is loaded. While the finger is down, Update
 * stretches the current piece, and NextPart marks it placed and takes the next from the pool. The
 * edits share partIndex, currentPart and the pieces' completed flags, then call InitRamp and
 * SetChunkText so that ramp and counter follow. GameplayStart ends a running drag before it saves
 * the drawing.
 */
using System.Globalization;
using System.Numerics;
using Game.Ads;
using Game.Flow;
using Game.Meta;
using Game.Presentation;
using Game.Vehicles;
using Platform.Core;
using Platform.Render;
using Platform.Storage;
using Platform.UI;

namespace Game.Level.DrawRamp;

/// <summary>
/// The draw-a-ramp editor of the play menu: the player drags on the drawing area and a chain of straight pieces
/// grows toward the finger, each piece starting where the last one ended. The pieces' angles shape the 3D ramp
/// (<see cref="DrawedRampController"/>); the drawing is saved when the run starts and comes back after a failed run.
/// Placed on the drawing area itself, whose presses and releases it takes.
/// </summary>
public sealed class LineCreator : Component, IPointerDownHandler, IPointerUpHandler
{
    public const string chunkTextFormat = "{0}/{1}";
    /// <summary>
    /// Size of the piece pool and of the angle array. Available stops at 29 because a drag shows
    /// one unfinished piece beyond the placed ones: with 29 placed, that extra piece is
    /// lineParts[29], the last in the pool.
    /// </summary>
    public const int maxLineLength = 30;
    public const string SavedLastLinesKey = "SavedLastLines";
    public const string VideoChunkCountKey = "VideoChunkCount";
    public const string ClearLinesValueKey = "ClearLinesValue";

    /// <summary>Restore the saved drawing at the next load; a finish hit, a shredding or a won mission clears it.</summary>
    public static bool RevertLastLinesAndCreateIt;

    /// <summary>
    /// Tells whether _sll has been read from storage: -1 before the first read, 1 once it was read
    /// or set. After that the getter answers from memory.
    /// </summary>
    private static int _savedLineStatus = -1;
    private static string _sll = "";
    /// <summary>
    /// Cached count, with -1 for not read yet. The getter raises a negative stored number to 0, so
    /// the cache can't be mistaken for unread after a load.
    /// </summary>
    private static int _vcc = -1;
    private static LineCreator? instance;

    /// <summary>
    /// Static fields outlive a scene, so a world reset puts them back by hand. The -1 values make
    /// the next access read storage again.
    /// </summary>
    static LineCreator() => Runtime.WorldReset += () =>
    {
        RevertLastLinesAndCreateIt = false;
        _savedLineStatus = -1;
        _sll = "";
        _vcc = -1;
        instance = null;
    };

    public Toggle? clearLinesToggle;
    public AnimatedObject[] pulseNoLineAnims = Array.Empty<AnimatedObject>();
    /// <summary>
    /// When on, StartGameplay needs canStartGame, which InitRamp sets through ShowTapAnim once a
    /// piece is placed. When off, a run may start with no ramp.
    /// </summary>
    public bool startOnlyWhenChunks = true;
    /// <summary>
    /// When on, a drawing is restored only while RevertLastLinesAndCreateIt is set, and the
    /// ClearLines switch stops saving. When off, neither check applies.
    /// </summary>
    public bool clearLinesOnSucces = true;
    public Canvas? canvas;
    public RectTransform? handPointer;
    public LinePart? linePart;
    /// <summary>
    /// The two heights bound the drawn length of the piece under the finger. Going beyond the
    /// larger one also finishes the piece, so it sets the length of a placed piece too.
    /// </summary>
    public float minPartHeight = 20f;
    public float maxPartHeight = 55f;
    public Vector2 handPointerDeltaPos = new(0f, 500f);
    public Button? playButton;
    public Button? trashButton;
    public Button? undoButton;
    public bool alwaysUseTutorialRamp;
    public SceneObject? tutorialRamp;
    public float pitchStart = 0.5f;
    public float pitchDelta = 0.01f;
    public GuiRectAnim[] tabletAnim = Array.Empty<GuiRectAnim>();
    public GuiRectAnim[] tabletUpgradeAnim = Array.Empty<GuiRectAnim>();
    public GuiRectAnim[] tabletButtonAnim = Array.Empty<GuiRectAnim>();
    public GuiRectAnim[] tabletButtonTitlesAnim = Array.Empty<GuiRectAnim>();
    public GuiRectAnim[] tabletTutorialAnim = Array.Empty<GuiRectAnim>();
    public GuiRectAnim[] tabletTutorialAnim2 = Array.Empty<GuiRectAnim>();
    public GuiRectAnim? tapGuiAnim;
    public GuiRectAnim? drawGuiAnim;
    public Text? chunksText;
    public SceneObject? videoButtonParent;

    /// <summary>
    /// Cached switch: -1 until read from storage, then 0 or 1.
    /// </summary>
    [NonSerialized] public int clearLinesValue = -1;
    [NonSerialized] public bool isRampController;
    [NonSerialized] public bool pulseAnimState;
    [NonSerialized] public LinePart[] lineParts = Array.Empty<LinePart>();
    [NonSerialized] public LinePart[] tutorialRampLines = Array.Empty<LinePart>();
    [NonSerialized] public LinePart? prevPart;
    [NonSerialized] public LinePart? currentPart;
    /// <summary>
    /// Number of pool pieces in use, and so the index of the next one to take. During a drag it
    /// includes the unfinished piece at partIndex - 1; after release it is the number of placed
    /// pieces.
    /// </summary>
    [NonSerialized] public int partIndex;
    [NonSerialized] public Vector2 handPointerDefaultPos;
    [NonSerialized] public Vector2 partDefaultPos;
    [NonSerialized] public Camera? cam3D;
    [NonSerialized] public bool isReady;
    /// <summary>
    /// Set while a run may start. It also marks the tap hint as shown, so ShowTapAnim and
    /// HideTapAnim act only when it changes.
    /// </summary>
    [NonSerialized] public bool canStartGame;
    /// <summary>
    /// Whether the tablet was left open. OnBoardHide doesn't clear it, which lets OnBoardShow open
    /// the tablet again when the menu returns.
    /// </summary>
    [NonSerialized] public bool tabletIsShown;
    [NonSerialized] public bool pointerDown;
    [NonSerialized] public Vector2 handPointerStartPos;
    [NonSerialized] public Vector3 mouseStartPos;
    /// <summary>
    /// Start of the current piece in the pen's anchored coordinates, with handPointerDeltaPos
    /// already added.
    /// </summary>
    [NonSerialized] public Vector2 currentPartPos0;
    [NonSerialized] public float currentDist;

    private DrawedRampController? _rampController;
    private GameManager? _manager;
    private BoardManager? _boards;
    private bool _listeningLevelLoad;
    private bool _listeningUpgrades;

    /// <summary>The scene's ramp drawer, if it has one.</summary>
    public static LineCreator? Instance => instance is { IsDestroyed: false } ? instance : instance = SceneObject.FindFirstOfType<LineCreator>();

    /// <summary>The last drawing: the placed pieces' records joined by "#", empty for none.</summary>
    public static string SavedLastLines
    {
        get
        {
            if (_savedLineStatus < 0)
            {
                _sll = StoredSettings.GetString(SavedLastLinesKey, "");
                _savedLineStatus = 1;
            }
            return _sll;
        }
        set
        {
            _sll = value ?? "";
            _savedLineStatus = 1;
            StoredSettings.SetString(SavedLastLinesKey, _sll);
        }
    }

    /// <summary>Ramp pieces earned by rewarded videos.</summary>
    public static int VideoChunkCount
    {
        get
        {
            if (_vcc < 0) _vcc = Math.Max(0, StoredSettings.GetInt(VideoChunkCountKey, 0));
            return _vcc;
        }
        set
        {
            // Reading the property first loads the stored count, so an unchanged value causes no
            // write.
            if (value == VideoChunkCount) return;
            _vcc = value;
            StoredSettings.SetInt(VideoChunkCountKey, value);
        }
    }

    /// <summary>The player's switch that keeps the tablet clear: nothing is saved while it is on.</summary>
    public bool ClearLines
    {
        get
        {
            if (clearLinesValue < 0) clearLinesValue = StoredSettings.GetInt(ClearLinesValueKey, 0);
            return clearLinesValue == 1;
        }
        set
        {
            clearLinesValue = value ? 1 : 0;
            StoredSettings.SetInt(ClearLinesValueKey, clearLinesValue);
        }
    }

    public DrawedRampController? RampController
    {
        get
        {
            // Searches again when the remembered ramp has been destroyed. While the scene has no
            // ramp, each access repeats the search.
            if (!isRampController || _rampController is null || _rampController.IsDestroyed)
            {
                _rampController = SceneObject.FindFirstOfType<DrawedRampController>();
                isRampController = _rampController is not null;
            }
            return _rampController;
        }
    }

    /// <summary>The pieces the player may place now, never more than the piece objects leave room for while drawing.</summary>
    private static int Available => Math.Clamp(CarParameterManager.AvailableDrawRampChunks, 1, maxLineLength - 1);

    protected override void Wake()
    {
        instance = this;
        HideGroup(tabletAnim, deactivate: false);
        HideGroup(tabletUpgradeAnim, deactivate: true);
        HideGroup(tabletButtonAnim, deactivate: true);
        HideGroup(tabletButtonTitlesAnim, deactivate: true);
        HideGroup(tabletTutorialAnim, deactivate: true);
        HideGroup(tabletTutorialAnim2, deactivate: true);

        CarParameterManager.EngineUpgradeEvent += EngineUpgradeEvent;
        _manager = GameManager.Instance;
        if (_manager is not null) _manager.OnGameplayStart += GameplayStart;
        _boards = BoardManager.Instance;
        if (_boards is not null)
        {
            _boards.OnBoardShow += OnBoardShow;
            _boards.OnBoardHide += OnBoardHide;
        }
        if (clearLinesToggle is not null)
        {
            clearLinesToggle.SetIsOnWithoutNotify(ClearLines);
            clearLinesToggle.OnValueChanged.AddListener(SetClearLines);
        }

        cam3D = Camera.Main;
        SetButtons(false);
        if (linePart is not null && handPointer is not null)
        {
            // The template's position is read before any piece moves, because Hide sends pieces
            // back to it.
            var template = linePart.rectTrans ?? (RectTransform)linePart.Transform;
            partDefaultPos = template.AnchoredPosition;
            handPointerDefaultPos = handPointer.AnchoredPosition;
            lineParts = new LinePart[maxLineLength];
            // The template itself is piece 0 and only the other 29 are copies. All are switched
            // off after copying and come on as the drawing grows.
            lineParts[0] = linePart;
            for (int i = 1; i < maxLineLength; i++)
            {
                var copy = SceneObject.Instantiate(linePart.SceneObject, linePart.Transform.Parent);
                copy.Name = "Part_" + i.ToString(CultureInfo.InvariantCulture);
                lineParts[i] = copy.GetComponent<LinePart>()!;
            }
            foreach (var p in lineParts) p.SceneObject.SetActive(false);
        }
        else EngineLog.Error($"[{nameof(LineCreator)}] '{SceneObject.Name}' needs its piece template and its pen");
        currentPart = null;

        if (tutorialRamp is not null)
        {
            tutorialRampLines = tutorialRamp.GetComponentsInChildren<LinePart>(includeInactive: true).ToArray();
            tutorialRamp.SetActive(ShowsTutorial());
        }

        var levels = LevelSelectController.Instance;
        // With no level controller, or a level already loaded, there is no load event to wait for.
        // Otherwise LevelLoaded runs Initialize later, and isReady keeps Update idle until then.
        if (levels is null || levels.IsLevelLoaded) Initialize();
        else
        {
            _listeningLevelLoad = true;
            LevelSelectController.LevelLoadedEvent += LevelLoaded;
        }
    }

    /// <summary>
    /// The first source that applies decides: the inspector switch, then live ops if its manager
    /// exists, then the level selection. A variant index of -1 counts as the first variant only in
    /// the last case.
    /// </summary>
    private bool ShowsTutorial()
    {
        if (alwaysUseTutorialRamp) return true;
        if (LiveOpsManager.Instance is { } liveOps) return liveOps.missionIndex == 0 && liveOps.variantIndex == 0;
        var levels = LevelSelectController.Instance;
        return levels is not null && levels.CurrentSelectedLevelIndex == 0 && levels.CurrentVariantIndex <= 0;
    }

    protected override void OnDestroy()
    {
        // The event is static and would keep calling this component after its destruction, so the
        // handler has to be removed here.
        CarParameterManager.EngineUpgradeEvent -= EngineUpgradeEvent;
        if (_manager is { IsDestroyed: false }) _manager.OnGameplayStart -= GameplayStart;
        if (_boards is { IsDestroyed: false })
        {
            _boards.OnBoardShow -= OnBoardShow;
            _boards.OnBoardHide -= OnBoardHide;
        }
        if (_listeningLevelLoad) LevelSelectController.LevelLoadedEvent -= LevelLoaded;
        ListenToUpgrades(false);
        if (instance == this) instance = null;
    }

    private void LevelLoaded(string levelName, bool success, SceneObject[]? roots)
    {
        // One load is enough. Clearing the flag as well tells OnDestroy that nothing is left to
        // remove.
        LevelSelectController.LevelLoadedEvent -= LevelLoaded;
        _listeningLevelLoad = false;
        if (!IsDestroyed) Initialize();
    }

    private void Initialize()
    {
        // The pool is empty when Wake found no piece template or pen. Returning here leaves
        // isReady false, so Update never reaches for a piece.
        if (lineParts.Length == 0) return;
        // Before the first attempt, or without a game manager, the count is 0 and the tutorial
        // drawing is used. Later attempts bring back the saved one.
        int attempts = _manager?.AttemptsCounter ?? 0;
        if (attempts != 0) RevertLines();
        else RevertDefaultLines(false);
        // Needed even after a restore, because RevertLines can return early without refreshing the
        // counter.
        SetChunkText();
        isReady = true;
        // a level that loads under the shown play menu missed its showing
        if (_boards is { CurrentBoard: BoardManager.Board.playMenu }) OnBoardShow(BoardManager.Board.playMenu);
    }

    // ---- stored drawing ----

    /// <summary>Brings the saved drawing back onto the tablet; false when there is nothing to restore.</summary>
    public bool RevertLines()
    {
        if (clearLinesOnSucces && !RevertLastLinesAndCreateIt) return false;
        // The permission is used up by one restore. SaveLines or RevertDefaultLines must set it
        // again before the next.
        RevertLastLinesAndCreateIt = false;
        string saved = SavedLastLines;
        if (saved.Length == 0 || lineParts.Length == 0) return false;
        var records = saved.Split('#');
        // the drawing is a chain: a record that cannot be read ends it, and the pieces before it stand
        int n = 0;
        for (; n < records.Length && n < lineParts.Length; n++)
        {
            var piece = lineParts[n];
            piece.SceneObject.SetActive(true);
            piece.ReadState();
            if (!piece.SetStringValue(records[n]))
            {
                EngineLog.Warning($"[{nameof(LineCreator)}] the saved ramp drawing's piece {n + 1} cannot be read; the drawing keeps its first {n}");
                break;
            }
            piece.completed = true;
        }
        // Also clears the piece whose record failed, which was already switched on. With three
        // records and a bad second one, n is 1 and pieces from index 1 up are hidden.
        for (int i = n; i < lineParts.Length; i++) Hide(lineParts[i]);
        if (n == 0)
        {
            ResetLine(false);
            return false;
        }
        if (n >= 2) prevPart = lineParts[n - 2];
        SetButtons(true);
        ResetPointerStartPos(lineParts[n - 1]);
        currentPart = null;
        currentDist = 0f;
        // Must be set before InitRamp, since ShowTapAnim refuses to allow a start while partIndex
        // is 0.
        partIndex = n;
        InitRamp();
        SetChunkText();
        if (n < Available) SetPulseAnim(false);
        else
        {
            prevPart = null;
            currentDist = maxPartHeight + 1f;
            SetPulseAnim(true);
        }
        return true;
    }

    public void RevertDefaultLines() => RevertDefaultLines(true);

    /// <summary>Puts the prepared tutorial drawing on the tablet.</summary>
    public void RevertDefaultLines(bool withSound)
    {
        if (tutorialRampLines.Length > 0)
        {
            foreach (var p in tutorialRampLines) p.ReadState();
            // The tutorial takes the same path as a saved drawing: it is written as records,
            // permitted, then restored. This replaces whatever drawing was stored before.
            SavedLastLines = string.Join("#", tutorialRampLines.Select(p => p.GetStringValue()));
            RevertLastLinesAndCreateIt = true;
            RevertLines();
        }
        if (withSound) SfxManager.Instance?.PlaySound(SfxManager.ClipType.buttonDown, 0.5f, 1f, 0f, false);
    }

    /// <summary>Keeps the placed pieces for the next load of the level (the run has started).</summary>
    public void SaveLines()
    {
        if (ClearLines && clearLinesOnSucces) return;
        int a = Available;
        // Pieces past the allowed count are left out, and so is the unfinished one, whose
        // completed flag is still false.
        SavedLastLines = string.Join("#", lineParts.Take(a).Where(p => p.completed).Select(p => p.GetStringValue()));
        RevertLastLinesAndCreateIt = true;
    }

    public void SetClearLines(bool state)
    {
        ClearLines = state;
        // Drops only the stored drawing; the pieces now on the tablet stay.
        if (ClearLines) SavedLastLines = "";
        SfxManager.Instance?.PlaySound(SfxManager.ClipType.buttonDown, 1f, state ? 1f : 0.925f, 0f, false);
    }

    // ---- drawing ----

    public void OnPointerDown(PointerEventData eventData) => PointerDown();
    public void OnPointerUp(PointerEventData eventData) => PointerUp();

    public void PointerDown()
    {
        // A second press during a drag is ignored, so it can't shift the start positions the
        // movement is measured from.
        if (pointerDown || handPointer is null) return;
        pointerDown = true;
        // The pen's start and the finger's start are taken together, and Update moves the pen by
        // the finger's change. A finger that goes 30 right and 40 up moves the pen by the same
        // amount, wherever it touched.
        handPointerStartPos = handPointer.AnchoredPosition;
        mouseStartPos = PointerOnCanvas();
        SetButtons(false);
    }

    public void PointerUp()
    {
        if (!pointerDown) return;
        pointerDown = false;
        // Checked before Undo lowers the count. At 2, one piece is placed and one unfinished, so
        // the buttons come on; at 1 nothing is placed yet.
        if (partIndex > 1) SetButtons(true);
        // the piece under the finger counts only once it was dragged past its full length
        if (currentPart is not null) Undo(false);
    }

    protected override void Update()
    {
        if (!isReady || !pointerDown || handPointer is null) return;
        int a = Available;
        // The bound is one above the allowed count to leave room for the unfinished piece. With 3
        // allowed, partIndex reaches 4 when the third piece is placed; from then on the pen stands
        // still and the pulse warns.
        if (partIndex < a + 1)
        {
            var moved = PointerOnCanvas() - mouseStartPos;
            handPointer.AnchoredPosition = handPointerStartPos + new Vector2(moved.X, moved.Y);
            // NextPart takes the pen's place in this frame as the start, so the pen must be moved
            // first. The first distance is then 0 and the piece shows at minPartHeight.
            if (currentPart is null) NextPart();
            currentDist = GetDistanceFromPointer();
            // With the default limits, a distance of 10 draws a piece of 20 and a distance of 70
            // draws one of 55. The second case also passes the check below and finishes the piece.
            currentPart!.SetPos(currentPartPos0, Math.Clamp(currentDist, minPartHeight, maxPartHeight), LookAtPointerRotation(currentPart));
        }
        else
        {
            SetPulseAnim(true);
            currentDist = GetDistanceFromPointer();
        }
        if (currentDist > maxPartHeight && currentPart is not null)
        {
            // The pen must jump to the finished piece's end before NextPart, which reads the new
            // start from the pen.
            ResetPointerStartPos(currentPart);
            NextPart();
        }
    }

    public void NextPart()
    {
        // The pitch rises with each piece: with the defaults, partIndex 4 gives 0.5 + 0.01 * 4 =
        // 0.54.
        SfxManager.Instance?.PlaySound(SfxManager.ClipType.resultPageTick, 0.7f, pitchStart + pitchDelta * partIndex, 0f, false);
        Vibration.PlayMediumVibe(false);
        int a = Available;
        if (partIndex < a + 1)
        {
            currentPartPos0 = DrawingPoint;
            // Null after a release or on an empty tablet, in which case no piece is marked as
            // placed by this call.
            prevPart = currentPart;
            currentPart = lineParts[partIndex];
            currentPart.SceneObject.SetActive(true);
            partIndex++;
            if (prevPart is not null)
            {
                prevPart.completed = true;
                // The pen has just been put at the finished piece's end, so the new piece starts
                // out pointing the same way until the finger moves.
                currentPart.SetPos(currentPartPos0, minPartHeight, PrevLookAtPointerRotation(currentPart));
            }
        }
        else
        {
            // With no room left partIndex stays as it is, and the last allowed piece becomes the
            // current one and counts as placed.
            currentPart = lineParts[a - 1];
            currentPart.SceneObject.SetActive(true);
            currentPart.completed = true;
        }
        // Runs after the completed flags are set, because the ramp is built from those flags.
        InitRamp();
        SetChunkText();
    }

    /// <summary>The next piece starts at this piece's end: the pen goes there and the finger's movement counts from now.</summary>
    public void ResetPointerStartPos(LinePart part)
    {
        if (handPointer is null) return;
        // The world position is set first and the anchored one read back, so later movement starts
        // from the piece's end.
        handPointer.Position = part.GetEndWorldPos();
        handPointerStartPos = handPointer.AnchoredPosition;
        mouseStartPos = PointerOnCanvas();
        currentPartPos0 = DrawingPoint;
    }

    public Vector2 GetHandPointerAnchoredPosition() => handPointer?.AnchoredPosition ?? Vector2.Zero;
    public Vector3 GetHandPointerWorldPosition() => handPointer?.Position ?? Vector3.Zero;
    public Vector3 CurrentDeltaMousePos() => PointerOnCanvas() - mouseStartPos;
    /// <summary>
    /// Both points contain handPointerDeltaPos, so it cancels out and the result is how far the pen
    /// has moved from the piece's start.
    /// </summary>
    public float GetDistanceFromPointer() => Vector2.Distance(currentPartPos0, DrawingPoint);

    private Vector2 DrawingPoint => GetHandPointerAnchoredPosition() + handPointerDeltaPos;

    /// <summary>The rotation that points a piece from its start toward the pen.</summary>
    public Quaternion LookAtPointerRotation(LinePart part) => PointAt(part, part.Transform.Position);

    /// <summary>The rotation that points from the last placed piece's start toward the pen.</summary>
    public Quaternion PrevLookAtPointerRotation(LinePart part) => PointAt(part, (prevPart ?? part).Transform.Position);

    private Quaternion PointAt(LinePart part, Vector3 from)
    {
        var pen = GetHandPointerWorldPosition();
        var v = new Vector2(from.X - pen.X, from.Y - pen.Y);
        // the pen on the piece's start points nowhere: the piece keeps its angle
        if (v.LengthSquared() < 1e-8f) return part.Transform.LocalRotation;
        v = Vector2.Normalize(v);
        // The vector runs from the pen back to the start, and the added 90 makes straight up the
        // zero angle. A pen directly above gives -90 + 90 = 0; one directly to the right gives 180
        // + 90 = 270.
        return Quat.Euler(0f, 0f, MathF.Atan2(v.Y, v.X) * 57.29578f + 90f);
    }

    private Vector3 PointerOnCanvas()
    {
        var p = Input.PointerPosition;
        // Without a canvas the movement is measured in raw screen units.
        if (canvas is null) return new Vector3(p, 0f);
        var c = canvas.ScreenToCanvas(new Vector3(p, 0f), cam3D);
        return new Vector3(c, 0f);
    }

    // ---- undo and clear ----

    public void Undo() => Undo(true);

    public bool CanMakeUndo() => partIndex > 0;

    public void Undo(bool sound)
    {
        if (partIndex < 1) return;
        // Lowered first, so that it becomes the index of the last piece in use, which is the one
        // to hide.
        partIndex--;
        Hide(lineParts[partIndex]);
        if (partIndex == 0)
        {
            ResetLine();
            return;
        }
        if (sound) SfxManager.Instance?.PlaySound(SfxManager.ClipType.buttonDown, 0.5f, 1f, 0f, false);
        // The pen goes back to the end of the piece that is now last, and a null currentPart makes
        // the next drag take a new piece from there.
        ResetPointerStartPos(lineParts[partIndex - 1]);
        currentPart = null;
        InitRamp();
        SetChunkText();
        if (partIndex < Available) SetPulseAnim(false);
    }

    public void ResetLine() => ResetLine(true);

    private void ResetLine(bool sound)
    {
        if (sound) SfxManager.Instance?.PlaySound(SfxManager.ClipType.buttonDown, 0.5f, 1f, 0f, false);
        SetButtons(false);
        foreach (var p in lineParts) Hide(p);
        currentPart = null;
        prevPart = null;
        partIndex = 0;
        if (handPointer is not null) handPointer.AnchoredPosition = handPointerDefaultPos;
        // With no piece completed, this sends NoPiece for all entries and so clears the ramp. It
        // can't allow a start again, and HideTapAnim then withdraws the permission.
        InitRamp();
        HideTapAnim(false);
        SetChunkText();
        SetPulseAnim(false);
    }

    private void Hide(LinePart p)
    {
        // The ramp, the counter and the saved drawing all go by this flag, so switching the object
        // off would not be enough.
        p.completed = false;
        p.SceneObject.SetActive(false);
        if ((p.rectTrans ?? p.Transform as RectTransform) is { } r) r.AnchoredPosition = partDefaultPos;
    }

    // ---- the ramp and the hints ----

    /// <summary>Hands every piece's angle to the 3D ramp: its world z angle when placed, else <see cref="DrawedRampController.NoPiece"/>.</summary>
    public void InitRamp()
    {
        // Sent at full length so that removed pieces are reported too. The ramp goes through the
        // entries it is given, and a section without one would keep its old tilt.
        var angles = new float[maxLineLength];
        bool any = false;
        for (int i = 0; i < angles.Length; i++)
        {
            var p = i < lineParts.Length ? lineParts[i] : null;
            if (p is not null && p.completed)
            {
                angles[i] = p.Transform.EulerAngles.Z;
                any = true;
            }
            else angles[i] = DrawedRampController.NoPiece;
        }
        if (any) ShowTapAnim(false);
        RampController?.InitRamp(angles);
    }

    public void ShowTapAnim(bool force)
    {
        // Passing force skips the need for a piece, but not the check that the hint is already
        // shown.
        if ((partIndex <= 0 && !force) || canStartGame) return;
        canStartGame = true;
        if (tapGuiAnim is not null)
        {
            tapGuiAnim.Show();
            drawGuiAnim?.Hide();
        }
    }

    public void HideTapAnim(bool hideAll)
    {
        if (!canStartGame) return;
        canStartGame = false;
        if (tapGuiAnim is not null) tapGuiAnim.Hide();
        if (drawGuiAnim is not null)
        {
            // A starting run hides both hints, while a cleared tablet brings the drawing hint
            // back.
            if (hideAll) drawGuiAnim.Hide();
            else drawGuiAnim.Show();
        }
    }

    public void SetChunkText()
    {
        // The text shows the count as CarParameterManager gives it, without the limits that
        // Available puts on drawing.
        int a = CarParameterManager.AvailableDrawRampChunks;
        if (chunksText is not null)
            chunksText.Value = string.Format(CultureInfo.InvariantCulture, chunkTextFormat, lineParts.Count(p => p.completed), a);
        videoButtonParent?.SetActive((_manager?.AttemptsCounter ?? 0) >= 2 && a < CarParameterManager.MaxDrawRampChunksWithVideo);
    }

    public void SetPulseAnim(bool state)
    {
        // The animations are touched only on a real change, so Update can call this in each frame
        // without restarting them.
        if (pulseAnimState == state) return;
        pulseAnimState = state;
        foreach (var anim in pulseNoLineAnims)
        {
            if (anim is null) continue;
            anim.loop = state;
            if (state) anim.Enable();
            else anim.EnableRewers();
        }
    }

    private void SetButtons(bool interactable)
    {
        if (playButton is not null) playButton.Interactable = interactable;
        if (trashButton is not null) trashButton.Interactable = interactable;
        if (undoButton is not null) undoButton.Interactable = interactable;
    }

    // ---- the run and the menu ----

    public void StartGameplay()
    {
        if (canStartGame || !startOnlyWhenChunks) _manager?.StartGameplay();
    }

    private void GameplayStart()
    {
        // The drag must end first: this removes the unfinished piece and updates the ramp before
        // the drawing is saved.
        if (pointerDown) PointerUp();
        SaveLines();
        HideTapAnim(true);
    }

    private void EngineUpgradeEvent(int level)
    {
        SetChunkText();
        SetPulseAnim(false);
    }

    public void TabletChunkVideoButton() => QVPluginsBinding.ShowVideo(QVPluginsBinding.BonusType.tablet_chunk);

    /// <summary>A tablet_chunk video was watched: one more drawable ramp piece.</summary>
    public void TabletChunkVideoSucces()
    {
        VideoChunkCount++;
        SetChunkText();
        SetPulseAnim(false);
    }

    private void OnBoardShow(BoardManager.Board board)
    {
        if (board != BoardManager.Board.playMenu || tabletAnim.Length == 0) return;
        int games = _manager?.AttemptsCounter ?? 0;
        Group(tabletAnim, false);
        // By attempts: at 0 only the titles show; at 1 the upgrades and their hint, without
        // titles; from 2 on the upgrades, the tablet buttons and the titles.
        Group(tabletUpgradeAnim, games >= 1);
        Group(tabletButtonAnim, games >= 2);
        Group(tabletButtonTitlesAnim, games != 1);
        Group(tabletTutorialAnim, false);
        Group(tabletTutorialAnim2, games == 1);
        if (games == 1) ListenToUpgrades(true);
        // Comes last because ShowTabletButton decides by the state of the first tablet button,
        // which the calls above have just set.
        if (tabletIsShown) ShowTabletButton();
    }

    /// <summary>The second game's hint points at the upgrades: the first press of an upgrade button (bought or not) retires it.</summary>
    private void AnyUpgradeButtonsClicked(UpgradeButton.UpgradeButtonTypeEnum button)
    {
        ListenToUpgrades(false);
        Group(tabletTutorialAnim2, false);
        Group(tabletButtonTitlesAnim, true);
    }

    private void ListenToUpgrades(bool on)
    {
        // Keeps the handlers attached at most once, even if the menu is shown several times during
        // the second game.
        if (on == _listeningUpgrades) return;
        _listeningUpgrades = on;
        if (on)
        {
            UpgradeButton.OnButtonActionEvent += AnyUpgradeButtonsClicked;
            UpgradeButton.OnPlayDontEnoughCoinsAnimEvent += AnyUpgradeButtonsClicked;
        }
        else
        {
            UpgradeButton.OnButtonActionEvent -= AnyUpgradeButtonsClicked;
            UpgradeButton.OnPlayDontEnoughCoinsAnimEvent -= AnyUpgradeButtonsClicked;
        }
    }

    private void OnBoardHide(BoardManager.Board board)
    {
        if (board != BoardManager.Board.playMenu) return;
        foreach (var g in new[] { tabletAnim, tabletUpgradeAnim, tabletButtonAnim, tabletButtonTitlesAnim, tabletTutorialAnim, tabletTutorialAnim2 })
            Group(g, false);
    }

    /// <summary>The tablet button: opens the tablet (in place of the upgrade panel) or closes it.</summary>
    public void ShowTabletButton()
    {
        if (tabletAnim.Length == 0) return;
        SfxManager.Instance?.PlaySound(SfxManager.ClipType.buttonDown, 1f, 1f, 0f, false);
        // The tablet and its button are opposites: a shown button means a closed tablet, so this
        // call opens it. The next call finds the button hidden and closes the tablet. An empty
        // button group counts as hidden.
        bool open = tabletButtonAnim.Length > 0 && tabletButtonAnim[0] is { show: true };
        tabletIsShown = open;
        Group(tabletAnim, open);
        Group(tabletUpgradeAnim, !open);
        Group(tabletButtonAnim, !open);
        Group(tabletButtonTitlesAnim, !open);
        Group(tabletTutorialAnim, false);
        Group(tabletTutorialAnim2, false);
    }

    private static void Group(GuiRectAnim[] group, bool show)
    {
        foreach (var g in group)
        {
            if (g is null) continue;
            if (show) g.Show();
            else g.Hide();
        }
    }

    private static void HideGroup(GuiRectAnim[] group, bool deactivate)
    {
        foreach (var g in group)
        {
            if (g is null) continue;
            // Set before hiding, so that this first hide already follows it.
            if (deactivate) g.disableObjectOnHide = true;
            g.HideImmediately();
        }
    }
}
