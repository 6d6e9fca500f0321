/*
 * Plays one game window through a fixed sequence: reach the play menu, hear the menu tune, open
 * the settings, turn the switches off one by one, then share a picture. Any failed step prints its
 * reason and ends the run with 1; if all pass, the judgement of the three pictures decides the
 * result. The steps build on each other, since the audible mix measured at the start gives meaning
 * to the silence measured later, and each switch stays off for the steps after it.
 */
using System.Buffers.Binary;
using Game.Flow;
using Game.Presentation;
using Platform.Audio;
using Platform.Core;
using Platform.Device;
using Platform.Standins;
using Platform.Storage;
using B = Game.Flow.BoardManager.Board;

namespace WindowCheck.Checks;

/// <summary>
/// The settings board by mouse: SET opens it, each switch (sound, music, vibration) changes what it names and shows
/// grey when off, sound off is silence in the measured mix, and SHARE writes a PNG of the screen at the window's size
/// into the data folder's screenshots/ and hands its folder to the desktop's opener (a stand-in that records it).
/// Pictures: settings-on.png (the board), settings-off.png (every switch off), settings-share.png (the written picture).
/// </summary>
public sealed class SettingsCheck : IWindowCheck
{
    private const string Body = "Canvas/Settings/Card/Body";
    private const int Width = 540, Height = 960;

    public string Name => "settings";

    public int Run(string outputDir)
    {
        string Shot(string name) => Path.Combine(outputDir, name);
        using var game = GameWindow.Start(Width, Height);
        if (game.ReachPlayMenu() is { } why) return Fail(why);
        var opened = new List<string>();
        // Set before SHARE is clicked, so the address lands in the list; returning true reports
        // the opening as done.
        UrlOpener.Opener = u => { opened.Add(u); return true; };
        var boards = BoardManager.Instance!;
        // A board counts only once it is current, shown and no longer animating, so clicks and
        // pictures do not hit it mid-transition.
        bool Shown(B board) => game.RunUntil(() => boards.CurrentBoardIs(board) && boards.GetBoard(board) is { isShown: true, IsAnimating: false }, 240);
        if (!Shown(B.playMenu)) return Fail("the play menu did not show");

        var music = SceneObject.FindFirstOfType<MusicManager>();
        if (music is not { IsPlaying: true }) return Fail("the menu tune does not play on the play menu");
        if (Loudest(game) < 0.05f) return Fail("the menu is silent with sound and music on");

        game.Click("Canvas/PlayMenu/SettingsButton");
        if (!Shown(B.settings)) return Fail("SET did not open the settings board");
        game.Shoot(Shot("settings-on.png"), 10);

        game.Click($"{Body}/Switches/Sound");
        // The condition is never true, so this just lets the game run on briefly for the click to
        // take effect.
        game.RunUntil(() => false, 3);
        if (SfxManager.AudioEnabled || !Grey("Sound")) return Fail("the sound switch did not switch sound off");
        // The music switch is still on here, so this proves that sound off alone stops the tune;
        // clicking Music first would hide that.
        if (music.IsPlaying) return Fail("the menu tune plays on with sound off");
        if (Loudest(game) is var level and > 0f) return Fail($"sound is off but the mix peaks at {level}");
        game.Click($"{Body}/Switches/Music");
        game.RunUntil(() => false, 3);
        if (MusicManager.MusicEnabled || !Grey("Music")) return Fail("the music switch did not switch music off");
        game.Click($"{Body}/Switches/Vibration");
        game.RunUntil(() => false, 3);
        if (VibrationController.VibrationEnabled || !Grey("Vibration")) return Fail("the vibration switch did not switch vibration off");
        // Empties the record so that only an impact from the next call can fail the check.
        HapticFeedback.Reset();
        Vibration.PlayMediumVibe(true);
        if (HapticFeedback.PlayedImpacts.Count > 0) return Fail("a vibration played with vibration off");
        game.Shoot(Shot("settings-off.png"), 10);

        string? saved = null;
        ScreenshotController.ScreenshotSaved += p => saved = p;
        game.Click($"{Body}/ShareButton");
        if (!game.RunUntil(() => saved is not null, 600)) return Fail("SHARE wrote no picture");
        var expected = Path.Combine(Paths.PersistentData, "screenshots", "screenshot.png");
        if (saved != expected) return Fail($"the picture went to {saved}, not {expected}");
        var (w, h) = PngSize(saved);
        if ((w, h) != (Width, Height)) return Fail($"the picture is {w}x{h}, not the window's {Width}x{Height}");
        if (opened.Count != 1 || new Uri(opened[0]).LocalPath.TrimEnd('/') != Path.GetDirectoryName(expected))
            return Fail($"the opener got [{string.Join(", ", opened)}], not the screenshots folder");
        File.Copy(saved, Shot("settings-share.png"), overwrite: true);

        Console.WriteLine($"window check: the settings switches switched sound, music and vibration, and SHARE wrote a {w}x{h} picture and opened its folder");
        return Pictures.Judge(Shot("settings-on.png"), Shot("settings-off.png"), Shot("settings-share.png")) ? 0 : 1;
    }

    /// <summary>
    /// Both halves must agree: the Off object active and the On object inactive.
    /// </summary>
    private static bool Grey(string @switch)
    {
        var t = SceneObject.Find($"{Body}/Switches/{@switch}")!.Transform;
        return t.Find("Off")!.SceneObject.ActiveSelf && !t.Find("On")!.SceneObject.ActiveSelf;
    }

    /// <summary>The loudest frame of the mix over half a second.</summary>
    private static float Loudest(GameWindow game)
    {
        float peak = 0f;
        for (int i = 0; i < 30; i++)
        {
            game.Host.RunFrame();
            // A missing audio module counts as 0, which fails the audible check before the silence
            // check is reached.
            peak = Math.Max(peak, AudioModule.Current?.OutputLevel ?? 0f);
        }
        return peak;
    }

    private static (int, int) PngSize(string file)
    {
        // A PNG starts with an 8-byte signature, then the header chunk's 4-byte length and 4-byte
        // type, so width sits at byte 16 and height at 20, both big-endian: 540 is 00 00 02 1C. A
        // shorter file throws.
        var head = new byte[24];
        using (var f = File.OpenRead(file)) f.ReadExactly(head);
        return (BinaryPrimitives.ReadInt32BigEndian(head.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(head.AsSpan(20)));
    }

    private static int Fail(string why)
    {
        Console.Error.WriteLine("window check: " + why);
        return 1;
    }
}
