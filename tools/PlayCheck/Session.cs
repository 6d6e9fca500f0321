using System.Globalization;
using PictureDiff;

namespace PlayCheck;

/// <summary>
/// One title played from its very first start on a fresh data folder, as a player's hand plays it, judged only by the
/// window's pictures and the game's log. Pictures go to the title's folder, named in the order they were taken.
/// </summary>
public sealed class Session
{
    /// <summary>A view is frozen when fewer tiles than this share of the picture changed between two pictures of a moving run.</summary>
    private const double MovingViewShare = 0.01;

    /// <summary>The player's object is seen when its drawn box is at least this many pixels across.</summary>
    private const int SeenPixels = 16;

    private readonly TitleScript _t;
    private readonly string _dir;
    private readonly References _references;
    private readonly X11 _x;
    private readonly DigitReader _digits;
    private readonly string _data;
    private readonly List<string> _failures = new();
    private int _shots;
    private Game _game = null!;
    private Hand _hand = null!;
    private int _starts;

    public Session(TitleScript title, string dir, References references, X11 x, DigitReader digits)
    {
        _t = title;
        _dir = dir;
        _references = references;
        _x = x;
        _digits = digits;
        _data = Path.Combine(Path.GetTempPath(), "varion-playcheck-" + title.Name + "-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
    }

    public IReadOnlyList<string> Failures => _failures;

    private void Fail(string what)
    {
        _failures.Add(what);
        Console.Error.WriteLine($"play check {_t.Name}: {what}");
    }

    private void Note(string what) => Console.WriteLine($"play check {_t.Name}: {what}");

    // ---- pictures ----

    private string Next(string name) => Path.Combine(_dir, $"{++_shots:D3}-{name}.png");

    private Picture? Shot(string name)
    {
        var p = _game.Capture();
        p?.Save(Next(name));
        return p;
    }

    /// <summary>Takes pictures until one shows the screen; that one is saved. Null (a failure) when it did not come.</summary>
    private Picture? WaitFor(string screen, Probe[] probes, double seconds, bool fail = true)
    {
        var until = Game.Clock.Elapsed.TotalSeconds + seconds;
        Picture? last = null;
        while (Game.Clock.Elapsed.TotalSeconds < until && !_game.HasExited)
        {
            last = _game.Capture();
            if (last is not null && probes.All(p => p.Holds(last)))
            {
                last.Save(Next(screen));
                return last;
            }
            Thread.Sleep(200);
        }
        last?.Save(Next(screen + "-not-shown"));
        if (fail) Fail($"the {screen} did not show within {seconds:F0} s{(_game.HasExited ? $" (the game exited with {_game.ExitCode})" : "")}");
        return null;
    }

    /// <summary>
    /// A screen as it stands: the middle value of five pictures a moment apart (particles crossing it, such as the
    /// result page's confetti, left out). Null (a failure) when there was no picture.
    /// </summary>
    private Picture? StillPicture(string name)
    {
        var shots = new List<Picture>();
        for (int i = 0; i < 5; i++)
        {
            if (i > 0) Thread.Sleep(300);
            if (_game.Capture() is { } p) shots.Add(p);
        }
        if (shots.Count > 0) return Picture.Median(shots);
        Fail($"no picture of the {name}");
        return null;
    }

    /// <summary>
    /// A fixed screen as it stands once it has come to rest (two pictures a moment apart alike, where its reference
    /// lets it change left out: a fade or a board's opening over, on a slow machine too), saved as TITLE-NAME.png and
    /// judged against its reference picture.
    /// </summary>
    private Picture? Steady(string name)
    {
        string file = Path.Combine(_dir, $"{_t.Name.ToLowerInvariant()}-{name}.png");
        var (masks, tolerance) = _references.RulesFor(Path.GetFileName(file));
        var until = Game.Clock.Elapsed.TotalSeconds + 10;
        for (var before = _game.Capture(); before is not null && Game.Clock.Elapsed.TotalSeconds < until;)
        {
            Thread.Sleep(400);
            if (_game.Capture() is not { } now || Comparison.Compare(before, now, masks, tolerance).Matches) break;
            before = now;
        }
        if (StillPicture(name) is not { } steady) return null;
        steady.Save(file);
        if (OtherQuality() is { } quality)
        {
            Note($"the {name} is kept, not judged: {quality}");
            return steady;
        }
        if (!_references.Check(steady, file)) Fail($"the {name} differs from its reference picture (see {Path.ChangeExtension(file, ".diff.png")})");
        return steady;
    }

    /// <summary>The phone memory the references' pictures were drawn for: the low render quality, without anti-aliasing.</summary>
    private const int ReferenceMemory = 3072;

    /// <summary>
    /// Why the fixed screens cannot be judged against the references, or null: a first start chooses its render
    /// quality by how fast the window draws a test frame (its log says as for which phone), and on a machine that
    /// draws it fast the game draws at the high quality (anti-aliased), which no reference shows.
    /// </summary>
    private string? OtherQuality()
    {
        var line = _game.Log.Select(l => System.Text.RegularExpressions.Regex.Match(l.Text, @"^Render: a frame at the highest quality takes ([\d.]+) ms here; the game sizes its quality as for a (\d+) MB phone$"))
            .FirstOrDefault(m => m.Success);
        if (line is null || int.Parse(line.Groups[2].Value, CultureInfo.InvariantCulture) == ReferenceMemory) return null;
        return $"the game chose its quality as for a {line.Groups[2].Value} MB phone (a test frame in {line.Groups[1].Value} ms), the references show the one for {ReferenceMemory} MB";
    }

    private static void Wait(double seconds) => Thread.Sleep(TimeSpan.FromSeconds(seconds));

    private long? Read(Picture p, PixelRect where, string what)
    {
        var n = _digits.ReadNumber(p, where);
        if (n is null) Fail($"the {what} does not read as a number (at {where})");
        return n;
    }

    /// <summary>
    /// A number read off a screen that stands still, as a player reads it past what crosses it: when a particle
    /// covers it in this picture, in the next ones a moment later.
    /// </summary>
    private long? ReadStill(Picture page, PixelRect where, string what)
    {
        for (int i = 0; i < 3; i++)
        {
            if (_digits.ReadNumber(page, where) is { } n) return n;
            if (StillPicture(what) is not { } next) break;
            page = next;
        }
        return Read(page, where, what);
    }

    /// <summary>
    /// A number that counts up on a screen, read as a player reads it once it has stopped: three readings a moment apart
    /// alike (a loaded machine counts slower than the wall clock, and may stall a moment). A failure when it never reads.
    /// </summary>
    private long? ReadSettled(Picture page, PixelRect where, string what)
    {
        long? last = _digits.ReadNumber(page, where);
        int alike = 1;
        for (var until = Game.Clock.Elapsed.TotalSeconds + 25; Game.Clock.Elapsed.TotalSeconds < until && !_game.HasExited;)
        {
            Wait(0.5);
            if (StillPicture(what) is not { } next) break;
            if (_digits.ReadNumber(next, where) is not { } n) continue;
            alike = n == last ? alike + 1 : 1;
            last = n;
            if (alike >= 3) return n;
        }
        return last ?? Read(page, where, what);
    }

    // ---- the play ----

    public void Run()
    {
        try
        {
            FirstStart();
            Restart();
        }
        finally
        {
            _game?.Dispose();
            try { Directory.Delete(_data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private bool StartGame()
    {
        _starts++;
        _game = Game.Start(_x, _t.Name, _data, Path.Combine(_dir, $"game-{_starts}.log"));
        _hand = new Hand(_game);
        if (_game.WaitForWindow(120)) return true;
        Fail("the game's window did not open");
        return false;
    }

    private void FirstStart()
    {
        if (!StartGame()) return;
        // the game's logo, then the privacy popup over the main screen
        if (WaitFor("start logo", [new(270, 250, 50, 30, 107), new(40, 900, 26, 15, 58)], 60) is null) return;
        Probe[] popup = [new(270, 630, 31, 140, 76), new(70, 250, 247, 247, 250)];
        if (WaitFor("privacy popup", popup, 30) is null) return;
        Wait(1.5); // read it first
        _hand.Tap(_t.Accept.X, _t.Accept.Y);
        // the popup goes and the logo fades out over the play menu (slower on a loaded machine)
        var firstMenu = _t.FirstAttemptHint ?? _t.Menu;
        if (WaitFor("play menu", firstMenu, 20, fail: false) is null)
        {
            if (_game.Capture() is not { } still || !popup.All(p => p.Holds(still)))
            {
                Fail("the play menu did not show within 20 s of the privacy popup's accept");
                return;
            }
            // a player taps again; the first tap's loss is a fault of its own
            Fail("the privacy popup's accept button did not answer a tap: the popup still shows 20 s later");
            _hand.Tap(_t.Accept.X, _t.Accept.Y);
            if (WaitFor("play menu", firstMenu, 30) is null) return;
        }
        Wait(1.5);
        var menu = Steady("menu");
        long coins = menu is null ? 0 : Read(menu, _t.Coins, "coin counter") ?? 0;
        if (coins != 0) Fail($"a first start shows {coins} coins");
        CheckLevelBadge(menu, 1);
        // the tap hint hides the menu's buttons: their boards are seen once the attempts have shown the menu
        if (_t.FirstAttemptHint is null) FixedBoards();

        for (int attempt = 1; attempt <= 3; attempt++)
        {
            if (!PlayAttempt(attempt, ref coins)) return;
        }
        // the level change needs the first level won: where a level is several missions (the slingshot) and one of
        // them was lost, a player plays on until it is (the hand aims better with every shot it has seen)
        for (int attempt = 4; attempt <= 6 && FirstLevelStillOpen(); attempt++)
        {
            Note($"the first level is not won yet after {attempt - 1} attempts: one more");
            if (!PlayAttempt(attempt, ref coins)) return;
        }
        Boards();
        Quit();
    }

    /// <summary>Whether the play menu stands with its badge still on the first level.</summary>
    private bool FirstLevelStillOpen()
    {
        if (WaitFor("play menu", _t.Menu, 20, fail: false) is null) return false;
        Wait(1.0);
        return StillPicture("play menu") is { } menu && _digits.ReadNumber(menu, _t.LevelBadge) == 1;
    }

    private void CheckLevelBadge(Picture? menu, int level)
    {
        if (menu is null) return;
        var shown = Read(menu, _t.LevelBadge, "level badge");
        if (shown is { } n && n != level) Fail($"the level badge reads {n} on level {level}");
    }

    /// <summary>The level the last attempt was played on, as its top bar read (the first one's is the first start's badge).</summary>
    private long _playedLevel = 1;

    /// <summary>
    /// The gameplay board's top bar names the level played: the first attempt's is the level the play menu's badge
    /// showed, each later one's the level before or, after a won run, the next one.
    /// </summary>
    private void CheckTopBar(int attempt, List<Picture> run)
    {
        // the bar slides in as the run starts: what it reads in most of the pictures it reads in (one caught under a
        // passing effect may read wrong), the later reading where as many read otherwise (the bar settled, not still
        // sliding in with its top cut off)
        long? read = run.Select((p, i) => (n: _digits.ReadNumber(p, _t.TopBarLevel), i)).Where(r => r.n is not null).GroupBy(r => r.n!.Value)
            .OrderByDescending(g => g.Count()).ThenByDescending(g => g.Max(r => r.i)).Select(g => (long?)g.Key).FirstOrDefault();
        if (read is not { } n)
        {
            Fail($"attempt {attempt}: the top bar's level does not read as a number in any picture of the run's first seconds (at {_t.TopBarLevel})");
            return;
        }
        bool fits = attempt == 1 ? n == _playedLevel : n == _playedLevel || n == _playedLevel + 1;
        if (!fits) Fail($"attempt {attempt}: the top bar reads LEVEL {n}, after level {_playedLevel} {(attempt == 1 ? "on the badge" : "played before")}");
        else Note($"attempt {attempt}: played on level {n}, as the top bar reads");
        _playedLevel = n;
    }

    /// <summary>
    /// One attempt from the play menu: PLAY (or, where the menu holds for the upgrade tutorial, its upgrades), the
    /// run played by the hand, the result page and COLLECT. The view must follow the player's object all the way.
    /// </summary>
    private bool PlayAttempt(int attempt, ref long coins)
    {
        double begun = Game.Clock.Elapsed.TotalSeconds;
        // the next attempt starts from the play menu or, after COLLECT, at once
        var now = _game.Capture();
        if (now is not null && _t.UpgradeTutorial.All(p => p.Holds(now)))
        {
            now.Save(Next($"attempt{attempt}-upgrade-tutorial"));
            BuyTheFirstUpgrades(now, ref coins);
            // the tutorial's end starts the run: a thrown stuntman is in the air at once, and down within seconds
            Wait(_t.Play == Play.TapToLaunch ? 0.2 : 1.0);
        }
        else if (attempt == 1 && now is not null && _t.FirstAttemptHint is { } hint && hint.All(p => p.Holds(now)))
        {
            // a first-time player taps the hint anywhere, as it asks
            _hand.Tap(_t.HintTap.X, _t.HintTap.Y);
            Wait(1.0);
            for (var gone = Game.Clock.Elapsed.TotalSeconds + 10; Game.Clock.Elapsed.TotalSeconds < gone && _game.Capture() is { } shown && hint.All(p => p.Holds(shown));)
                Wait(0.3);
        }
        else if (now is not null && _t.Menu.All(p => p.Holds(now)))
        {
            if (_t.GaugePivot is { } pivot) AwaitTheNeedle(pivot);
            _hand.Tap(_t.PlayButton.X, _t.PlayButton.Y);
            Wait(1.0);
            // the run's screen comes in place of the menu (later on a loaded machine)
            for (var gone = Game.Clock.Elapsed.TotalSeconds + 10; Game.Clock.Elapsed.TotalSeconds < gone && _game.Capture() is { } shown && _t.Menu.All(p => p.Holds(shown));)
                Wait(0.3);
        }
        double start = Game.Clock.Elapsed.TotalSeconds;
        var run = new List<(double time, Picture picture)>();
        void Take(string what)
        {
            if (_game.Capture() is not { } p) return;
            run.Add((Game.Clock.Elapsed.TotalSeconds, p));
            p.Save(Next($"attempt{attempt}-{what}"));
        }
        Take("start");
        if (_t.Play == Play.Slingshot)
        {
            // shot after shot until the cars run out or the mission is decided (the run over, as the log says)
            bool over() => _game.Log.Any(l => l.Time > start && l.Text == "[dev] gameplay over");
            for (int shot = 1; shot <= _t.Shots && !over(); shot++)
                Shoot(attempt, shot, Take, run);
        }
        else if (_t.Play == Play.TapShapes) Race(start, Take);
        else if (_t.Play == Play.HoldToFly) Fly(Take, run);
        else Hold(_t.HoldSeconds, Take, "held");
        // the bar is read while the run is on: a stunt run started by the upgrade tutorial's end may be over, its
        // result page up, within the hand's first seconds
        double? runOver = _game.Log.FirstOrDefault(l => l.Time > start && l.Text == "[dev] gameplay over")?.Time;
        CheckTopBar(attempt, run.Where(r => runOver is not { } o || r.time <= o).Select(r => r.picture).ToList());
        Picture? result = null;
        int holds = 0;
        var until = Game.Clock.Elapsed.TotalSeconds + 60;
        while (Game.Clock.Elapsed.TotalSeconds < until && !_game.HasExited)
        {
            Wait(0.5);
            var p = _game.Capture();
            if (p is null) continue;
            if (_t.Result.All(r => r.Holds(p)))
            {
                result = p;
                break;
            }
            if (_t.Play != Play.Slingshot && holds < 12 && TimeStandsStill(start))
            {
                // the tutorial's hand stopped the time for a finger lifted too early ("HOLD TO DRIVE"): a player holds again,
                // and the wait for the result page starts again from the new letting go
                holds++;
                Note($"attempt {attempt}: the time stands still under the tutorial's hand after letting go: held again");
                Hold(_t.HoldSeconds / 2, Take, "held-again");
                until = Game.Clock.Elapsed.TotalSeconds + 60;
                continue;
            }
            // nothing moves: the slingshot waits for the hand, and a player shoots again
            if (_t.Play == Play.Slingshot && run.Count >= 2 && holds < 6 && Comparison.Compare(run[^1].picture, p).Matches && Comparison.Compare(run[^2].picture, p).Matches)
            {
                holds++;
                if (!_game.Log.Any(l => l.Time > start && l.Text == "[dev] gameplay over")) Shoot(attempt, _t.Shots + holds, Take, run);
            }
            run.Add((Game.Clock.Elapsed.TotalSeconds, p));
            p.Save(Next($"attempt{attempt}-run"));
        }
        double end = Game.Clock.Elapsed.TotalSeconds;
        JudgeRun(attempt, start, end, run);
        if (result is null)
        {
            Fail($"attempt {attempt}: the result page did not show within 60 s of letting go");
            return false;
        }
        Note($"attempt {attempt}: the result page after {end - start:F1} s");
        Wait(4); // the count-up of the distance, the reward and the bonus
        // the first result page is judged against its reference; the later ones are kept to look at. Where a mission
        // may be lost (the slingshot), the first page of a won mission is judged: a lost one has a title of its own
        bool judge = !_resultJudged && (attempt == 1 || _t.Play == Play.Slingshot || _t.WonTitle is not null);
        if (judge && _t.WonTitle is { } won && StillPicture("result page") is { } seen && !won.All(p => p.Holds(seen)))
        {
            Note($"attempt {attempt}: the run was lost (the page's title is not the won one's green); its page is kept, not judged");
            judge = false;
        }
        if (judge && _t.Play == Play.Slingshot && StillPicture("result page") is { } look && !WonMission(look))
        {
            Note($"attempt {attempt}: the mission was lost (the page's title is not the won one's); its page is kept, not judged");
            judge = false;
        }
        var page = judge ? Steady("result") : StillPicture("result page");
        _resultJudged |= judge;
        if (!judge) page?.Save(Next($"attempt{attempt}-result"));
        if (page is null) return false;
        // coins paid off the result page since the last look (the launch gauge's perfect stop, the upgrade tutorial's
        // top-up of a wallet short of its upgrades) are in the wallet already
        var log = _game.Log;
        foreach (var line in log.Where(l => l.Time > _paymentsSeen))
            foreach (var (prefix, what) in new[] { (CoinsBonusPrefix, "a bonus of {0} coins was paid during the run"), (CoinsTopUpPrefix, "the upgrade tutorial topped the wallet up by {0} coins") })
                if (line.Text.StartsWith(prefix, StringComparison.Ordinal)
                    && long.TryParse(line.Text.AsSpan(prefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out var paidOff))
                {
                    coins += paidOff;
                    Note($"attempt {attempt}: " + string.Format(CultureInfo.InvariantCulture, what, paidOff));
                }
        if (log.Count > 0) _paymentsSeen = log[^1].Time;
        var before = _t.CoinsOnResult ? ReadStill(page, _t.Coins, "coin counter on the result page") : coins;
        var paid = ReadSettled(page, _t.CollectLabel, "COLLECT button's sum");
        // such a page has paid the reward times the video's multiplier: its COLLECT only goes on
        bool paidItself = before is { } b && b > coins && _t.PaysVideoFromLevel is { } paysFrom && _playedLevel >= paysFrom;
        if (paidItself)
        {
            Note($"attempt {attempt}: the result page of level {_playedLevel} paid its video reward on its own: {before - coins} coins");
            coins = before!.Value;
        }
        else if (before is { } b2 && b2 != coins) Fail($"attempt {attempt}: the result page shows {b2} coins, the wallet showed {coins}");
        _hand.Tap(_t.Collect.X, _t.Collect.Y);
        // with the sum unread (a fault already) the play goes on, the counter taken as it comes to rest
        long? expected = paidItself ? coins : paid is null ? null : coins + paid.Value;
        long? after = null;
        var by = Game.Clock.Elapsed.TotalSeconds + 8;
        while (Game.Clock.Elapsed.TotalSeconds < by)
        {
            Wait(0.5);
            if (_game.Capture() is { } p && _digits.ReadNumber(p, _t.Coins) is { } n)
            {
                if (n == expected || expected is null && n == after) { after = n; break; }
                after = n;
            }
        }
        Shot($"attempt{attempt}-collected");
        if (expected is null) coins = after ?? coins;
        else if (after != expected) Fail($"attempt {attempt}: COLLECT said {paid}, the coin counter went from {coins} to {after?.ToString(CultureInfo.InvariantCulture) ?? "nothing readable"} (expected {expected})");
        else Note($"attempt {attempt}: COLLECT paid {paid}, the counter shows {after}");
        if (expected is not null) coins = after ?? expected.Value;
        Wait(2);
        return true;
    }

    private bool _resultJudged;

    private const string ShapeAheadPrefix = "[dev] shape ahead ";

    /// <summary>
    /// The race as a player drives it: each time the ground ahead asks for another shape (as the log tells what the
    /// picture shows), its switch button is tapped; a picture every half second, until the race is over (a minute at most).
    /// </summary>
    private void Race(double start, Action<string> take)
    {
        LogLine? told = null;
        double tappedAt = 0;
        for (var until = start + 60; Game.Clock.Elapsed.TotalSeconds < until && !_game.HasExited;)
        {
            Wait(0.5);
            take("race");
            var log = _game.Log;
            if (log.Any(l => l.Time > start && l.Text == "[dev] gameplay over")) return;
            var ahead = log.LastOrDefault(l => l.Time > start && l.Text.StartsWith(ShapeAheadPrefix, StringComparison.Ordinal));
            // a tap the race did not take (the shape still asked for a moment later) is tapped again
            if (ahead is null || ReferenceEquals(ahead, told) && Game.Clock.Elapsed.TotalSeconds - tappedAt < 1.5) continue;
            told = ahead;
            tappedAt = Game.Clock.Elapsed.TotalSeconds;
            var m = System.Text.RegularExpressions.Regex.Match(ahead.Text[ShapeAheadPrefix.Length..], @"^(\w+) at (\d+),(\d+)$");
            if (!m.Success) continue;
            _hand.Tap(int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture));
        }
    }

    /// <summary>
    /// A thrown stuntman is in the air for a second or two, and the rig is already in its landing state as he flies:
    /// the game's quicker looks at his flight ("[dev] flight rider" lines) must see him at a size a player sees, well
    /// above where he comes to rest.
    /// </summary>
    private void JudgeFlight(int attempt, double start, double end, List<PlayerSighting> sightings)
    {
        // from the run's start as the log tells it, where that came before the hand's (a run the upgrade tutorial started)
        var log = _game.Log;
        double from = Math.Min(start, log.LastOrDefault(l => l.Time <= end && l.Text == "[dev] gameplay on")?.Time ?? start);
        var flight = log.Where(l => l.Time >= from && l.Time <= end).Select(PlayerSighting.ParseFlight).OfType<PlayerSighting>().ToList();
        if (flight.Count == 0)
        {
            Fail($"attempt {attempt}: the log has no look at the stuntman's flight (is the game run with --dev?)");
            return;
        }
        float rest = sightings.LastOrDefault(s => s.Name == "rider")?.WorldY ?? flight.Min(f => f.WorldY);
        var high = flight.Where(f => f.WorldY >= rest + AirHeight).ToList();
        int seen = high.Count(f => f.InPicture && Math.Max(f.Width, f.Height) >= SeenPixels);
        string account = $"{flight.Count} looks at his flight, {high.Count} of them {AirHeight:F1} m or more above where he came to rest, highest {flight.Max(f => f.WorldY) - rest:F1} m";
        if (seen == 0) Fail($"attempt {attempt}: the thrown stuntman is not seen in the air ({account})");
        else Note($"attempt {attempt}: the thrown stuntman seen in the air in {seen} looks ({account})");
    }

    /// <summary>How far above where he comes to rest the stuntman counts as in the air (metres).</summary>
    private const float AirHeight = 1.5f;

    /// <summary>The camera rig's states of a run before it has come down from the air (the finger holds through them).</summary>
    private static readonly string[] BeforeTheLanding = ["start", "downhill", "beforeJump", "jump", "flying"];

    /// <summary>
    /// The finger on the screen as the tutorial's "HOLD TO DRIVE" asks: held at least the time given and, for the car
    /// that jumps, on until the log says the run has come down from the air (a loaded machine plays slower than the wall
    /// clock, and a finger lifted on the run-up or in the air stops the time under the tutorial's hand), at most a minute.
    /// </summary>
    private void Hold(double seconds, Action<string> take, string what)
    {
        _hand.Down(_t.HoldAt.X, _t.HoldAt.Y);
        double from = Game.Clock.Elapsed.TotalSeconds, least = from + seconds, most = from + 60;
        while (Game.Clock.Elapsed.TotalSeconds < most && !_game.HasExited)
        {
            Wait(0.5);
            take(what);
            if (Game.Clock.Elapsed.TotalSeconds < least) continue;
            if (_t.Play != Play.HoldToDrive) break;
            var log = _game.Log;
            if (log.LastOrDefault(l => l.Text.StartsWith("[dev] gameplay ", StringComparison.Ordinal))?.Text != "[dev] gameplay on") break;
            var state = log.Select(PhaseChange.Parse).LastOrDefault(c => c?.CameraState is not null)?.CameraState;
            if (state is null || !BeforeTheLanding.Contains(state)) break;
        }
        _hand.Up();
    }

    /// <summary>
    /// The finger held from the start while the flyer leaps off and glides, the flyer followed as a player follows it
    /// (here by the log's lines of where it is, ahead to the present at the speed it went between the last two), and
    /// lifted once it is over the point from which it comes down on the target of the level the top bar names; at most a
    /// minute.
    /// </summary>
    private void Fly(Action<string> take, List<(double time, Picture picture)> run)
    {
        _hand.Down(_t.HoldAt.X, _t.HoldAt.Y);
        double from = Game.Clock.Elapsed.TotalSeconds;
        long? level = null;
        while (Game.Clock.Elapsed.TotalSeconds < from + 60 && !_game.HasExited)
        {
            Wait(0.5);
            take("held");
            if (run.Count > 0) level ??= _digits.ReadNumber(run[^1].picture, _t.TopBarLevel);
            // the flyer is the player's object furthest along (its board stays on the cliff)
            var ahead = _game.Log.Where(l => l.Time >= from).Select(PlayerSighting.Parse).OfType<PlayerSighting>()
                .GroupBy(s => s.Name).Select(g => g.TakeLast(2).ToList()).Where(g => g.Count == 2).MaxBy(g => g[1].WorldZ);
            if (ahead is null) continue;
            var (a, b) = (ahead[0], ahead[1]);
            double z = b.WorldZ + (b.WorldZ - a.WorldZ) / Math.Max(b.Time - a.Time, 0.1) * (Game.Clock.Elapsed.TotalSeconds - b.Time);
            int i = (int)Math.Clamp((level ?? _playedLevel) - 1, 0, _t.LetGoAt.Length - 1);
            if (z >= _t.LetGoAt[i]) break;
            // come down short of it (a weak take-off): the run is over, nothing to hold for
            var state = _game.Log.Where(l => l.Time >= from).Select(PhaseChange.Parse).LastOrDefault(c => c?.CameraState is not null)?.CameraState;
            if (state is not null && !BeforeTheLanding.Contains(state)) break;
        }
        _hand.Up();
    }

    /// <summary>
    /// A player's eye on the launch gauge: PLAY waits (a few seconds at most) for a picture with the needle standing up
    /// from its pivot (within about 17 degrees of upright, over the gauge's top segments), bright along its line.
    /// </summary>
    private void AwaitTheNeedle(Point pivot)
    {
        for (var until = Game.Clock.Elapsed.TotalSeconds + 6; Game.Clock.Elapsed.TotalSeconds < until && !_game.HasExited;)
        {
            if (_game.Capture() is not { } p) continue;
            int bright = 0;
            for (int r = 20; r <= 55; r += 5)
            {
                int reach = r * 3 / 10;
                for (int x = pivot.X - reach; x <= pivot.X + reach; x++)
                {
                    var (cr, cg, cb) = p[x, pivot.Y - r];
                    if (Math.Min(cr, Math.Min(cg, cb)) < 230) continue;
                    bright++;
                    break;
                }
            }
            if (bright >= 7) return;
        }
        Note("the launch gauge's needle was not seen standing up: PLAY tapped where it stands");
    }

    /// <summary>
    /// Whether the run is on with the time stopped, as the log says, for longer than a line takes to come: what the
    /// hand tutorial does while no finger is on the screen.
    /// </summary>
    private bool TimeStandsStill(double since)
    {
        var log = _game.Log;
        if (log.LastOrDefault(l => l.Time > since && l.Text.StartsWith("[dev] gameplay ", StringComparison.Ordinal))?.Text != "[dev] gameplay on") return false;
        var scale = log.Select(l => (line: l, change: PhaseChange.Parse(l))).LastOrDefault(c => c.change?.TimeScale is not null);
        return scale.change?.TimeScale == 0f && Game.Clock.Elapsed.TotalSeconds - scale.line.Time > 2 * LogLatency;
    }

    /// <summary>Whether the result page's title strip is the reference's (a won mission's), the page judged only then.</summary>
    private bool WonMission(Picture page)
    {
        string reference = Path.Combine(_references.Folder, $"{_t.Name.ToLowerInvariant()}-result.png");
        if (!File.Exists(reference)) return true;
        var strip = _t.ResultTitle;
        return Comparison.Compare(Picture.Load(reference).Crop(strip), page.Crop(strip)).Matches;
    }

    /// <summary>The camera rig's states of a run in which the view follows the player's vehicle or rider.</summary>
    private static readonly string[] FollowingStates = ["downhill", "beforeJump", "jump", "flying", "landing", "closeToTarget", "afterClick"];

    /// <summary>The states grouped as the phases a player tells apart: the run-up, the air, the landing.</summary>
    private static string PhaseOf(string state) => state switch
    {
        "downhill" or "beforeJump" => "run-up",
        "jump" or "flying" => "air",
        _ => state,
    };

    /// <summary>
    /// Each second the log speaks of while the camera follows the run (from the run-up to the finish, where the rig
    /// turns to the finish target), the vehicle or the rider is in the picture at a size a player sees, and the run
    /// goes through its run-up and the air. While the run moves (the time runs, the rig follows and the objects'
    /// places in the world change, as the log says), every picture differs from the one before.
    /// </summary>
    private void JudgeRun(int attempt, double start, double end, List<(double time, Picture picture)> run)
    {
        var log = _game.Log;
        var sightings = log.Where(l => l.Time >= start && l.Time <= end).Select(PlayerSighting.Parse).OfType<PlayerSighting>().ToList();
        if (sightings.Count == 0)
        {
            Fail($"attempt {attempt}: the log says nothing of where the player's objects are (is the game run with --dev?)");
            return;
        }
        var changes = log.Where(l => l.Time <= end).Select(PhaseChange.Parse).OfType<PhaseChange>().ToList();
        bool phased = changes.Any(c => c.CameraState is not null);
        string? StateAt(double t) => changes.LastOrDefault(c => c.CameraState is not null && c.Time <= t)?.CameraState;
        float ScaleAt(double t) => changes.LastOrDefault(c => c.TimeScale is not null && c.Time <= t)?.TimeScale ?? 1f;
        // a title without the rig's lines (the side view) is judged while its run is on, as the game's lines say
        var gameplay = log.Where(l => l.Time <= end + 1 && l.Text.StartsWith("[dev] gameplay ", StringComparison.Ordinal)).ToList();
        bool RunOn(double t) => gameplay.Count == 0 || gameplay.LastOrDefault(g => g.Time <= t)?.Text == "[dev] gameplay on";
        bool Following(double t) => phased ? StateAt(t) is { } state && FollowingStates.Contains(state) : RunOn(t);
        // the flyer's own camera shows the view from the flyer: the player sees from it, not it
        var firstPerson = log.Where(l => l.Time <= end && l.Text.StartsWith("[dev] first-person view ", StringComparison.Ordinal)).ToList();
        bool FirstPerson(double t) => firstPerson.LastOrDefault(l => l.Time <= t)?.Text == "[dev] first-person view on";
        // a car that falls off the level leaves the picture through its bottom just before the reset zone below ends the run
        bool FallingOut(PlayerSighting s)
        {
            var before = sightings.LastOrDefault(b => b.Name == s.Name && b.Time < s.Time - 0.5);
            bool endsSoon = gameplay.Any(g => g.Text == "[dev] gameplay over" && g.Time >= s.Time && g.Time - s.Time <= 0.8);
            return !s.InPicture && endsSoon && before is not null && before.WorldY - s.WorldY > 3f && (!before.InPicture || before.Y > 480);
        }

        // lines of one second come together: group them by the second they were written in
        var seconds = new List<List<PlayerSighting>>();
        foreach (var s in sightings)
        {
            if (seconds.Count > 0 && s.Time - seconds[^1][0].Time < 0.3) seconds[^1].Add(s);
            else seconds.Add([s]);
        }
        int unseen = 0, judgedSeconds = 0;
        string? firstUnseen = null;
        var phases = new List<(string phase, int seen, int of)>();
        foreach (var second in seconds)
        {
            double t = second[0].Time;
            if (!Following(t)) continue;
            judgedSeconds++;
            string phase = phased ? PhaseOf(StateAt(t)!) : "run";
            if (phases.Count == 0 || phases[^1].phase != phase) phases.Add((phase, 0, 0));
            bool seen = second.Any(s => s.InPicture && Math.Max(s.Width, s.Height) >= SeenPixels) || FirstPerson(t);
            if (!seen && second.All(FallingOut))
            {
                Note($"attempt {attempt}: {t - start:F1} s in the car fell off the level, out of the picture's bottom, as its run ended");
                continue;
            }
            phases[^1] = (phase, phases[^1].seen + (seen ? 1 : 0), phases[^1].of + 1);
            if (seen) continue;
            unseen++;
            firstUnseen ??= $"{t - start:F1} s in, {phase}: " + string.Join("; ", second.Select(s => s.InPicture ? $"{s.Name} {s.Width}x{s.Height} px at {s.X},{s.Y}" : $"{s.Name} out of the picture"));
        }
        string account = string.Join(", ", phases.Select(p => $"{p.phase} {p.seen}/{p.of} s"));
        if (unseen > 0) Fail($"attempt {attempt}: the player's vehicle or rider is not seen in {unseen} of {judgedSeconds} seconds of the run (first {firstUnseen}; {account})");
        else Note($"attempt {attempt}: the player's vehicle or rider seen in all {judgedSeconds} seconds of the run ({account})");
        if (phased && _t.Play != Play.TapToLaunch)
            foreach (var needed in _t.RunUp ? (string[])["run-up", "air"] : ["air"])
                if (!phases.Any(p => p.phase == needed && p.seen > 0)) Fail($"attempt {attempt}: the run has no {needed} in which the player's vehicle is seen ({account})");
        if (_t.Play == Play.TapToLaunch && _t.LaunchLogsAir) JudgeFlight(attempt, start, end, sightings);

        bool Moving(double t)
        {
            var near = sightings.Where(s => Math.Abs(s.Time - t) <= 1.5).GroupBy(s => s.Name);
            // still reported at that moment (a burst car's last lines say nothing of the pause after it)
            return near.Any(g => g.Count() >= 2 && g.Any(s => s.Time >= t - 0.2) && g.Max(s => s.WorldX) - g.Min(s => s.WorldX) + g.Max(s => s.WorldY) - g.Min(s => s.WorldY) + g.Max(s => s.WorldZ) - g.Min(s => s.WorldZ) > 0.5f);
        }
        // a player's object seen in the picture at both moments, moved or grown by a few pixels between them
        bool MovedInPicture(double from, double to)
        {
            foreach (var g in sightings.Where(s => s.InPicture).GroupBy(s => s.Name))
            {
                var a = g.Where(s => Math.Abs(s.Time - from) <= 0.6).OrderBy(s => Math.Abs(s.Time - from)).FirstOrDefault();
                var b = g.Where(s => Math.Abs(s.Time - to) <= 0.6).OrderBy(s => Math.Abs(s.Time - to)).FirstOrDefault();
                if (a is null || b is null || ReferenceEquals(a, b)) continue;
                if (Math.Abs(a.X - b.X) + Math.Abs(a.Y - b.Y) + Math.Abs(a.Width - b.Width) + Math.Abs(a.Height - b.Height) >= 4) return true;
            }
            return false;
        }
        // the time ran between two pictures when no line stopped or slowed it from a moment before the first on
        bool TimeRan(double from, double to) =>
            ScaleAt(from - LogLatency) >= 0.5f && !changes.Any(c => c.TimeScale is { } s && s < 0.5f && c.Time > from - LogLatency && c.Time <= to);
        // the side view's camera follows the car only between a shot and its end (then it goes back to the slingshot),
        // and only while the run is on
        var side = log.Where(l => l.Time <= end && l.Text.StartsWith("[dev] camera2d ", StringComparison.Ordinal)).ToList();
        bool SideFollowed(double from, double to) => RunOn(from - LogLatency) && !gameplay.Any(g => g.Time > from - LogLatency && g.Time <= to + LogLatency && g.Text == "[dev] gameplay over")
            && (side.Count == 0 || side.LastOrDefault(l => l.Time <= from - LogLatency)?.Text == "[dev] camera2d follow" && !side.Any(l => l.Time > from - LogLatency && l.Time <= to + LogLatency && l.Text != "[dev] camera2d follow"));
        // a cut to or from the flyer's own view is no following view, nor the chase camera's first moment after it (the
        // flyer it hands back to leaves the board half a second later)
        bool Followed(double from, double to) =>
            Following(from - LogLatency) && SideFollowed(from, to) && !changes.Any(c => c.CameraState is { } s && !FollowingStates.Contains(s) && c.Time > from - LogLatency && c.Time <= to)
            && !firstPerson.Any(l => l.Time > from - LogLatency - 1.5 && l.Time <= to + LogLatency);
        int frozen = 0, judged = 0;
        double? firstFrozen = null;
        for (int i = 1; i < run.Count; i++)
        {
            double from = run[i - 1].time, to = run[i].time;
            if (!Moving(to) || !TimeRan(from, to) || !Followed(from, to)) continue;
            judged++;
            var c = Comparison.Compare(run[i - 1].picture, run[i].picture);
            int tiles = (run[i].picture.Width / 16) * (run[i].picture.Height / 16);
            // a player's object that moves in the picture must change it; one that moves where the picture hardly
            // shows it (far off, coming to rest) only asks that the picture is not the very same
            if (c.FailedTiles >= (MovedInPicture(from, to) ? tiles * MovingViewShare : 1)) continue;
            frozen++;
            firstFrozen ??= to - start;
        }
        if (frozen > 0) Fail($"attempt {attempt}: the view stood still in {frozen} of {judged} pictures of the moving run (first {firstFrozen:F1} s in)");
        else Note($"attempt {attempt}: the view moved in all {judged} pictures of the moving run");
    }

    /// <summary>
    /// One shot of the slingshot as a hand makes it: pressed on the slingshot, the band taken where the game's log
    /// says the car on it is now, pulled back and down, held a moment and let go; then the car's flight watched until
    /// the view comes to rest (the car burst and the next one loaded) or the result page shows.
    /// </summary>
    private void Shoot(int attempt, int shot, Action<string> take, List<(double time, Picture picture)> run)
    {
        AimingViewSettled();
        _hand.Down(_t.Slingshot.X, _t.Slingshot.Y);
        double pressed = Game.Clock.Elapsed.TotalSeconds;
        Wait(0.4);
        // the car on the band, where the picture shows it once the view has come to rest (two sightings alike: a view
        // still moving back to the slingshot would turn the pull's line)
        PlayerSighting? onBand = null;
        for (var by = pressed + 6; Game.Clock.Elapsed.TotalSeconds < by;)
        {
            Wait(0.25);
            var seen = _game.Log.Where(l => l.Time > pressed + LogLatency).Select(PlayerSighting.Parse).OfType<PlayerSighting>().Where(s => s.InPicture).TakeLast(2).ToList();
            onBand = seen.LastOrDefault();
            if (seen.Count == 2 && Math.Abs(seen[0].X - seen[1].X) <= 3 && Math.Abs(seen[0].Y - seen[1].Y) <= 3) break;
        }
        var from = onBand is { } b ? new Point(b.X, b.Y) : _t.Slingshot;
        if (onBand is null) Note($"attempt {attempt}, shot {shot}: the log named no car on the band; pulled from the slingshot's place");
        // aimed at the nearest target still standing, by what the earlier shots taught; before they taught anything,
        // the title's pulls one after another
        var targets = Targets();
        foreach (var t in targets) _ground = Math.Min(_ground, t.Y);
        double? want = onBand is { } car && targets.Count > 0
            ? _aim.StretchFor(targets[0].X - Aim.Short + (targets[0].Y - _ground) - car.WorldX) : null;
        var pull = _t.Pulls[want is null ? (shot - 1) % _t.Pulls.Length : 0];
        var to = new Point(Math.Clamp(from.X + pull.dx, 5, 535), Math.Clamp(from.Y + pull.dy, 5, 955));
        _hand.Move(from.X, from.Y);
        _hand.Glide(from, to, 12);
        double? stretch = StretchShown(pressed);
        var looks = new List<double>();
        if (want is { } w && stretch is not null) stretch = PullTo(w, from, ref to, stretch.Value, looks);
        Wait(0.4);
        take($"shot{shot}-pulled");
        _hand.Up();
        double released = Game.Clock.Elapsed.TotalSeconds;
        Note($"attempt {attempt}, shot {shot}: pulled from {from.X},{from.Y} to {to.X},{to.Y}, stretch {stretch?.ToString("0.000", CultureInfo.InvariantCulture) ?? "not told"}"
            + (want is { } aimed ? $" (aimed {aimed:0.000} at the target at {targets[0].X:F1}; looks {string.Join(", ", looks.Select(l => l.ToString("0.000", CultureInfo.InvariantCulture)))})" : ""));
        FollowShot(attempt, shot, take, run, released);
        LearnFrom(onBand, stretch, released);
    }

    /// <summary>The car flies and rolls until it rests and bursts, or the result page shows.</summary>
    private void FollowShot(int attempt, int shot, Action<string> take, List<(double time, Picture picture)> run, double released)
    {
        // the car flies and rolls until it rests and bursts; the view goes back to the slingshot with the next car
        var until = released + 30;
        double? back = null;
        bool skipped = false;
        while (Game.Clock.Elapsed.TotalSeconds < until && !_game.HasExited)
        {
            Wait(0.5);
            take($"shot{shot}");
            // a car that rolls on and on between the walls is ended as a player ends it: SKIP, while the view still follows it
            if (!skipped && Game.Clock.Elapsed.TotalSeconds > released + SkipAfter
                && _game.Log.LastOrDefault(l => l.Text.StartsWith("[dev] camera2d ", StringComparison.Ordinal))?.Text == "[dev] camera2d follow")
            {
                skipped = true;
                Note($"attempt {attempt}, shot {shot}: the car still rolls {SkipAfter:F0} s after the shot: SKIP");
                _hand.Tap(_t.Skip.X, _t.Skip.Y);
            }
            if (_t.Result.All(r => r.Holds(run[^1].picture))) return;
            back ??= _game.Log.FirstOrDefault(l => l.Time > released + 0.5 && l.Text == "[dev] camera2d slingshot")?.Time;
            if (back is not null) return; // the next car is ready (its aim is waited for at the next shot)
            if (_game.Log.Any(l => l.Time > released && l.Text == "[dev] gameplay over")) return;
        }
    }

    private readonly Aim _aim = new();

    /// <summary>The lowest a target has stood: the ground's height.</summary>
    private float _ground = float.MaxValue;

    /// <summary>The targets still standing, nearest first, as the log last told them (their world places).</summary>
    private List<(float X, float Y)> Targets()
    {
        var line = _game.Log.LastOrDefault(l => l.Text.StartsWith(TargetsPrefix, StringComparison.Ordinal));
        var found = new List<(float X, float Y)>();
        if (line is null) return found;
        foreach (var place in line.Text[TargetsPrefix.Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var xy = place.Split(',');
            if (xy.Length == 2 && float.TryParse(xy[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var x)
                && float.TryParse(xy[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var y)) found.Add((x, y));
        }
        return found.OrderBy(t => t.X).ToList();
    }

    private const string TargetsPrefix = "[dev] targets at ";
    private const string CoinsBonusPrefix = "[dev] coins bonus ";
    private const string CoinsTopUpPrefix = "[dev] coins top-up ";
    /// <summary>The time of the last log line looked through for coins paid off the result page.</summary>
    private double _paymentsSeen = double.NegativeInfinity;
    private const string StretchPrefix = "[dev] slingshot stretch ";
    private const string ShotHitPrefix = "[dev] shot hit world ";

    /// <summary>
    /// The band's stretch as its label shows it once the hand has stopped (the log's last word on it since the time
    /// given, once no new word has come for a while: on a loaded machine the lines come late and in bursts); null when
    /// the log told none.
    /// </summary>
    private double? StretchShown(double since)
    {
        List<LogLine> Told() => _game.Log.Where(l => l.Time > since && l.Text.StartsWith(StretchPrefix, StringComparison.Ordinal)).ToList();
        Wait(0.4);
        var told = Told();
        for (double quiet = 0, until = Game.Clock.Elapsed.TotalSeconds + 5; quiet < 0.8 && Game.Clock.Elapsed.TotalSeconds < until;)
        {
            Wait(0.2);
            var now = Told();
            quiet = now.Count == told.Count ? quiet + 0.2 : 0;
            told = now;
        }
        return told.Count > 0 && double.TryParse(told[^1].Text[StretchPrefix.Length..], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : null;
    }

    /// <summary>
    /// Draws the band on along the same line until its label shows the wanted stretch (the stretch grows about evenly
    /// with the pull's length: each new length is the straight line through the last two looks). The stretch reached.
    /// </summary>
    private double PullTo(double want, Point from, ref Point to, double stretch, List<double> looks)
    {
        double length = Math.Sqrt((to.X - from.X) * (to.X - from.X) + (to.Y - from.Y) * (to.Y - from.Y));
        if (length < 1) return stretch;
        double ux = (to.X - from.X) / length, uy = (to.Y - from.Y) / length;
        (double length, double stretch)? before = null;
        for (int i = 0; i < 5 && Math.Abs(stretch - want) > 0.006; i++)
        {
            // a stretch at its full length says only that the band is drawn too far
            double next = stretch >= 0.999 ? length * 0.8 : before is { } b && b.stretch < 0.999 && Math.Abs(b.stretch - stretch) > 0.002
                ? length + (want - stretch) * (length - b.length) / (stretch - b.stretch)
                : length * want / Math.Max(stretch, 0.05);
            next = Math.Clamp(next, 20, 400);
            before = (length, stretch);
            var point = new Point(Math.Clamp(from.X + (int)Math.Round(ux * next), 5, 535), Math.Clamp(from.Y + (int)Math.Round(uy * next), 5, 955));
            _hand.Glide(to, point, 6);
            double moved = Game.Clock.Elapsed.TotalSeconds;
            to = point;
            length = next;
            if (StretchShown(moved - LogLatency) is not { } shown) break;
            stretch = shown;
            looks.Add(shown);
        }
        return stretch;
    }

    /// <summary>Where a shot first hit teaches where such a stretch brings a car down.</summary>
    private void LearnFrom(PlayerSighting? onBand, double? stretch, double released)
    {
        if (onBand is null || stretch is not { } s) return;
        var hit = _game.Log.FirstOrDefault(l => l.Time > released && l.Text.StartsWith(ShotHitPrefix, StringComparison.Ordinal));
        if (hit is null) return;
        var xy = hit.Text[ShotHitPrefix.Length..].Split(',');
        if (xy.Length != 2 || !float.TryParse(xy[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var x)
            || !float.TryParse(xy[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var y)) return;
        // the car comes down steeply: one that first hit something up high would have come down that much further on
        if (y - _ground < 8f) _aim.Learn(s, x + Math.Max(y - _ground, 0f) - onBand.WorldX);
    }

    /// <summary>
    /// Waits, as a player looks before pulling, until the aiming view has come to rest: the camera on the slingshot
    /// for two seconds (it moves on and zooms out that long), so a pull of the same length is the same stretch. A
    /// sweep from the level's far end, as a mission starts, is ended by a tap on the sky.
    /// </summary>
    /// <summary>How long after a shot a player waits for the car to come to rest before skipping it.</summary>
    private const double SkipAfter = 20;

    private void AimingViewSettled()
    {
        var until = Game.Clock.Elapsed.TotalSeconds + 12;
        bool tapped = false;
        while (Game.Clock.Elapsed.TotalSeconds < until && !_game.HasExited)
        {
            var last = _game.Log.LastOrDefault(l => l.Text.StartsWith("[dev] camera2d ", StringComparison.Ordinal));
            if (last?.Text == "[dev] camera2d slingshot" && Game.Clock.Elapsed.TotalSeconds - last.Time >= 2.2) return;
            if (last?.Text == "[dev] camera2d slingshotSceneStart" && !tapped)
            {
                _hand.Tap(100, 300);
                tapped = true;
            }
            Wait(0.25);
        }
    }

    /// <summary>How long a line of the game's log may take to reach the check, after the frame it tells of.</summary>
    private const double LogLatency = 0.3;

    /// <summary>
    /// The upgrade tutorial asks for ENGINE and TIRES: both tapped as it points at them, at the prices their buttons
    /// show (the next result page's counter must show the wallet less both); its end starts the next run.
    /// </summary>
    private void BuyTheFirstUpgrades(Picture menu, ref long coins)
    {
        // the prices read as a player reads them once the tutorial's board stands (a card still sliding in misreads)
        var board = StillPicture("upgrade tutorial") ?? menu;
        var engine = Read(board, _t.EnginePrice, "ENGINE price");
        var tires = Read(board, _t.TiresPrice, "TIRES price");
        _hand.Tap(_t.Engine.X, _t.Engine.Y);
        Wait(1.5);
        Shot("upgrade-engine");
        _hand.Tap(_t.Tires.X, _t.Tires.Y);
        Wait(_t.Play == Play.TapToLaunch ? 0.2 : 1.0);
        Shot("upgrade-tires");
        if (engine is { } e && tires is { } t)
        {
            coins -= e + t;
            Note($"ENGINE and TIRES bought for {e} and {t} coins");
        }
        _upgraded = true;
    }

    private bool _upgraded;

    /// <summary>
    /// Where no tutorial led to the upgrades, ENGINE bought from the play menu as a player buys it: the coin counter
    /// goes down by the price its button showed. False when the menu did not stand to be read.
    /// </summary>
    private bool BuyEngine()
    {
        if (StillPicture("play menu before an upgrade") is not { } menu) return false;
        var coins = ReadStill(menu, _t.Coins, "coin counter before an upgrade");
        var price = ReadStill(menu, _t.EnginePrice, "ENGINE price");
        _hand.Tap(_t.Engine.X, _t.Engine.Y);
        Wait(2.0);
        if (StillPicture("play menu after an upgrade") is not { } after) return false;
        after.Save(Next("upgrade-engine"));
        var left = ReadStill(after, _t.Coins, "coin counter after an upgrade");
        if (coins is { } c && price is { } p && left is { } l)
        {
            if (l != c - p) Fail($"ENGINE bought for {p}: the coin counter went from {c} to {l} (expected {c - p})");
            else Note($"ENGINE bought for {p} coins: the counter went from {c} to {l}");
        }
        _upgraded = true;
        return true;
    }

    /// <summary>Taps a button and waits for the screen it opens; false (a failure) when it did not come.</summary>
    private bool Open(Point button, string screen, Probe[] probes)
    {
        _hand.Tap(button.X, button.Y);
        if (WaitFor(screen, probes, 15) is null) return false;
        Wait(1.0); // its opening animation
        return true;
    }

    private bool BackToMenu(Point button)
    {
        _hand.Tap(button.X, button.Y);
        return WaitFor("play menu", _t.Menu, 15) is not null;
    }

    /// <summary>The boards as a first start shows them, judged against their references: the garage, the level list, the settings and the languages board.</summary>
    private void FixedBoards()
    {
        if (_t.Garage is { } garage)
        {
            if (!Open(garage, "garage", _t.GarageBoard)) return;
            Steady("garage");
            if (!BackToMenu(_t.GarageBack)) return;
        }
        if (!Open(_t.Levels, "level list", _t.LevelList)) return;
        Steady("levels");
        if (!BackToMenu(_t.LevelListBack)) return;
        if (!Open(_t.Settings, "settings", _t.SettingsBoard)) return;
        var settings = Steady("settings");
        if (!Open(FindLanguageButton(settings), "languages board", _t.LanguagesBoard)) return;
        Steady("languages");
        _hand.Tap(_t.BoardClose.X, _t.BoardClose.Y);
        Wait(1.5);
        if (_game.Capture() is { } p && _t.SettingsBoard.All(s => s.Holds(p))) _hand.Tap(_t.BoardClose.X, _t.BoardClose.Y);
        if (WaitFor("play menu", _t.Menu, 15) is null) return;
        Wait(1.0);
    }

    /// <summary>
    /// The settings board's LANGUAGE button, found as a player finds it, by its look: the middle of the first run of
    /// its colour down the board (the board's other buttons come and go); the title's usual place when none shows.
    /// </summary>
    private Point FindLanguageButton(Picture? settings)
    {
        if (settings is null) return _t.LanguageButton;
        var (x, colour) = _t.LanguageButtonLook;
        int? top = null;
        for (int y = 120; y < Math.Min(settings.Height, 820); y++)
        {
            bool inside = (colour with { X = x, Y = y }).Holds(settings, 20);
            if (inside) top ??= y;
            else if (top is { } t)
            {
                if (y - t >= 20) return new Point(270, (t + y) / 2);
                top = null;
            }
        }
        return _t.LanguageButton;
    }

    /// <summary>After the attempts: the garage again, and the second level chosen in the level list (the first one won).</summary>
    private void Boards()
    {
        if (WaitFor("play menu", _t.Menu, 20) is null) return;
        Wait(1.0);
        if (_t.FirstAttemptHint is not null) FixedBoards();
        long? badgeAfter = null;
        if (StillPicture("play menu after the attempts") is { } after)
        {
            after.Save(Next("menu-after"));
            badgeAfter = ReadStill(after, _t.LevelBadge, "level badge after the attempts");
            if (badgeAfter is { } badge && badge != _playedLevel && badge != _playedLevel + 1)
                Fail($"after the attempts the level badge reads {badge}, the last attempt was on level {_playedLevel}");
        }
        if (_t.Upgrades && !_upgraded && !BuyEngine()) return;
        if (_t.Garage is { } garageButton)
        {
            if (!Open(garageButton, "garage", _t.GarageBoard)) return;
            var garage = Shot("garage-after");
            if (garage is not null && _t.GarageCardColourful && Colourful(garage, _t.GarageFirstPicture) < 200)
                Fail($"the garage, opened again after the attempts, shows no picture of the first vehicle (its card's picture at {_t.GarageFirstPicture} is flat)");
            if (_t.GarageScrolls) ScrollTheGarage(garage);
            if (!BackToMenu(_t.GarageBack)) return;
        }
        else Note("the title has no garage: one vehicle");

        if (!Open(_t.Levels, "level list", _t.LevelList)) return;
        Shot("levels-after");
        _hand.Tap(_t.SecondLevel.X, _t.SecondLevel.Y);
        if (WaitFor("play menu", _t.Menu, 30, fail: false) is null)
        {
            Fail("the level list's second level (the first level won) did not start it: the list stayed");
            if (!BackToMenu(_t.LevelListBack)) return;
        }
        Wait(2.0);
        var menu = Shot("level-2-menu");
        if (_t.ListSetsBadge) CheckLevelBadge(menu, 2);
        else if (badgeAfter is { } races) CheckLevelBadge(menu, (int)races);
        if (_upgraded && !_t.UpgradesPerLevel && menu is not null && Read(menu, _t.EngineLevel, "ENGINE level") is { } engine && engine != 2)
            Fail($"ENGINE bought once: the play menu shows its level {engine}");
        _lastMenu = menu;
    }

    private Picture? _lastMenu;

    /// <summary>
    /// How many pixels of the region are of a strong colour (a drawn vehicle, not a card's pale ground): far from grey,
    /// or deeply saturated though darker (a red body under a dim level's light).
    /// </summary>
    private static int Colourful(Picture p, PixelRect where)
    {
        var r = where.ClipTo(p.Width, p.Height);
        int n = 0;
        for (int y = r.Y; y < r.Bottom; y++)
            for (int x = r.X; x < r.Right; x++)
            {
                var (cr, cg, cb) = p[x, y];
                int most = Math.Max(cr, Math.Max(cg, cb)), chroma = most - Math.Min(cr, Math.Min(cg, cb));
                if (chroma > 120 || most >= 90 && chroma * 10 >= most * 6) n++;
            }
        return n;
    }

    /// <summary>The garage's list of cars dragged up by a finger, as a player looks for the cars further down: the list moves and stays on the board.</summary>
    private void ScrollTheGarage(Picture? before)
    {
        if (before is null) return;
        var (from, to) = _t.GarageDrag;
        _hand.Drag(from.X, from.Y, to.X, to.Y, 0.6);
        Wait(1.5); // the list's inertia comes to rest
        var after = Shot("garage-scrolled");
        if (after is null) return;
        if (!_t.GarageBoard.All(p => p.Holds(after))) Fail("a drag on the garage's list left the garage");
        else if (Comparison.Compare(before.Crop(_t.GarageList), after.Crop(_t.GarageList)).Matches) Fail("the garage's list did not move under a drag");
        else Note("the garage's list scrolled under a drag");
    }

    /// <summary>Closes the window and judges the log of the run: no error line.</summary>
    private void Quit()
    {
        if (!_game.Close(30)) Fail("the game did not quit within 30 s of its window's close request");
        else if (_game.ExitCode != 0) Fail($"the game exited with {_game.ExitCode}");
        var log = _game.Log;
        var errors = log.Where(l => l.Text.StartsWith("[error]", StringComparison.Ordinal)).ToList();
        if (errors.Count > 0)
        {
            var kinds = errors.GroupBy(e => e.Text).OrderByDescending(g => g.Count()).Take(3).Select(g => $"{g.Count()} x \"{g.Key}\"");
            Fail($"start {_starts}: the log holds {errors.Count} error lines: {string.Join("; ", kinds)}");
        }
        foreach (var l in log)
            if (System.Text.RegularExpressions.Regex.Match(l.Text, @"^varion: (\d+) errors?$") is { Success: true } m && m.Groups[1].Value != "0")
                Fail($"start {_starts}: the game counted {m.Groups[1].Value} errors at its exit");
        _game.Dispose();
    }

    /// <summary>
    /// The game started again on the same data folder: no popup and no logo this time, and the play menu shows the
    /// progress the first start left (the coins, the level, the upgrades).
    /// </summary>
    private void Restart()
    {
        if (_lastMenu is null || _failures.Any(f => f.Contains("did not show", StringComparison.Ordinal))) return;
        long? coins = _digits.ReadNumber(_lastMenu, _t.Coins);
        long? engine = _t.Upgrades ? _digits.ReadNumber(_lastMenu, _t.EngineLevel) : null;
        long? level = _digits.ReadNumber(_lastMenu, _t.LevelBadge);
        if (!StartGame()) return;
        var menu = WaitFor("play menu after a restart", _t.Menu, 90);
        if (menu is null) return;
        Wait(2.0);
        menu = Shot("restart-menu");
        if (menu is null) return;
        foreach (var (what, where, before) in new[] { ("coin counter", _t.Coins, coins), ("ENGINE level", _t.EngineLevel, engine), ("level badge", _t.LevelBadge, level) })
        {
            if (what == "ENGINE level" && !_t.Upgrades) continue;
            var now = Read(menu, where, what + " after a restart");
            if (now is not null && before is not null && now != before) Fail($"after a restart the {what} reads {now}, before it it read {before}");
        }
        Note($"restarted on the same data folder: {coins} coins, ENGINE level {engine}, level {level}");
        Quit();
    }
}
