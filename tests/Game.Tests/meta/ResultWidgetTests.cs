using System.Numerics;
using Game.Ads;
using Game.Flow;
using Game.Meta;
using Game.Presentation;
using Game.Tests.flow;
using Platform.Core;
using Platform.Storage;
using Platform.UI;

namespace Game.Tests.meta;

/// <summary>The small result-page widgets: the notice after a pass through the level list, the certificate and the collect countdown.</summary>
public sealed class ResultWidgetTests : MetaFixture
{
    private GuiRectAnim _notice = null!;

    /// <summary>A catalogue of ten levels and the page's loop notice, at the given running level number and completed loops.</summary>
    private ResultScreenLoopNotif Notice(int levelNumber, int loops, VarionTypeEnum title = VarionTypeEnum.Salvoran, bool onStart = false)
    {
        VarionTypeConfig.varionType = title;
        StoredSettings.SetInt("TotalLevelID", levelNumber);
        StoredSettings.SetInt("TotalLoopCount", loops);
        ResultScreenLoopNotif? notice = null;
        Host.ExpectErrors("[Levels] the selected level has no scene name", "[Levels] level scene '' failed to load"); // the catalogue is here for its numbers, its levels are not played
        UiFixture.Build(() =>
        {
            var levels = new SceneObject("Levels").AddComponent<LevelSelectController>();
            levels.levelParameters = Enumerable.Range(0, 10).Select(i => new LevelSelectController.LevelSettings { prefsID = i }).ToArray();
            var canvas = UiFixture.Canvas();
            _notice = UiFixture.Panel("Notice", canvas);
            notice = UiFixture.Rect("Loop", canvas, new Vector2(10f, 10f)).SceneObject.AddComponent<ResultScreenLoopNotif>();
            notice.guiAnims.Add(_notice);
            notice.showOnStart = onStart;
            new SceneObject("ResultPage").AddComponent<ResultScreenManager>();
        });
        return notice!;
    }

    [Theory]
    [InlineData(VarionTypeEnum.Salvoran, 10, 0, true)]
    [InlineData(VarionTypeEnum.Salvoran, 11, 0, false)]
    [InlineData(VarionTypeEnum.Salvoran, 20, 1, false)]
    [InlineData(VarionTypeEnum.Kestrova, 20, 2, true)]
    [InlineData(VarionTypeEnum.Kestrova, 30, 3, false)]
    public void ThePageNoticeShowsOnAFinishThatCompletesALoopForTheFirstLoopsOnly(VarionTypeEnum title, int levelNumber, int loops, bool shown)
    {
        var notice = Notice(levelNumber, loops, title);
        Host.RunFrame();
        GameManager.win = true;
        ResultScreenManager.Instance!.ShowResultPage(); // its reveal's first step tells the finish
        Assert.Equal(shown, notice.isShowed);
        if (!shown) return;
        notice.Hide();
        Assert.Equal(1, StoredSettings.GetInt(ResultScreenLoopNotif.ShownKey));
    }

    [Fact]
    public void TheStartNoticeWaitsForTheLogoAndStaysAwayOnceClosed()
    {
        var notice = Notice(11, 1, onStart: true);
        Host.RunFrames(2);
        Assert.True(notice.isShowed);
        notice.Hide();
        notice = Notice(11, 1, onStart: true);
        Host.RunFrames(2);
        Assert.False(notice.isShowed);
    }

    [Fact]
    public void TheCertificateStampsTheLastCompletedLoopAfterHalfASecondAndLightsItsCheckmarkLater()
    {
        StoredSettings.SetInt("TotalLoopCount", 2);
        Host.ExpectErrors("[Levels] the selected level has no scene name", "[Levels] level scene '' failed to load"); // a catalogue without levels, for the loop count
        ResultPageCertyficat? certificate = null;
        UiFixture.Build(() =>
        {
            new SceneObject("Levels").AddComponent<LevelSelectController>();
            var canvas = UiFixture.Canvas();
            certificate = canvas.SceneObject.AddComponent<ResultPageCertyficat>();
            for (int i = 0; i < 3; i++)
            {
                certificate.checkmarks.Add(UiFixture.Rect("Check" + i, canvas, new Vector2(40f, 40f)).SceneObject.AddComponent<Image>());
                certificate.stempelAnim.Add(new SceneObject("Stamp" + i));
            }
        });
        var c = certificate!;
        Host.RunFrame();
        Assert.Equal((true, false), (c.checkmarks[0]!.SceneObject.ActiveSelf, c.checkmarks[1]!.SceneObject.ActiveSelf));
        Host.RunSeconds(0.55f);
        Assert.True(c.stempelAnim[1]!.ActiveSelf);
        Assert.False(c.checkmarks[1]!.Enabled);
        Host.RunSeconds(1.5f);
        Assert.True(c.checkmarks[1]!.Enabled);
    }

    [Fact]
    public void TheCollectCountdownKeepsTheButtonBlockedForItsSecondsButNotInStoreReview()
    {
        GetButtonDelay? delay = null;
        SceneObject collect = null!;
        PublisherReady();
        UiFixture.Build(() =>
        {
            var canvas = UiFixture.Canvas();
            collect = UiFixture.Rect("Collect", canvas, new Vector2(200f, 100f)).SceneObject;
            collect.SetActive(false);
            collect.AddComponent<Image>();
            collect.AddComponent<Button>();
            delay = collect.AddComponent<GetButtonDelay>();
            delay.content = UiFixture.Rect("Countdown", canvas, new Vector2(100f, 100f)).SceneObject;
            delay.timer = delay.content.AddComponent<Text>();
            delay.BUTTON_DELAY = 3;
        });
        collect.SetActive(true);
        var button = collect.GetComponent<Button>()!;
        var seen = new List<string>();
        for (int i = 0; i < 240 && !button.Interactable; i++)
        {
            if (seen.Count == 0 || seen[^1] != delay!.timer!.Value) seen.Add(delay!.timer!.Value);
            Host.RunFrame();
        }
        Assert.Equal(new[] { "3", "2", "1" }, seen);
        Assert.True(button.Interactable);
        Assert.False(delay!.content!.ActiveSelf);
    }
}
