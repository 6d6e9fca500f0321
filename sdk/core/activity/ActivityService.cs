using Sdk.Core.Config;
using Sdk.Core.Logging;
using Sdk.Core.Utilities;
using Semaphore = Sdk.Core.Utilities.Semaphore;

namespace Sdk.Core.Activity;

/// <summary>
/// Counts the callers inside an activity: the first <see cref="Enter()"/> shows the activity window and enters the
/// configured state, the last <see cref="Exit()"/> hides it and leaves the state. Works without a state machine or
/// a window system.
/// </summary>
[FormerlyKnownAs("Veltrim.ActivityService")]
[RequiredServices]
[InitializeAfterServices(typeof(ILoggerConfiguratorService), typeof(IStateService), typeof(IUIService))]
public sealed class ActivityService : AsyncCoreService, IActivityService
{
    private ActivityConfig config = new();
    private IState? activityState;
    private Action<bool>? enterCallback;
    private bool enterWithTransition = true;
    private Action<bool>? exitCallback;
    private bool isAwaitingStateTransition;
    private bool isAwaitingStateMachineStartup;
    private bool isAwaitingStateTransitionDuringExit;
    private bool lastExitStateWithTransition = true;
    private bool wasActivityStateAborted;
    private Semaphore entered = new();
    private bool isEntering;
    private IStateService? _states;

    public bool IsEntered => entered.IsLocked;

    protected override void Initialize(Action<bool> callback)
    {
        config = (Core.Config ?? ConfigTools.LoadConfig()).GetDeserializedPropertyTree<ActivityConfig>(ActivityConfig.NodeKey);
        entered = new Semaphore();
        _states = Core.States;
        if (_states is not null)
        {
            _states.ActiveStateChanged += OnActiveStateChanged;
            _states.StartSucceeded += EnterActivityStateAgain;
            _states.StartFailed += EnterActivityStateAgain;
        }
        callback(true);
    }

    protected override void Deinitialize(Action callback)
    {
        if (_states is not null)
        {
            _states.ActiveStateChanged -= OnActiveStateChanged;
            _states.StartSucceeded -= EnterActivityStateAgain;
            _states.StartFailed -= EnterActivityStateAgain;
        }
        if (activityState is not null) activityState.Exited -= OnActivityStateExited;
        _states = null;
        callback();
    }

    private void EnterActivityStateAgain()
    {
        if (!isAwaitingStateMachineStartup) return;
        isAwaitingStateMachineStartup = false;
        EnterActivityState();
    }

    public void Enter() => Enter(true, null);
    public void Enter(bool withTransition) => Enter(withTransition, null);
    public void Enter(Action<bool>? callback) => Enter(true, callback);

    public void Enter(bool withTransition, Action<bool>? callback)
    {
        Log.Info("Activity Enter");
        enterWithTransition = withTransition;
        entered.Raise();
        if (isAwaitingStateTransitionDuringExit)
        {
            isAwaitingStateTransitionDuringExit = false;
            TakeExitCallbacks()?.Invoke(false);
            callback?.Invoke(true);
            return;
        }
        if (entered.Value >= 2)
        {
            Log.Info($"Activity was already entered. Raising entered state to '{entered.Value}'");
            if (isEntering) enterCallback += callback;
            else callback?.Invoke(true);
            return;
        }
        isEntering = true;
        enterCallback += callback;
        if (_states is not null) EnterActivityState();
        else ShowWindow(() => FinishEntering(true), CancellationHandler);
    }

    private void EnterActivityState()
    {
        var states = _states;
        if (states is null) return;
        if (states.IsShuttingDown)
        {
            Log.Warning("Activity attempting to enter activity state while state machine is shutting down. This is a prohibited action.");
            isAwaitingStateMachineStartup = true;
            return;
        }
        if (!states.IsStarted)
        {
            Log.Info("Activity awaiting for state machine startup.");
            isAwaitingStateMachineStartup = true;
            return;
        }
        if (states.IsSwitchingState)
        {
            Log.Info("Activity awaiting for end of state transition.");
            isAwaitingStateTransition = true;
            return;
        }
        EnterState();
    }

    private void EnterState()
    {
        if (string.IsNullOrEmpty(config.activityStateKey))
        {
            Log.Error("Activity State in activity config is not configured. Check ActivityConfig.");
            return;
        }
        Log.Info($"Enter ActivityState '{config.activityStateKey}'");
        _states?.EnterState(config.activityStateKey);
    }

