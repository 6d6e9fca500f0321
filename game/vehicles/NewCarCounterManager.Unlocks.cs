using Game.Meta.Rewards;
using System.Collections;
using System.Globalization;
using Game.Ads;
using Game.Flow;
using Game.Meta;
using Game.Presentation;
using Platform.Core;
using Platform.Storage;
using static Game.Vehicles.TitleGroups;

namespace Game.Vehicles;

/// <summary>
/// The roster's unlocks: the normal vehicles one after another by waiting (also while the app is closed), any locked
/// vehicle by rewarded videos or for one run, and the social and cross-promotion vehicles.
/// </summary>
public sealed partial class NewCarCounterManager
{
    private const string UnlockedAfterWaitingPrefsName = "IsCarUnlockedAfterWaiting";
    private const string TimerRoutine = "TimerCor";
    private const string NotificationRoutine = "ShowUnlockedCarNotificationCor";

    private static int Now => TimeUtils.GetNowSeconds();

    public int NewCarTimeStart
    {
        get => StoredSettings.GetInt(NewCarTimeStartPrefsName, 0);
        set => StoredSettings.SetInt(NewCarTimeStartPrefsName, value);
    }

    /// <summary>A vehicle has unlocked by waiting once; a latch (setting it stores 5).</summary>
    public bool IsCarUnlockedAfterWaiting
    {
        get => StoredSettings.GetInt(UnlockedAfterWaitingPrefsName, 0) > 0;
        set => StoredSettings.SetInt(UnlockedAfterWaitingPrefsName, 5);
    }

    /// <summary>The wait per vehicle in seconds.</summary>
    public int timeIntervalForNewCar =>
        DebugController.IsDebugEnabled ? 60
        : IsRagdoll(Title) && !IsCarUnlockedAfterWaiting ? 240
        : _timeIntervalForNewCar;

    /// <summary>The queue position of the vehicle waiting for its timed unlock; repaired when it lies past the queue.</summary>
    public int WaitingForUnlockCarID
    {
        get
        {
            if (_waitingForUnlockCarID == -1) _waitingForUnlockCarID = StoredSettings.GetInt(WaitingForUnlockCarPrefsName, 1);
            var queue = NormalCarParameters;
            if (_waitingForUnlockCarID <= queue.Count) return _waitingForUnlockCarID;
            for (int i = 1; i < queue.Count; i++)
            {
                if (IsCarUnlocked(CarParametersID(queue[i]))) continue;
                WaitingForUnlockCarID = i;
                break;
            }
            return _waitingForUnlockCarID;
        }
        set
        {
            if (_waitingForUnlockCarID == value) return;
            _waitingForUnlockCarID = value;
            StoredSettings.SetInt(WaitingForUnlockCarPrefsName, value);
        }
    }

    private bool QueueBlocked => DebugController.GetDebugValue(DebugValueType.MARKETING_BUILD) || Title == VarionTypeEnum.Kestrova
        || (LevelSelectController.Instance?.IsForcedVehicle ?? false);

    public bool AnyCarIsWaitingForUnlock => !QueueBlocked && WaitingForUnlockCarID < NormalCarParameters.Count;
    public bool NextCarIsWaitingForUnlock => !QueueBlocked && WaitingForUnlockCarID + 1 < NormalCarParameters.Count;
    public bool LastCarIsWaitingForUnlock => !DebugController.GetDebugValue(DebugValueType.MARKETING_BUILD) && WaitingForUnlockCarID + 1 == NormalCarParameters.Count;
    public Platform.UI.Sprite? CurrentWaitingCarSprite => AnyCarIsWaitingForUnlock ? NormalCarParameters[WaitingForUnlockCarID].sprite : null;
    public Platform.UI.Sprite? NextWaitingCarSprite => NextCarIsWaitingForUnlock ? NormalCarParameters[WaitingForUnlockCarID + 1].sprite : null;
    public int GetSecondsToNextCarUnlock() => timeIntervalForNewCar + NewCarTimeStart - Now;
    public bool CarWasUnlockedWhenOffline() => Now - NewCarTimeStart >= timeIntervalForNewCar;

    /// <summary>The first later queue position whose vehicle is locked, or the queue length when there is none.</summary>
    public int FindNextCarToUnlockAfterWaiting(int queuePosition)
    {
        var queue = NormalCarParameters;
        for (int i = queuePosition + 1; i < queue.Count; i++)
            if (!IsCarUnlocked(CarParametersID(queue[i]))) return i;
        return queue.Count;
    }

