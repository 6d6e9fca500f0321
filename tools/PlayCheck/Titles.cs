namespace PlayCheck;

/// <summary>How a title's attempt is played.</summary>
public enum Play
{
    /// <summary>Hold to drive up the run-up and through the boost, then let go (the 3D car titles).</summary>
    HoldToDrive,
    /// <summary>Hold to roll down the ramp and through the flight, then let go (the side-view car).</summary>
    HoldToRoll,
    /// <summary>Press on the slingshot, drag back and let go, once for each car (the slingshot title).</summary>
    Slingshot,
    /// <summary>Tap the shape button that suits the ground ahead whenever it changes, while the race runs (the match-the-car title).</summary>
    TapShapes,
    /// <summary>Tap PLAY to stop the launch gauge and throw the stuntman: no run-up (the stunt titles).</summary>
    TapToLaunch,
    /// <summary>
    /// Hold to leap off and glide (the runner first runs up to the take-off while held), then let go over the point from
    /// which the folded flyer comes down on the level's target (the flying titles).
    /// </summary>
    HoldToFly,
}

/// <summary>A point of the window (pixels from the top left of the 540x960 window).</summary>
public readonly record struct Point(int X, int Y);

/// <summary>A colour expected at a point: a cheap way to tell which screen shows.</summary>
public readonly record struct Probe(int X, int Y, byte R, byte G, byte B)
{
    public bool Holds(PictureDiff.Picture p, int within = 24)
    {
        if (X >= p.Width || Y >= p.Height) return false;
        var (r, g, b) = p[X, Y];
        return Math.Abs(r - R) <= within && Math.Abs(g - G) <= within && Math.Abs(b - B) <= within;
    }
}

/// <summary>
/// One playable title as the check plays it: how its attempts are played and where its screens' buttons are. A title
/// that plays like one here is added with an entry of its own.
/// </summary>
public sealed record TitleScript(string Name, Play Play)
{
    // the first start
    public Point Accept { get; init; } = new(270, 630);

    // the play menu
    public Point PlayButton { get; init; } = new(270, 680);
    public Probe[] Menu { get; init; } = [new(110, 680, 0, 221, 113), new(430, 680, 0, 221, 113), new(175, 810, 124, 77, 255)];
    /// <summary>The upgrade tutorial holding the menu ("UPGRADE YOUR CAR!") until both upgrades are bought.</summary>
    /// <summary>
    /// The pre-game board's first-attempt hint ("TAP TO PLAY" over the tool row, the menu's own buttons hidden behind it),
    /// where a first start shows it in place of the play menu; null where the first attempt starts from PLAY.
    /// </summary>
    public Probe[]? FirstAttemptHint { get; init; }
    /// <summary>
    /// Whether the thrown stuntman's flight is judged from the game's quicker looks at it (logged from the launch show's
    /// throw on): the rig is in its landing state as he flies, so its states tell nothing of the air. A patient thrown
    /// straight from where he stands (no launch show before him) is not looked at so.
    /// </summary>
    public bool LaunchLogsAir { get; init; } = true;
    /// <summary>Where a player taps the hint (the whole screen is its button).</summary>
    public Point HintTap { get; init; } = new(270, 480);
    public Probe[] UpgradeTutorial { get; init; } = [new(60, 700, 94, 53, 177), new(480, 700, 94, 53, 177)];
    /// <summary>
    /// Whether the play menu sells the ENGINE, TIRES and INCOME upgrades; the race title has none (its shapes come by
    /// its races' progress and from the garage).
    /// </summary>
    public bool Upgrades { get; init; } = true;
    /// <summary>
    /// Whether a level picked in the level list is the level the play menu's badge names; the race title's badge counts
    /// its races, the list choosing only the track's look.
    /// </summary>
    public bool ListSetsBadge { get; init; } = true;
    public PictureDiff.PixelRect EngineLevel { get; init; } = new(105, 878, 60, 32);
    public PictureDiff.PixelRect EnginePrice { get; init; } = new(130, 916, 70, 34);
    public PictureDiff.PixelRect TiresPrice { get; init; } = new(248, 916, 70, 34);
    public PictureDiff.PixelRect LevelBadge { get; init; } = new(165, 255, 210, 50);
    public PictureDiff.PixelRect Coins { get; init; } = new(215, 12, 155, 56);
    public Point Engine { get; init; } = new(152, 900);
    public Point Tires { get; init; } = new(270, 900);
    /// <summary>Where the slingshot stands in the attempt's first picture (the band is pressed there).</summary>
    public Point Slingshot { get; init; } = new(300, 480);
    /// <summary>
    /// How far back and down from the car on the band the hand pulls, shot after shot, until a shot has taught it where
    /// a stretch brings a car down; from then on it draws the band along the first pull's line to the stretch that
    /// brings the car down at the nearest target.
    /// </summary>
    public (int dx, int dy)[] Pulls { get; init; } = [(-120, 100), (-150, 125), (-95, 80), (-135, 112)];
    /// <summary>The gameplay board's SKIP button (it ends the current car's turn).</summary>
    public Point Skip { get; init; } = new(467, 135);
    /// <summary>The cars the slingshot has for an attempt.</summary>
    public int Shots { get; init; } = 4;
    public Point Levels { get; init; } = new(175, 810);
    /// <summary>The GARAGE button; null where the title has no garage (the side-view titles drive one car).</summary>
    public Point? Garage { get; init; } = new(365, 810);
    public Point Settings { get; init; } = new(485, 55);