    private void OnActiveStateChanged(IState? previous, IState? current)
    {
        if (_states is null || _states.IsSwitchingState) return;
        if (isAwaitingStateTransition)
        {
            isAwaitingStateTransition = false;
            if (wasActivityStateAborted)
            {
                wasActivityStateAborted = false;
                Windows()?.ShowWithoutTransition();
            }
            EnterState();
            return;
        }
        if (!isEntering && !isAwaitingStateTransitionDuringExit) return;
        if (current is null || current.Identifier != config.activityStateKey) return;
        Log.Info($"ActivityState became active over '{previous?.Identifier}'");
        if (entered.IsUnlocked && !isAwaitingStateTransitionDuringExit)
        {
            Log.Warning("Activity State became active without use of Core.Activity service. This is not recommended.Use 'Core.Activity.Enter' instead of manipulating ActivityState yourself.");
            return;
        }
        if (activityState is null)
        {
            activityState = current;
            activityState.Exited += OnActivityStateExited;
        }
        if (isAwaitingStateTransitionDuringExit)
        {
            isAwaitingStateTransitionDuringExit = false;
            isAwaitingStateTransition = false;
            isAwaitingStateMachineStartup = false;
            isEntering = false;
            HideAndLeave(lastExitStateWithTransition);
            return;
        }
        ShowWindow(() => FinishEntering(true), () =>
        {
            CancellationHandler();
            if (activityState is not null) _states.ExitState(activityState);
        });
    }

    private void OnActivityStateExited(IState state)
    {
        if (entered.IsUnlocked) return;
        Log.Info("ActivityState exited. It will be resumed once next state is loaded.");
        wasActivityStateAborted = true;
        isAwaitingStateTransition = true;
        Windows()?.HideWithoutTransition();
    }

    private IActivityWindow? Windows() => Core.UI?.GetWindow<IActivityWindow>();

    private void ShowWindow(Action success, Action fail)
    {
        var window = Windows();
        if (window is null || window.IsVisible)
        {
            Log.Info("Activity cannot show ActivityWindow. Reporting successful show anyways.");
            success();
            return;
        }
        Log.Info("Activity show ActivityWindow");
        if (enterWithTransition) window.Show(success, fail);
        else window.ShowWithoutTransition(success, fail);
    }

    private void HideWindow(bool withTransition, Action success, Action fail)
    {
        var window = Windows();
        if (window is null)
        {
            Log.Info("Activity cannot hide ActivityWindow. Reporting successful hide anyways.");
            success();
            return;
        }
        Log.Info("Activity hide ActivityWindow");
        if (withTransition) window.Hide(success, fail);
        else window.HideWithoutTransition(success, fail);
    }

    private void FinishEntering(bool result)
    {
        isEntering = false;
        Log.Info($"Activity finish entering with result '{result}'");
        var callbacks = enterCallback;
        enterCallback = null;
        callbacks?.Invoke(result);
    }

    private void CancellationHandler()
    {
        if (entered.IsLocked) Log.Error("Something is interfering with ActivityWindow while Activity is using it. This should never happen!");
        FinishEntering(false);
    }

    public void Exit() => Exit(true, null);
    public void Exit(bool withTransition) => Exit(withTransition, null);
    public void Exit(Action<bool>? callback) => Exit(true, callback);

    public void Exit(bool withTransition, Action<bool>? callback)
    {
        Log.Info("Activity Exit");
        exitCallback += callback;
        if (entered.IsUnlocked)
        {
            try { entered.Release(); }
            catch (InvalidOperationException)
            {
                TakeExitCallbacks()?.Invoke(false);
                Exceptions.Throw(new InvalidOperationException("Trying to exit Activity when it was not entered"));
                return;
            }
        }
        else entered.Release();
        if (entered.IsLocked)
        {
            Log.Info($"Activity entered state released. Current entered state is '{entered.Value}'");
            return;
        }
        lastExitStateWithTransition = withTransition;
        if (isAwaitingStateMachineStartup || isAwaitingStateTransition)
        {
            Log.Info(isAwaitingStateMachineStartup ? "Exit Activity during state during state machine startup wait" : "Exit Activity during state transition wait");
            isAwaitingStateMachineStartup = isAwaitingStateTransition = false;
            if (isEntering) FinishEntering(false);
            CallExitCallbacks(true);
            return;
        }
        if (activityState is null && _states is { IsSwitchingState: true })
        {
            isAwaitingStateTransitionDuringExit = true;
            return;
        }
        HideAndLeave(withTransition);
    }

    private void HideAndLeave(bool withTransition)
    {
        HideWindow(withTransition, () =>
        {
            Log.Info($"Hide Activity Window Success. Leaving ActivityState '{activityState?.Identifier}'");
            LeaveState();
            CallExitCallbacks(true);
        }, () =>
        {
            Log.Info("Hide Activity Window Fail.");
            if (entered.IsUnlocked && activityState is not null)
            {
                Log.Info("Leaving ActivityState on exit cancel");
                LeaveState();
            }
            CallExitCallbacks(false);
        });
    }

    private void LeaveState()
    {
        var state = activityState;
        if (state is null) return;
        state.Exited -= OnActivityStateExited;
        activityState = null;
        _states?.ExitState(state);
    }

    private Action<bool>? TakeExitCallbacks()
    {
        var cb = exitCallback;
        exitCallback = null;
        return cb;
    }

    private void CallExitCallbacks(bool result)
    {
        Log.Info($"Activity call exit callback with result '{result}'");
        TakeExitCallbacks()?.Invoke(result);
    }
}
