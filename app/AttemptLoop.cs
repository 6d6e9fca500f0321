using Game.Flow;
using Game.Meta;
using Game.Vehicles;

namespace App;

/// <summary>
/// The scripted attempts of --attempts: each starts as the play button starts it (when the upgrade tutorial holds the
/// start back, the engine and the tires are bought first, as it asks), ends as a finished run ends it, with a run's
/// worth of stunt points for the result page, and goes on as the result page's collect button does (its reward paid
/// into the wallet, the main scene reloaded), one step a frame.
/// </summary>
internal sealed class AttemptLoop(int limit)
{
    private enum Step { Start, End, Continue }

    /// <summary>The stunt points each scripted run scores.</summary>
    public const int StuntPoints = 100;

    private Step _next = Step.Start;

    /// <summary>Attempts played through (started, ended and continued from).</summary>
    public int Played { get; private set; }

    /// <summary>The number asked for has been played (never, when it is 0).</summary>
    public bool Done => limit > 0 && Played >= limit;

    /// <summary>Takes the next step when the game is ready for it; called after each frame.</summary>
    public void Advance()
    {
        var game = GameManager.Instance;
        if (game is null || !game.IsInited) return;
        switch (_next)
        {
            case Step.Start:
                if (GameTutorial.IsThirdTutorialEnabled && CarParameterManager.Instance is { } upgrades)
                {
                    upgrades.EngineUpgradeButtonAction();
                    upgrades.TiresUpgradeButtonAction(); // the tutorial starts the run once both are bought
                }
                else game.StartGameplay(); // refused while the level still loads: tried again next frame
                if (GameManager.inGameplay) _next = Step.End;
                break;
            case Step.End:
                ResultScreenManager.Instance?.AddTotalReward(StuntPoints);
                game.EndGameplay();
                _next = Step.Continue;
                break;
            default:
                if (ResultScreenManager.Instance is { } page) page.ButtonGet();
                else game.RestartLevel();
                Played++;
                _next = Step.Start;
                break;
        }
    }
}