    private void TimedUnlockStartUp()
    {
        if (NewCarTimeStart == 0) NewCarTimeStart = Now;
        else if (AnyCarIsWaitingForUnlock && CarWasUnlockedWhenOffline())
        {
            NewCarTimeStart = Now;
            UnlockCarAfterWaiting(false, false);
        }
        if (AnyCarIsWaitingForUnlock) StartTimer();
        else timerSceneObject?.SetActive(false);
    }

    // ---- the timed queue ----

    public void StartTimer()
    {
        if (timerSceneObject is null) return;
        timerSceneObject.SetActive(true);
        StopRoutine(TimerRoutine);
        StartRoutine(TimerCor(), TimerRoutine);
    }

    private IEnumerator TimerCor()
    {
        if (unlockingCarIcon is not null && WaitingForUnlockCarID < NormalCarParameters.Count)
            unlockingCarIcon.Sprite = NormalCarParameters[WaitingForUnlockCarID].sprite;
        int start = NewCarTimeStart;
        int remaining = 0;
        while (true)
        {
            var boards = BoardManager.Instance;
            if (boards is null || !boards.CurrentBoardIs(BoardManager.Board.gamePlay))
            {
                remaining = timeIntervalForNewCar + start - Now;
                if (timerTxt is not null) timerTxt.Value = TimeUtils.GetTimeString(remaining);
            }
            yield return Wait.RealSeconds(1f);
            if (remaining > 0) continue;
            if (BoardManager.Instance?.CurrentBoardIs(BoardManager.Board.playMenu) ?? false) UnlockFirstWaitingCar(false);
            yield break;
        }
    }

    public void UnlockFirstWaitingCar(bool selectUnlockedCar)
    {
        StopRoutine(TimerRoutine);
        UnlockCarAfterWaiting(false, selectUnlockedCar);
        if (AnyCarIsWaitingForUnlock)
        {
            NewCarTimeStart = Now;
            StartTimer();
        }
        else timerSceneObject?.SetActive(false);
    }

    public void UnlockNextFirstWaitingCar(bool selectUnlockedCar) => UnlockCarAfterWaiting(true, selectUnlockedCar);

    public void UnlockCarAfterWaiting(bool unlockNext, bool forceSelect)
    {
        int target;
        if (unlockNext)
        {
            if (!NextCarIsWaitingForUnlock) return;
            target = WaitingForUnlockCarID + 1;
        }
        else
        {
            if (!AnyCarIsWaitingForUnlock) return;
            target = WaitingForUnlockCarID;
        }
        var entry = NormalCarParameters[target];
        int id = CarParametersID(entry);
        ShowUnlockedCarNotification(id);
        CarSelectPanel.ShowSliderOnID = id;
        StoredSettings.SetInt(Key(CarUnlockedPrefsName, id), 1);
        if (!unlockNext) WaitingForUnlockCarID = FindNextCarToUnlockAfterWaiting(target);
        IsCarUnlockedAfterWaiting = true;
        UnlockedCarEvent?.Invoke(entry);
        if (forceSelect || (selectCarAfterUnlocked && !SelectedCarSettings.ItsSpecial)) ChangeCar(id, false);
    }

    // ---- the unlock notification ----

    public void ShowUnlockedCarNotification(int carID)
    {
        StopRoutine(NotificationRoutine);
        StartRoutine(ShowUnlockedCarNotificationCor(carID), NotificationRoutine);
    }

    private IEnumerator ShowUnlockedCarNotificationCor(int carID)
    {
        if (MysteryBoxPanel.IsShowed || carID < 0 || carID >= carParameters.Length || carParameters[carID].ItsSpecial) yield break;
        yield return Wait.Seconds(0.5f);
        while (!(BoardManager.Instance?.CurrentBoardIs(BoardManager.Board.playMenu) ?? false)) yield return null;
        UnlockCarNotification.Instance?.ShowNotification(3f, carID, carParameters[carID].sprite);
        yield return Wait.Seconds(1f);
        newCarBadge?.SetActive(true);
    }

    // ---- rewarded videos and trials ----

    public int GetVideoCountToUnlock(int vehicleID) => vehicleID >= 0 && vehicleID < carParameters.Length && carParameters[vehicleID].ItsSpecial ? 3 : 1;
    public int GetWatchedVideoCount(int vehicleID) => StoredSettings.GetInt(Key(CarUnlockedVideoCountPrefsName, vehicleID), 0);
    public void SaveWatchedVideoCount(int vehicleID, int value) => StoredSettings.SetInt(Key(CarUnlockedVideoCountPrefsName, vehicleID), value);

    public void UnlockCarByVideo(int carID)
    {
        if (IsCarUnlocked(carID) || carID < 0 || carID >= carParameters.Length)
        {
            unlockCarVideoID = -1;
            return;
        }
        unlockCarVideoID = carID;
        QVPluginsBinding.ShowVideo(QVPluginsBinding.BonusType.unlock_car);
    }

