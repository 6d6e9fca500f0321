/*
 * Plays the main scene on a temporary copy of the content in which one level file is cut, emptied
 * or deleted. Launch makes the copy, does the damage, points Paths.Content at it and loads the
 * scene, and the test then taps through the menus as a player would. The damaged level must be
 * shown as unavailable and ignore taps, while the first level must still start. Content path and
 * settings are shared by the whole process, so Dispose puts the path back and closes the settings.
 */
using System.Numerics;
using Game.Flow;
using Game.Meta;
using Platform.Content;
using Platform.Core;
using Platform.Hosting;
using Platform.Storage;
using Platform.UI;
using B = Game.Flow.BoardManager.Board;

namespace Game.Tests.levels;

/// <summary>
/// The real main scene on a copy of the content whose second level's scene is damaged, as a content folder named on
/// the command line can be: the level list shows that level unavailable, choosing it does nothing, and the game plays on.
/// </summary>
public sealed class DamagedLevelListTests : IDisposable
{
    private const string DamagedScene = "Level02_Desert";
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "varion-damaged-list-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Read before Launch changes the path, and used both as the source of the copy and as the
    /// value to restore.
    /// </summary>
    private readonly string _previousContent = Paths.Content;
    private HeadlessHost? _host;

    public void Dispose()
    {
        _host?.Dispose();
        // The settings live under the temporary folder, so they are closed before it is deleted.
        StoredSettings.Close();
        Paths.Content = _previousContent;
        // A failed clean-up, such as a file still in use or a folder that was never created, does
        // not fail the test.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private static void CopyFolder(string from, string to)
    {
        // Folders come first because File.Copy does not create missing parents.
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }

    private HeadlessHost Launch(string damage, bool selected)
    {
        var content = Path.Combine(_dir, "content");
        CopyFolder(_previousContent, content);
        var file = Path.Combine(content, "scenes", "levels", DamagedScene + ".json");
        var bytes = File.ReadAllBytes(file);
        // A file cut in half keeps its first bytes, so 1001 bytes become 500.
        if (damage == "deleted") File.Delete(file);
        else File.WriteAllBytes(file, damage == "emptied" ? Array.Empty<byte>() : bytes[..(bytes.Length / 2)]);
        Paths.Content = content;

        _host = new HeadlessHost();
        Paths.SetPersistentData(Path.Combine(_dir, "data"));
        StoredSettings.SetInt("lu2", 1); // the second level is unlocked
        // The stored number counts from 1, so 2 means the level at index 1 in the list.
        if (selected) StoredSettings.SetInt("currentSelectedLevelPrefsID", 2);
        // A damaged file is reported as an error naming the scene, which the host must be told to
        // expect. A deleted one is not announced here.
        if (damage != "deleted") _host.ExpectErrors($"'{DamagedScene}'");
        ContentLoader.Install();
        SceneManager.Unregister("Main");
        Assert.NotNull(_host.LoadScene("Main"));
        return _host;
    }

    /// <summary>
    /// Corners 0 and 2 lie diagonally opposite, so their average is the middle: (0, 0) and (200,
    /// 100) give (100, 50).
    /// </summary>
    private static Vector2 ScreenCentre(SceneObject o)
    {
        var corners = ((RectTransform)o.Transform).GetWorldCorners();
        return (new Vector2(corners[0].X, corners[0].Y) + new Vector2(corners[2].X, corners[2].Y)) / 2f;
    }

    /// <summary>
    /// Waits for the slide to finish as well, because a tap aimed at a moving button could miss it.
    /// </summary>
    private static void Shown(HeadlessHost host, B value)
    {
        var boards = BoardManager.Instance!;
        var board = boards.GetBoard(value)!;
        Assert.True(host.RunUntil(() => boards.CurrentBoardIs(value) && board.isShown && !board.IsAnimating, 5f), $"board {value} shown");
    }

    private static void PlayStartsAnAttempt(HeadlessHost host)
    {
        Shown(host, B.playMenu);
        // Level and vehicle load over several frames, and PLAY is tapped only once both are ready.
        Assert.True(host.RunUntil(() => LevelSelectController.Instance!.IsLevelLoaded && Game.Vehicles.NewCarCounterManager.Instance!.IsCarLoaded, 20f), "the level and the vehicle load");
        host.Tap(ScreenCentre(SceneObject.Find("Canvas/PlayMenu/PlayButton")!));
        Assert.True(host.RunUntil(() => GameManager.inGameplay, 3f), "PLAY starts an attempt");
    }

    [Theory]
    [InlineData("cut in half", false)]
    [InlineData("emptied", false)]
    [InlineData("deleted", false)]
    [InlineData("cut in half", true)] // the level the player was on when it was damaged
    public void ALevelWhoseSceneCannotLoadIsUnavailableInTheListAndTheGamePlaysOn(string damage, bool selected)
    {
        var host = Launch(damage, selected);
        var levels = LevelSelectController.Instance!;
        Assert.Equal(DamagedScene, levels.levelParameters[1].sceneName);
        Shown(host, B.playMenu);
        host.Tap(ScreenCentre(SceneObject.Find("Canvas/PlayMenu/LevelsButton")!));
        Shown(host, B.levelSelect);

        var list = SceneObject.FindFirstOfType<LevelSelectPanel>()!;
        var entry = list.levelButtons[1];
        Assert.True(entry.unavailable);
        Assert.False(entry.button!.Interactable);
        Assert.True(entry.lockedContent!.ActiveSelf);
        Assert.False(entry.unlockedContent!.ActiveSelf);
        Assert.Equal(entry.lockedColor, entry.levelImage!.Color);
        if (damage != "deleted")
            Assert.Contains(host.Errors, l => l.Contains($"scenes/levels/{DamagedScene}.json", StringComparison.Ordinal));
        var first = list.levelButtons[0];
        Assert.False(first.unavailable);
        Assert.True(first.button!.Interactable);

        // choosing it does nothing: the list stays, the first level stays the one played
        host.Tap(ScreenCentre(entry.button.SceneObject));
        // Gives a wrongly accepted tap time to show its effect before the checks.
        host.RunFrames(10);
        Assert.True(BoardManager.Instance!.CurrentBoardIs(B.levelSelect));
        // Holds for the row with the damaged level stored as selected too, so the game has fallen
        // back to the first level.
        Assert.Equal(0, levels.CurrentSelectedLevelIndex);

        // the first level's entry starts it afresh: the main scene is loaded again
        var before = GameManager.Instance;
        host.Tap(ScreenCentre(first.button.SceneObject));
        // Comparing with the earlier instance proves a reload, since the old manager was already
        // initialised and would satisfy the check at once.
        Assert.True(host.RunUntil(() => GameManager.Instance is { IsInited: true } now && now != before, 5f), "the main scene is loaded again");
        // The reload brings a new controller, so the earlier reference must not be used any
        // further.
        levels = LevelSelectController.Instance!;
        PlayStartsAnAttempt(host);
        Assert.Equal(0, levels.CurrentSelectedLevelIndex);
        Assert.NotNull(SceneManager.GetSceneByName(levels.levelParameters[0].sceneName));
    }
}