    // the boards off the play menu, each closed by its own button
    public Probe[] GarageBoard { get; init; } = [new(300, 100, 94, 53, 177), new(270, 844, 255, 23, 68)];
    public Point GarageBack { get; init; } = new(270, 850);
    /// <summary>The picture of the first vehicle's card in the garage (drawn from the vehicle itself).</summary>
    public PictureDiff.PixelRect GarageFirstPicture { get; init; } = new(45, 170, 160, 120);
    /// <summary>The garage's scrolling list of cars, and a finger's drag up over it.</summary>
    public PictureDiff.PixelRect GarageList { get; init; } = new(30, 110, 480, 680);
    public (Point from, Point to) GarageDrag { get; init; } = (new(270, 650), new(270, 330));
    public Probe[] LevelList { get; init; } = [new(60, 100, 42, 42, 58), new(270, 850, 230, 50, 60)];
    /// <summary>The level list's card of the second level (its level number is 2).</summary>
    public Point SecondLevel { get; init; } = new(270, 220);
    public Point LevelListBack { get; init; } = new(270, 850);
    public Probe[] SettingsBoard { get; init; } = [new(270, 180, 41, 121, 255), new(270, 844, 255, 23, 68)];
    public Point LanguageButton { get; init; } = new(270, 366);
    /// <summary>The LANGUAGE button's colour, looked for down a column of the settings board.</summary>
    public (int x, Probe colour) LanguageButtonLook { get; init; } = (120, new Probe(0, 0, 0, 191, 165));
    public Probe[] LanguagesBoard { get; init; } = [new(100, 210, 0, 191, 165), new(270, 844, 255, 23, 68)];
    public Point BoardClose { get; init; } = new(270, 844);

    // the attempt
    /// <summary>The gameplay board's top bar ("LEVEL N").</summary>
    public PictureDiff.PixelRect TopBarLevel { get; init; } = new(165, 30, 210, 50);
    public Point HoldAt { get; init; } = new(270, 500);
    public double HoldSeconds { get; init; } = 8;
    /// <summary>
    /// Where along the course (world z) the flyer is when the hand lets go, level by level: the level's target less the
    /// way a folded flyer still glides on as it drops.
    /// </summary>
    public float[] LetGoAt { get; init; } = [];
    /// <summary>Whether the run has a run-up the view follows before the air (a flyer leaps straight off its cliff).</summary>
    public bool RunUp { get; init; } = true;
    /// <summary>
    /// The pivot of the launch gauge's needle on the play menu, where the title has one whose stop sets the take-off's
    /// power: PLAY is tapped as the needle stands straight up, in the gauge's sweet spot.
    /// </summary>
    public Point? GaugePivot { get; init; }
    /// <summary>The first level whose result page pays its video reward on its own, as the page comes (null: none does).</summary>
    public int? PaysVideoFromLevel { get; init; }
    /// <summary>Whether the first vehicle's card shows it in strong colours (a runner in a dark suit on the card's pale ground does not).</summary>
    public bool GarageCardColourful { get; init; } = true;
    /// <summary>
    /// Where a run may be lost however it is played (a launch gauge stopped low), the won page's title colours: the first
    /// page that shows them is judged, a lost one's is kept; null where the first page is judged as it comes.
    /// </summary>
    public Probe[]? WonTitle { get; init; }
    /// <summary>Whether each level keeps upgrades of its own (an upgrade bought on one level does not show on another).</summary>
    public bool UpgradesPerLevel { get; init; }
    /// <summary>Whether the garage holds more vehicles than fit its board, so that a drag scrolls its list.</summary>
    public bool GarageScrolls { get; init; } = true;

    // the result page
    public Probe[] Result { get; init; } = [new(150, 830, 0, 200, 83), new(385, 830, 0, 200, 83)];
    public Point Collect { get; init; } = new(270, 830);
    /// <summary>The result page's title strip ("MISSION DONE!" on a won mission).</summary>
    public PictureDiff.PixelRect ResultTitle { get; init; } = new(60, 170, 420, 60);
    /// <summary>Whether the result page shows the coin counter (the missions' page shows only the sums).</summary>
    public bool CoinsOnResult { get; init; } = true;
    public PictureDiff.PixelRect CollectLabel { get; init; } = new(145, 805, 250, 50);