    public bool UnlockCarByVideoSuccess()
    {
        int id = unlockCarVideoID;
        if (id == -1) return false;
        CarSelectPanel.ShowSliderOnID = id;
        int watched = GetWatchedVideoCount(id) + 1;
        var entry = carParameters[id];
        unlockCarVideoID = -1;
        if (watched < GetVideoCountToUnlock(id))
        {
            SaveWatchedVideoCount(id, watched);
            WatchedVideoCarEvent?.Invoke(entry, watched);
            return false;
        }
        StoredSettings.SetInt(Key(CarUnlockedPrefsName, id), 1);
        EventManager.LogCarForVideoEvent(EventManager.EventType.UNLOCK_CAR_FOR_VIDEO, id);
        if (AnyCarIsWaitingForUnlock && CarParametersID(NormalCarParameters[WaitingForUnlockCarID]) == id)
        {
            StopRoutine(TimerRoutine);
            WaitingForUnlockCarID = FindNextCarToUnlockAfterWaiting(WaitingForUnlockCarID);
            if (AnyCarIsWaitingForUnlock)
            {
                NewCarTimeStart = Now;
                StartTimer();
            }
            else timerSceneObject?.SetActive(false);
        }
        UnlockedCarEvent?.Invoke(entry);
        ChangeCar(id, true);
        return true;
    }

    public void CancelUnlockCarByVideo() => unlockCarVideoID = -1;
    public void CancelTryCarByVideo() => tryCarVideoID = -1;

    public bool CanTryCarByVideo(int carID) => carID >= 0 && carID < carParameters.Length && !IsCarUnlocked(carID) && !IsCarUnlockedTemporary(carID);

    public void TryCarByVideo(int carID)
    {
        if (!CanTryCarByVideo(carID))
        {
            tryCarVideoID = -1;
            return;
        }
        tryCarVideoID = carID;
        QVPluginsBinding.ShowVideo(QVPluginsBinding.BonusType.try_car);
    }

    public void TryCarByVideoSuccess()
    {
        int id = tryCarVideoID;
        if (id == -1) return;
        if (id < videoTryAvailable.Length) videoTryAvailable[id] = true;
        ChangeCar(id, true);
        EventManager.LogCarForVideoEvent(EventManager.EventType.TRY_CAR_FOR_VIDEO, id);
        UnlockedTemporaryCarEvent?.Invoke(carParameters[id]);
        tryCarVideoID = -1;
    }

    public bool IsCarUnlockedTemporary(int carID) => carID >= 0 && carID < videoTryAvailable.Length && videoTryAvailable[carID];

    /// <summary>An attempt started: a one-run trial of the selected vehicle is used up (not in the 2D titles).</summary>
    public void GameStarted()
    {
        if (Title is VarionTypeEnum.Fornaby or VarionTypeEnum.Hestrel) return;
        int id = SelectedCarID;
        if (IsCarUnlockedTemporary(id)) videoTryAvailable[id] = false;
    }

    // ---- social and cross-promotion ----

    public void UnlockCarBySocial(SocialTypeEnum socialType)
    {
        if (socialType == SocialTypeEnum.NONE) return;
        UnlockSpecial(Array.FindIndex(carParameters, c => c.ItsSocial && c.socialType == socialType));
    }

    public void UnlockCarByCrossPromo(DisplayAppEnumType crossPromoType)
    {
        if (crossPromoType == DisplayAppEnumType.NONE) return;
        UnlockSpecial(Array.FindIndex(carParameters, c => c.ItsCrossPromo && c.crossPromoType == crossPromoType));
    }

    private void UnlockSpecial(int index)
    {
        if (index < 0 || IsCarUnlocked(index)) return;
        CarSelectPanel.ShowSliderOnID = index;
        StoredSettings.SetInt(Key(CarUnlockedPrefsName, index), 1);
        UnlockedCarEvent?.Invoke(carParameters[index]);
        ChangeCar(index, true);
        var boards = BoardManager.Instance;
        if (boards is not null && boards.CurrentBoardIs(BoardManager.Board.carSelect))
            boards.ShowBoard(GameManager.liveOps ? BoardManager.Board.liveOps_playMenu : BoardManager.Board.playMenu);
    }

    public int SocialToUnlockCount() => Enumerable.Range(0, carParameters.Length).Count(i => carParameters[i].IsSocialAvailable && !IsCarUnlocked(i));
    public int CrossPromoToUnlockCount() => Enumerable.Range(0, carParameters.Length).Count(i => carParameters[i].IsCrossPromoAvailable && !IsCarUnlocked(i));
    public int GetNewVehiclesCount() => SocialToUnlockCount() + CrossPromoToUnlockCount();
}
