using System.Numerics;
using Game.Flow;
using Game.Presentation;
using Platform.Content;
using Platform.Core;
using Platform.Hosting;
using Platform.Storage;
using Platform.UI;
using B = Game.Flow.BoardManager.Board;
using SdkCore = Sdk.Core.Core;

namespace Game.Tests.flow;

/// <summary>
/// Every text a player sees on every board and in a run, in every language and at the window sizes the window checks
/// use, is drawn inside the panel it sits on (the nearest drawn ancestor, or the screen where it sits on none) and
/// clear of the pictures drawn on that panel (a badge beside it); what comes and goes (the run's notifications and
/// floating numbers, the tutorial's marks, the sliding new-car timer) keeps off the badges and texts around it.
/// Drawn bounds are each glyph's advance across and the band from a little below the baseline to the capitals.
/// </summary>
public sealed class TextFitTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "varion-textfit-" + Guid.NewGuid().ToString("N"));
    private HeadlessHost? _host;

    public void Dispose()
    {
        _host?.Dispose();
        VarionTypeConfig.varionType = VarionTypeEnum.Unknown;
        StoredSettings.Close();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private void StartGame(int width, int height, VarionTypeEnum title = VarionTypeEnum.Unknown)
    {
        _host = new HeadlessHost(width: width, height: height);
        Paths.SetPersistentData(_dir);
        global::Game.Tests.meta.ReturningPlayer.NoStartLogo();
        ContentLoader.Install();
        SceneManager.Unregister("Main");
        if (title == VarionTypeEnum.Unknown) VarionTypeConfig.InstallStartupHook();
        else VarionTypeConfig.varionType = title;
        SdkCore.InstallStartupHook();
        Assert.NotNull(_host.LoadScene("Boot"));
        Assert.NotNull(_host.LoadScene("Main"));
        Assert.True(_host.RunUntil(() => SdkCore.IsInitialized, 5f));
        Assert.True(_host.RunUntil(() => LevelSelectController.Instance!.IsLevelLoaded, 3f));
        // a side-view title has no car of the 3D garage to wait for
        Assert.True(_host.RunUntil(() => Game.Vehicles.NewCarCounterManager.Instance is not { } cars || cars.IsCarLoaded, 20f), "the vehicle loads");
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(900, 700)]
    [InlineData(1920, 1080)]
    public void EveryShownTextOfEveryBoardIsDrawnInsideItsPanelAndClearOfItsBadgesInEveryLanguage(int width, int height) => Boards(width, height);

    /// <summary>Every title but the default one (checked above at every size), each with its own HUD, pages and roster.</summary>
    public static TheoryData<VarionTypeEnum> OtherTitles() =>
        new(Enum.GetValues<VarionTypeEnum>().Where(t => t is not VarionTypeEnum.Unknown and not VarionTypeEnum.Salvoran));

    [Theory]
    [MemberData(nameof(OtherTitles))]
    public void EveryTitlesBoardsFitInEveryLanguageInTheDefaultWindow(VarionTypeEnum title) => Boards(540, 960, title);

    private void Boards(int width, int height, VarionTypeEnum title = VarionTypeEnum.Unknown)
    {
        StartGame(width, height, title);
        var boards = BoardManager.Instance!;
        var faults = new List<string>();
        foreach (var board in Enum.GetValues<B>())
        {
            if (board is B.none or B.gamePlay or B.gamePlayLO or B.resultPage or B.liveOps_resultPage) continue; // shown below, as a run shows them
            boards.ShowBoard(board);
            if (!Settle(boards, board)) { faults.Add($"{board} did not show ({Unsettled(boards, board)})"); continue; }
            AllLanguages(board.ToString(), faults);
            boards.ShowBoard(B.playMenu);
            Settle(boards, B.playMenu);
        }
        // the upgrade tutorial's marks over the bought upgrades leave the buttons' texts readable (a mark stands in
        // for its button's tier medal)
        var tutorial = SceneObject.FindAllOfType<Game.Meta.GameTutorial>(includeInactive: true).SingleOrDefault()?.Transform;
        foreach (var mark in tutorial is null ? [] : new[] { "EngineDone", "TiresDone" })
        {
            var r = ((RectTransform)tutorial!.Find(mark)!).WorldRect;
            foreach (var text in SceneObject.Find("Canvas/PlayMenu/UpgradeBoard")!.GetComponentsInChildren<Text>())
                if (text.Transform.Parent?.Parent?.SceneObject.Name != "Tiers" && Shown(text) is Rect ink && r.Intersect(ink) is { Width: > 0f, Height: > 0f })
                    faults.Add($"{mark} {r} covers {NameOf(text)} \"{text.Value}\" drawn {ink}");
        }

        // the live-ops page once all missions are done: its banner instead of the next reward
        boards.ShowBoard(B.liveOps_resultPage);
        if (Settle(boards, B.liveOps_resultPage) && Game.Meta.LiveOpsResultScreenController.Instance is { } liveOps)
        {
            liveOps.nextRewardSceneObject?.SetActive(false);
            liveOps.missionsCompletedSceneObject?.SetActive(true);
            AllLanguages("liveOps_resultPage", faults);
        }
        else faults.Add("liveOps_resultPage did not show");
        boards.ShowBoard(B.playMenu);
        Settle(boards, B.playMenu);

        // from the menu into the run: the sliding new-car timer never crosses a level badge on its way out
        var gm = GameManager.Instance!;
        gm.StartGameplay();
        var timer = (RectTransform?)SceneObject.Find("Canvas/PlayMenu/NewCarTimer")?.Transform;
        var badges = new[] { "Canvas/PlayMenu/LevelBadge", "Canvas/GamePlay/TopBar" }.Select(b => SceneObject.Find(b)?.Transform).OfType<RectTransform>().ToList();
        for (int frame = 0; frame < 60 && timer is not null; frame++)
        {
            _host!.RunFrame();
            foreach (var badge in badges)
                if (timer.SceneObject.ActiveInHierarchy && badge.SceneObject.ActiveInHierarchy && timer.WorldRect.Intersect(badge.WorldRect) is { Width: > 0f, Height: > 0f } both
                    && both.Overlaps(Canvas(timer)))
                    faults.Add($"frame {frame} of the run's start: {NameOf(timer)} {timer.WorldRect} over {NameOf(badge)} {badge.WorldRect}");
        }
        _host!.RunSeconds(1f);
        AllLanguages("gamePlay", faults);
        gm.EndGameplay();
        // a title whose run counts toward the live-ops missions ends on their page
        _host.RunUntil(() => boards.CurrentBoard is B.resultPage or B.liveOps_resultPage, 3f);
        if (boards.CurrentBoardIs(B.liveOps_resultPage) && Settle(boards, B.liveOps_resultPage)) AllLanguages("the run's liveOps_resultPage", faults);
        else if (Settle(boards, B.resultPage))
        {
            // the page writes its title in the language of the moment: each title it shows, in each language
            var page = Game.Meta.ResultScreenManager.Instance;
            foreach (var key in new[] { "mission_completed", "try_again" })
                AllLanguages($"resultPage titled {key}", faults, () =>
                {
                    if (page?.titleTxt is { } title) title.Value = LocalizeString.GetLocalizeOrReplaceKey(key).ToUpperInvariant();
                });
        }
        else faults.Add($"resultPage did not show (current {boards.CurrentBoard})");
        Assert.True(Checked > 0, "no text was checked");
        Assert.True(faults.Count == 0, $"at {width}x{height}:\n" + string.Join("\n", faults.Distinct()));
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(900, 700)]
    [InlineData(1920, 1080)]
    public void TheRunsNotificationsFitTheirPanelsAndItsFloatingNumbersRiseBelowTheHudsBadges(int width, int height)
    {
        StartGame(width, height);
        var gm = GameManager.Instance!;
        gm.StartGameplay();
        _host!.RunSeconds(1f);
        var points = Game.Vehicles.PointsManager.Instance!;
        points.notificationAnim!.Show();
        points.driftNotificationAnim!.Show();
        _host.RunSeconds(1.5f);
        var faults = new List<string>();
        var service = SdkCore.Localization!;
        foreach (var language in service.GetAllLanguageNames().ToList())
        {
            service.SetActiveLanguage(language);
            for (int kind = 0; kind < points.pointTypeLabelsKeys.Length; kind++)
            {
                if (points.pointTypeLabelsKeys[kind].Length == 0) continue;
                // as the panel shows an award merged from repeats, with a large value
                points.notificationTxtLabel!.Value = points.PointLabelString(kind, true) + " x3";
                points.notificationTxtValue!.Value = 123456.ToString("N0", System.Globalization.CultureInfo.CurrentCulture);
                points.driftNotificationTxtLabel!.Value = points.PointLabelString(kind, true);
                _host.RunFrame();
                foreach (var fault in Faults()) faults.Add($"gamePlay in {language}: {fault}");
            }
        }
        service.SetActiveLanguage("English");

        // hits all over the picture, one after the other, each watched while it rises and fades, against every panel
        // of the run's HUD
        var cam = gm.cam!;
        var hud = new[] { "Canvas-Gameplay/VehicleHud", "Canvas/GamePlay" }
            .SelectMany(root => SceneObject.Find(root)!.Transform.Children)
            .Where(t => t.SceneObject.GetComponent<Image>() is not null).Cast<RectTransform>().ToList();
        Assert.NotEmpty(hud);
        for (float y = 0.1f; y <= 1.001f; y += 0.1f)
            for (float x = 0.1f; x <= 0.901f; x += 0.2f)
            {
                points.ShowHitNotification(cam.ViewportToWorldPoint(new Vector3(x, y, 20f)));
                var label = points.hitNotificationAnimBuffer[points.hitNotificationAnimBufferIndex];
                for (int frame = 0; frame < 120 && label.SceneObject.ActiveSelf; frame++)
                {
                    _host.RunFrame();
                    if (label.txt is not { } text || Shown(text) is not Rect ink) continue;
                    foreach (var badge in hud)
                    {
                        if (!badge.SceneObject.ActiveInHierarchy || badge.SceneObject.GetComponent<Image>() is not { } image || !Visible(image)) continue;
                        var both = badge.WorldRect.Intersect(ink);
                        if (both.Width > 0f && both.Height > 0f)
                            faults.Add($"the hit at ({x:0.0}, {y:0.0}) \"{text.Value}\" drawn {ink} over {NameOf(badge)} {badge.WorldRect}");
                    }
                }
            }
        Assert.True(faults.Count == 0, $"at {width}x{height}:\n" + string.Join("\n", faults.Distinct()));
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(900, 700)]
    [InlineData(1920, 1080)]
    public void EveryPopupOverTheMenuFitsItsPanelsInEveryLanguage(int width, int height)
    {
        StartGame(width, height);
        var boards = BoardManager.Instance!;
        Settle(boards, B.playMenu);
        var faults = new List<string>();

        // the video's apology, as the game words it: the popup takes its texts when shown, so they are written anew
        var question = QuestionPopup.Instance!;
        foreach (var message in new[] { "no_video", "watch_whole_video" })
        {
            string Say(string key, string fallback) => question.useUpperCase ? LocalizeString.GetLocalize(key, fallback).ToUpperInvariant() : LocalizeString.GetLocalize(key, fallback);
            question.ShowPopup(Say("sorry", "Sorry"), Say(message, message), Say("ok", "Ok"));
            Popped(question, "the question popup");
            AllLanguages($"the question popup saying {message}", faults, () =>
            {
                question.titleText!.Value = Say("sorry", "Sorry");
                question.messageText!.Value = Say(message, message);
                question.okText!.Value = Say("ok", "Ok");
            });
            question.HidePopup();
            Popped();
        }

        // the fortune wheel, waiting for a video and free
        var wheel = Game.Meta.Rewards.FortuneWheelPopup.Instance!;
        foreach (bool free in new[] { false, true })
        {
            Game.Meta.Rewards.FortuneWheelPopup.PopupTimeStart = TimeUtils.GetNowSeconds() - (free ? wheel.TimeIntervalForShow + 1 : 0);
            wheel.Show();
            Popped(wheel, "the fortune wheel");
            AllLanguages(free ? "the free fortune wheel" : "the fortune wheel", faults);
            wheel.Hide();
            Popped();
        }

        var bonus = Game.Meta.BonusLevelPopup.Instance!;
        bonus.Show();
        Popped(bonus, "the bonus level offer");
        AllLanguages("the bonus level offer", faults);
        bonus.Hide();
        Popped();

        var unlock = Game.Vehicles.UnlockCarNotification.Instance!;
        unlock.notificationAnim!.Show(); // as the banner shows after the first run (the first run's tutorial holds it back)
        Popped(unlock, "the new car's banner");
        AllLanguages("the new car's banner", faults);
        unlock.HideNotification();
        Popped();

        var box = Game.Meta.Rewards.MysteryBoxPanel.Instance!;
        box.ShowPanel();
        Assert.True(_host!.RunUntil(() => box.prepared, 3f), "the mystery box chooses its reward");
        Popped(box, "the mystery box");
        AllLanguages("the mystery box", faults);

        Assert.True(faults.Count == 0, $"at {width}x{height}:\n" + string.Join("\n", faults.Distinct()));
    }

    /// <summary>
    /// The check itself: a label that stops fitting its button and is given a long text is reported as drawn outside
    /// the button; fitting, the same text shrinks into it and passes.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void TheCheckReportsALabelMadeTooLongForItsButton(bool fit, bool reported)
    {
        StartGame(540, 960);
        Settle(BoardManager.Instance!, B.playMenu);
        var label = SceneObject.Find("Canvas/PlayMenu/PlayButton/Label")!.GetComponent<Sdk.Core.Localization.Label>()!;
        Assert.DoesNotContain(Faults(), f => f.Contains("PlayButton/Label"));
        label.fitToTransform = fit;
        label.SetTextDirectly("PLAY THE NEXT LEVEL OF THE GAME NOW");
        _host!.RunFrames(2);
        var faults = Faults().Where(f => f.Contains("PlayButton/Label")).ToList();
        Assert.Equal(reported, faults.Any(f => f.Contains("outside Canvas/PlayMenu/PlayButton")));
    }

    /// <summary>Why a board is not settled: which board is current and which of its slides still move.</summary>
    private static string Unsettled(BoardManager boards, B value)
    {
        var board = boards.GetBoard(value);
        var moving = (board?.controllsAnims ?? []).OfType<GuiRectAnim>().Where(a => a.IsAnimating).Select(NameOf);
        return $"current {boards.CurrentBoard}, shown {board?.isShown}, sliding {string.Join(", ", moving)}";
    }

    /// <summary>Lets what slides in (a page's rows one after another) arrive: a text on its way is not yet in place.</summary>
    private void Slid() => _host!.RunUntil(() => !SceneObject.FindAllOfType<GuiRectAnim>().Any(a => a.IsAnimating), 3f);

    /// <summary>Lets a popup's slide in (or out) end.</summary>
    private void Popped() => _host!.RunSeconds(1.5f);

    /// <summary>Lets a popup slide in and makes sure it shows a text on the screen (a check of nothing passes).</summary>
    private void Popped(Component popup, string what)
    {
        Popped();
        var screen = popup.SceneObject.GetComponentInParent<Canvas>()!.ScreenRect;
        Assert.True(popup.SceneObject.GetComponentsInChildren<Text>().Any(t => Shown(t) is Rect ink && ink.Overlaps(screen)), $"{what} shows");
    }

    /// <summary>
    /// The "-N" of a spend starts on the coin counter it leaves and rises off the screen: on its way it crosses no other
    /// panel or text of the board it shows on.
    /// </summary>
    [Theory]
    [InlineData(B.playMenu)]
    [InlineData(B.carSelect)]
    public void TheSpendLabelLeavesItsCounterWithoutCrossingTheBoard(B board)
    {
        StartGame(540, 960);
        var boards = BoardManager.Instance!;
        boards.ShowBoard(board);
        Assert.True(Settle(boards, board));
        var wallet = Game.Meta.CoinsManager.Instance!;
        wallet.AddCoins(5000, true, false);
        _host!.RunFrame();
        wallet.SpendCoins(1234);
        var label = wallet.spendCoinsAnim!;
        var counter = label.Transform.Parent!;
        var canvas = label.SceneObject.GetComponentInParent<Canvas>()!;
        var others = canvas.SceneObject.GetComponentsInChildren<Graphic>()
            .Where(g => !g.Transform.IsChildOf(counter) && !counter.IsChildOf(g.Transform) && g.Transform is RectTransform).ToList();
        var faults = new List<string>();
        for (int frame = 0; frame < 120 && label.SceneObject.ActiveSelf; frame++)
        {
            _host.RunFrame();
            if (label.txt is not { } text || Shown(text) is not Rect shown || !shown.Overlaps(canvas.ScreenRect)) continue;
            var ink = shown.Intersect(canvas.ScreenRect);
            foreach (var other in others)
            {
                if (!Visible(other)) continue;
                var r = other is Text t ? Shown(t) : ((RectTransform)other.Transform).WorldRect;
                if (r is Rect area && !Inside(area, ink) && area.Intersect(ink) is { Width: > 2f, Height: > 2f } && !(other is not Text && Inside(ink, area)))
                    faults.Add($"frame {frame}: \"{text.Value}\" drawn {ink} over {NameOf(other)} {area}");
            }
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults.Distinct()));
    }

    private void AllLanguages(string where, List<string> faults, Action? refresh = null)
    {
        var service = SdkCore.Localization!;
        foreach (var language in service.GetAllLanguageNames().ToList())
        {
            service.SetActiveLanguage(language);
            refresh?.Invoke();
            _host!.RunFrames(2);
            Slid();
            foreach (var fault in Faults()) faults.Add($"{where} in {language}: {fault}");
        }
        service.SetActiveLanguage("English");
        _host!.RunFrames(2);
    }

    private bool Settle(BoardManager boards, B value)
    {
        var board = boards.GetBoard(value)!;
        bool ok = _host!.RunUntil(() => boards.CurrentBoardIs(value) && board.isShown && !board.IsAnimating, 8f);
        _host.RunSeconds(1f); // what slides in with the board arrives too
        return ok;
    }

    /// <summary>
    /// Texts that may reach out of their panel, by the path of the text (or of an object above it), each with why.
    /// Everything else that shows is held to its panel.
    /// </summary>
    private static readonly (string Path, string Reason)[] MayOverflow =
    [
    ];

    private static bool Allowed(Text text)
    {
        string path = NameOf(text);
        foreach (var (prefix, _) in MayOverflow)
            if (path == prefix || path.StartsWith(prefix + "/", StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>How many shown texts the checks looked at (a check that finds none checks nothing).</summary>
    private static int Checked;

    /// <summary>The shown texts whose drawn glyphs reach out of their panel or into a picture drawn on that panel.</summary>
    private static IEnumerable<string> Faults()
    {
        var placed = new List<(Text Text, Rect Ink, RectTransform? Panel, Transform? Layer)>();
        foreach (var text in SceneObject.FindAllOfType<Text>())
        {
            if (Allowed(text)) continue;
            // a box too low for one line of its font truncates the whole text away
            if (text.Value.Trim().Length > 0 && Visible(text) && text.Layout.Glyphs.Count == 0)
                yield return $"{NameOf(text)} \"{text.Value.Replace("\n", "\\n")}\" draws nothing: its box {((RectTransform)text.Transform).WorldRect} is too low for a line of size {text.FontSize}";
            if (Shown(text) is not Rect ink || text.Canvas is not { } canvas) continue;
            var screen = canvas.ScreenRect;
            if (!ink.Overlaps(screen)) continue; // slid out of sight
            var (panel, name) = Panel(text, screen);
            var area = panel?.WorldRect ?? screen;
            Checked++;
            if (!Inside(ink, area))
                yield return $"{NameOf(text)} \"{text.Value.Replace("\n", "\\n")}\" drawn {ink} outside {name} {area}";
            // two texts on one panel (or both on the screen in one board or popup, which a popup's dim parts from the
            // board under it) never run into each other
            var layer = Layer(text, canvas);
            foreach (var other in placed)
            {
                if (other.Panel != panel || other.Layer != layer) continue;
                var both = other.Ink.Intersect(ink);
                if (both.Width > 2f && both.Height > 2f)
                    yield return $"{NameOf(text)} \"{text.Value.Replace("\n", "\\n")}\" drawn {ink} over {NameOf(other.Text)} \"{other.Text.Value.Replace("\n", "\\n")}\" drawn {other.Ink}";
            }
            placed.Add((text, ink, panel, layer));
            if (panel is null) continue;
            foreach (var badge in panel.SceneObject.GetComponentsInChildren<Graphic>())
            {
                if (badge is Text || badge.Transform == panel || !Visible(badge) || text.Transform.IsChildOf(badge.Transform) || badge.Transform.IsChildOf(text.Transform)) continue;
                var r = ((RectTransform)badge.Transform).WorldRect;
                if (Clip(badge) is Rect c) r = r.Intersect(c);
                var both = r.Intersect(ink);
                // a picture that holds the whole text is its backdrop (or a tint over it); one that takes a part covers it
                if (both.Width > 1f && both.Height > 1f && !Inside(ink, r) && CrossesTurned(badge, both))
                    yield return $"{NameOf(text)} \"{text.Value.Replace("\n", "\\n")}\" drawn {ink} over {NameOf(badge)} {r}";
            }
        }
    }

    /// <summary>
    /// Whether a picture's own quad (turned, as a gauge's needle is) reaches more than a pixel into a screen rectangle:
    /// its bounding box alone would cover whatever it sweeps past.
    /// </summary>
    private static bool CrossesTurned(Graphic badge, Rect area)
    {
        var corners = ((RectTransform)badge.Transform).GetWorldCorners();
        var quad = corners.Select(v => new Vector2(v.X, v.Y)).ToArray();
        var box = new[] { new Vector2(area.XMin + 1f, area.YMin + 1f), new Vector2(area.XMax - 1f, area.YMin + 1f),
            new Vector2(area.XMax - 1f, area.YMax - 1f), new Vector2(area.XMin + 1f, area.YMax - 1f) };
        if (box[1].X <= box[0].X || box[2].Y <= box[1].Y) return false;
        // separating axes: the box's two and the quad's two edge normals
        var axes = new[] { Vector2.UnitX, Vector2.UnitY, Perp(quad[1] - quad[0]), Perp(quad[2] - quad[1]) };
        foreach (var axis in axes)
        {
            if (axis.LengthSquared() < 1e-6f) continue;
            float aMin = quad.Min(p => Vector2.Dot(p, axis)), aMax = quad.Max(p => Vector2.Dot(p, axis));
            float bMin = box.Min(p => Vector2.Dot(p, axis)), bMax = box.Max(p => Vector2.Dot(p, axis));
            if (aMax <= bMin || bMax <= aMin) return false;
        }
        return true;
    }

    private static Vector2 Perp(Vector2 v) => new(-v.Y, v.X);

    /// <summary>The board or popup a text belongs to: the child of its canvas that holds it.</summary>
    private static Transform? Layer(Text text, Canvas canvas)
    {
        for (var t = text.Transform; t is not null; t = t.Parent)
            if (t.Parent == canvas.Transform) return t;
        return null;
    }

    private static Rect Canvas(Transform t) => t.SceneObject.GetComponentInParent<Canvas>()!.ScreenRect;

    /// <summary>Whether a picture shows: active, not transparent, not under an invisible group.</summary>
    private static bool Visible(Graphic g) =>
        g.IsActiveAndEnabled && g.Transform is RectTransform && CanvasGroup.Combined(g.Transform).alpha > 0.01f && g.DrawColor.A > 0.01f;

    /// <summary>The screen rectangle a shown text's glyphs cover (inside the masks above it), if it shows.</summary>
    private static Rect? Shown(Text text)
    {
        if (text.Value.Length == 0 || !Visible(text) || Drawn(text) is not Rect ink) return null;
        if (Clip(text) is Rect c)
        {
            if (!ink.Overlaps(c)) return null;
            ink = ink.Intersect(c);
        }
        return ink;
    }

    /// <summary>
    /// The screen rectangle the glyphs cover: each glyph's advance across, and up and down the band from a little
    /// below the baseline (descenders) to a little above the capitals' height.
    /// </summary>
    private static Rect? Drawn(Text text)
    {
        var layout = text.Layout;
        if (layout.Glyphs.Count == 0) return null;
        var m = text.Transform.LocalToWorld;
        float xMin = float.PositiveInfinity, yMin = float.PositiveInfinity, xMax = float.NegativeInfinity, yMax = float.NegativeInfinity;
        foreach (var g in layout.Glyphs)
        {
            float size = layout.FontSize, baseline = g.Top - size * g.Font.Ascender / g.Font.UnitsPerEm;
            foreach (var corner in (ReadOnlySpan<Vector2>)[new(g.X, baseline + 0.8f * size), new(g.X + g.Advance, baseline - 0.2f * size)])
            {
                var p = Vector3.Transform(new Vector3(corner, 0f), m);
                xMin = MathF.Min(xMin, p.X); xMax = MathF.Max(xMax, p.X);
                yMin = MathF.Min(yMin, p.Y); yMax = MathF.Max(yMax, p.Y);
            }
        }
        return Rect.MinMax(xMin, yMin, xMax, yMax);
    }

    /// <summary>The nearest ancestor that draws a picture under the text (null for the screen).</summary>
    private static (RectTransform?, string) Panel(Text text, Rect screen)
    {
        for (var t = text.Transform.Parent; t is RectTransform p; t = p.Parent)
        {
            if (p.SceneObject.GetComponent<Canvas>() is not null) break;
            foreach (var g in p.SceneObject.GetComponents<Graphic>())
                if (g is Image or RawImage && Visible(g)) return (p, NameOf(g));
        }
        return (null, "the screen");
    }

    private static Rect? Clip(Component text)
    {
        Rect? clip = null;
        for (var t = text.Transform.Parent; t is RectTransform p; t = p.Parent)
            if (p.SceneObject.GetComponent<Mask>() is { Enabled: true } || p.SceneObject.GetComponent<RectMask2D>() is { Enabled: true })
                clip = clip is Rect c ? c.Intersect(p.WorldRect) : p.WorldRect;
        return clip;
    }

    private static bool Inside(Rect r, Rect area) =>
        r.XMin >= area.XMin - 1f && r.XMax <= area.XMax + 1f && r.YMin >= area.YMin - 1f && r.YMax <= area.YMax + 1f;

    private static string NameOf(Component c)
    {
        var names = new List<string>();
        for (var t = c.Transform; t is not null; t = t.Parent) names.Add(t.SceneObject.Name);
        names.Reverse();
        return string.Join("/", names);
    }
}