    private static readonly PictureDiff.PixelRect StuntTopBar = new(190, 36, 160, 38);
    private static readonly PictureDiff.PixelRect FlyerBadge = new(170, 263, 200, 38);

    public static readonly TitleScript[] All =
    [
        new("Salvoran", Play.HoldToDrive),
        new("Fornaby", Play.HoldToRoll) { Garage = null },
        new("Hestrel", Play.Slingshot) { Garage = null, TopBarLevel = new(20, 185, 165, 50), CoinsOnResult = false },
        // the flyers (their level badge read inside its pill: a snowy level is white above it): the hold leaps off, spreads the arms and glides; letting go short of the target folds the arms and
        // the flyer drops onto it (about 27 m on at the flyers' speed, 13 m at the runner's). One flyer each, the hero two
        // (from the third level on the two gliders' result pages pay the video reward by themselves)
        new("Elvasko", Play.HoldToFly) { LetGoAt = [160, 186, 206, 222], RunUp = false, GarageScrolls = false, PaysVideoFromLevel = 3, LevelBadge = FlyerBadge },
        new("Gallivo", Play.HoldToFly) { LetGoAt = [156, 177, 196, 217], RunUp = false, GarageScrolls = false, PaysVideoFromLevel = 3, LevelBadge = FlyerBadge },
        // every level of the hero title forces its hero, so its garage shows no card (only special vehicles would stay), and
        // each level keeps its own upgrades
        new("Kestrova", Play.HoldToFly)
        {
            LetGoAt = [160, 181, 200, 221], RunUp = false, GarageScrolls = false, LevelBadge = FlyerBadge, GarageCardColourful = false,
            UpgradesPerLevel = true,
        },
        // the runner runs up under the rig's air states, and takes off with the power the launch gauge stopped at
        new("Quarvel", Play.HoldToFly)
        {
            LetGoAt = [154, 170, 185, 200], RunUp = false, GarageScrolls = false, GaugePivot = new(397, 568),
            LevelBadge = FlyerBadge, GarageCardColourful = false, WonTitle = [new(70, 195, 0, 200, 83), new(470, 195, 0, 200, 83)],
        },
        // the race: its badge read inside its pill (the pale sky shows in the pill's corners)
        new("Jolvane", Play.TapShapes) { HoldSeconds = 20, Upgrades = false, ListSetsBadge = false, LevelBadge = new(185, 260, 170, 40) },
        // the stunt titles: a kitchen's cream walls or an arctic sky stand behind the top bar's rounded ends, so the
        // level is read within the bar
        new("Tervanti", Play.TapToLaunch) { HoldSeconds = 2, Garage = null, TopBarLevel = StuntTopBar },
        new("Uvestra", Play.TapToLaunch) { HoldSeconds = 2, Garage = null, TopBarLevel = StuntTopBar },
        new("Welvaro", Play.TapToLaunch) { HoldSeconds = 2, Garage = null, TopBarLevel = StuntTopBar },
        new("Brevondo", Play.TapToLaunch) { HoldSeconds = 2, Garage = null, TopBarLevel = StuntTopBar },
        new("Xandrel", Play.TapToLaunch) { HoldSeconds = 2, Garage = null, TopBarLevel = StuntTopBar },
        new("Ardivane", Play.TapToLaunch) { HoldSeconds = 2, Garage = null, TopBarLevel = StuntTopBar },
        // the doctor title's first attempt starts from the pre-game board's tap hint (its first tool's white card); its
        // collect button is drawn larger, its label over the usual probes; its patient is thrown without a launch show
        new("Yestova", Play.TapToLaunch)
        {
            HoldSeconds = 2, Garage = null, FirstAttemptHint = [new(75, 620, 255, 255, 255), new(165, 740, 255, 255, 255)],
            Result = [new(105, 830, 0, 200, 83), new(435, 830, 0, 200, 83)], CollectLabel = new(120, 800, 300, 60),
            LaunchLogsAir = false,
        },
        // the ramp titles with rosters and levels of their own play as the default title does
        new("Brisko", Play.HoldToDrive), new("Dunmere", Play.HoldToDrive), new("Mondrel", Play.HoldToDrive), new("Alvetta", Play.HoldToDrive),
        new("Lorvane", Play.HoldToDrive), new("Norvesta", Play.HoldToDrive), new("Zolvane", Play.HoldToDrive), new("Vardello", Play.HoldToDrive),
        new("Orvindo", Play.HoldToDrive), new("Istovan", Play.HoldToDrive),
        // the titles that end at a brick wall: Pellasko tows a trailer, Rindavo flies with its cockpit
        new("Pellasko", Play.HoldToDrive), new("Rindavo", Play.HoldToDrive),
        // the bike and its regional build (no banner, no cross-promotion, no rate-me) play as the ramp titles do
        new("Corvalle", Play.HoldToDrive), new("CorvalleChinese", Play.HoldToDrive),
    ];
}
