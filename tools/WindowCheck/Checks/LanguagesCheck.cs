using Game.Flow;
using Platform.Core;
using Platform.UI;
using Sdk.Core.Localization;
using B = Game.Flow.BoardManager.Board;
using SdkCore = Sdk.Core.Core;

namespace WindowCheck.Checks;

/// <summary>
/// The game on a computer whose language is Arabic starts in Arabic (its privacy popup too); the player switches the
/// language on the languages board (reached from the settings board) and sees every board in it: Arabic and Hebrew
/// drawn shaped and right to left, Japanese, Chinese and Korean in their fallback fonts, German's long words fitted.
/// Pictures: privacy-arabic.png, main-arabic.png, settings-arabic.png, languages.png (the board, in Arabic),
/// main-japanese.png, levels-japanese.png, main-hebrew.png, main-korean.png, main-chinese.png, main-german.png,
/// gameplay-german.png, result-german.png, offline-german.png.
/// </summary>
public sealed class LanguagesCheck : IWindowCheck
{
    private const string List = "Canvas/Languages/Card/Body/Scroll";

    public string Name => "languages";

    public int Run(string outputDir)
    {
        string Shot(string name) => Path.Combine(outputDir, name);
        // the computer's language is Arabic: the game starts in it, its first-start privacy popup too
        Environment.SetEnvironmentVariable("LC_ALL", "ar_SA.UTF-8");
        using var game = GameWindow.Start();
        if (!game.RunUntil(() => Platform.Standins.PrivacyPopupStandin.IsShowing, 600)) return Fail("the privacy popup did not show");
        game.Shoot(Shot("privacy-arabic.png"), 30);
        if (!game.AcceptPrivacyPopup()) return 1;
        if (!game.RunUntil(() => GameManager.Instance is { IsInited: true } && SdkCore.IsInitialized, 600))
            return Fail("the game or the SDK did not finish its start");
        var boards = BoardManager.Instance!;
        bool Shown(B board) => game.RunUntil(() => boards.CurrentBoardIs(board) && boards.GetBoard(board) is { isShown: true, IsAnimating: false }, 240);

        if (!Shown(B.playMenu)) return Fail("the play menu did not show");
        if (SdkCore.Localization?.ActiveLanguage?.Name != "Arabic") return Fail($"the game started in {SdkCore.Localization?.ActiveLanguage?.Name}, not in the computer's Arabic");
        game.Shoot(Shot("main-arabic.png"), 30);
        var play = SceneObject.Find("Canvas/PlayMenu/PlayButton/Label")!.GetComponent<Label>()!;
        if (play.Value != "\u200F\u0627\u0644\u0639\u0628") return Fail($"the play button shows '{play.Value}' in Arabic");

        game.Click("Canvas/PlayMenu/SettingsButton");
        if (!Shown(B.settings)) return Fail("the settings button did not open the settings board");
        game.Shoot(Shot("settings-arabic.png"), 10);
        game.Click("Canvas/Settings/Card/Body/LanguageButton");
        if (!Shown(B.languages)) return Fail("the language button did not open the languages board");
        game.Shoot(Shot("languages.png"), 10);
        if (!Choose(game, Shown, "Japanese")) return 1;
        game.Click("Canvas/Settings/CloseButton");
        if (!Shown(B.playMenu)) return Fail("the settings board did not close to the play menu");
        game.Shoot(Shot("main-japanese.png"), 30);
        game.Click("Canvas/PlayMenu/LevelsButton");
        if (!Shown(B.levelSelect)) return Fail("the levels button did not open the level list");
        game.Shoot(Shot("levels-japanese.png"), 30);

        game.Click("Canvas/LevelSelect/Panel/Back");
        var pictures = new List<string> { Shot("privacy-arabic.png"), Shot("main-arabic.png"), Shot("settings-arabic.png"), Shot("languages.png"), Shot("main-japanese.png"), Shot("levels-japanese.png") };
        foreach (var (language, file) in new[] { ("Hebrew", "main-hebrew.png"), ("Korean", "main-korean.png"), ("ChineseSimplified", "main-chinese.png"), ("German", "main-german.png") })
        {
            if (!Shown(B.playMenu)) return Fail("the play menu did not come back");
            if (!OpenLanguages(game, Shown) || !Choose(game, Shown, language)) return 1;
            game.Click("Canvas/Settings/CloseButton");
            if (!Shown(B.playMenu)) return Fail("the settings board did not close to the play menu");
            game.Shoot(Shot(file), 30);
            pictures.Add(Shot(file));
        }
        // the other boards in the language of the longest words
        foreach (var (board, file) in new[] { (B.gamePlay, "gameplay-german.png"), (B.resultPage, "result-german.png"), (B.offlineEarnings, "offline-german.png") })
        {
            boards.ShowBoard(board);
            if (!Shown(board)) return Fail($"the {board} board did not show");
            game.Shoot(Shot(file), 10);
            pictures.Add(Shot(file));
        }

        Console.WriteLine("window check: the languages board switched the game to Arabic, Japanese, Hebrew, Korean, Chinese and German");
        return Pictures.Judge(pictures.ToArray()) ? 0 : 1;
    }

    private static bool OpenLanguages(GameWindow game, Func<B, bool> shown)
    {
        game.Click("Canvas/PlayMenu/SettingsButton");
        if (!shown(B.settings)) return Fail("the settings button did not open the settings board") == 0;
        game.Click("Canvas/Settings/Card/Body/LanguageButton");
        if (!shown(B.languages)) return Fail("the language button did not open the languages board") == 0;
        return true;
    }

    /// <summary>Scrolls the list to the language's button and clicks it; the board goes back to the settings board.</summary>
    private static bool Choose(GameWindow game, Func<B, bool> shown, string language)
    {
        var scroll = SceneObject.Find(List)!.GetComponent<ScrollRect>()!;
        int index = Array.FindIndex(LanguagesPanel.coreLanguages, l => l.Name == language);
        scroll.VerticalNormalizedPosition = 1f - index / (float)(LanguagesPanel.languagesCount - 1);
        game.Host.RunFrame();
        game.Click($"{List}/Viewport/Content/{language}/Slide");
        if (!shown(B.settings)) return Fail($"choosing {language} did not go back to the settings board") == 0;
        if (SdkCore.Localization?.ActiveLanguage?.Name != language) return Fail($"choosing {language} left {SdkCore.Localization?.ActiveLanguage?.Name} active") == 0;
        return true;
    }

    private static int Fail(string why)
    {
        Console.Error.WriteLine("window check: " + why);
        return 1;
    }
}
