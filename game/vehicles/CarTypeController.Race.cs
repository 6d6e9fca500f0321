using System.Collections;
using System.Numerics;
using Game.Flow;
using Game.Level.Chunks;
using Game.Vehicles.Match;
using Platform.Core;

namespace Game.Vehicles;

public sealed partial class CarTypeController
{
    private bool _ended;

    public void CreateLevel() => CreateLevel(false);

    /// <summary>Lays a new track and puts both racers in the best shape for where they stand.</summary>
    public void CreateLevel(bool useLegendary)
    {
        var track = ChunkTypeController.Instance;
        track?.GenerateChunks(useLegendary);
        var chunks = track?.AvailableChunks ?? new List<ChunkType>();
        AvailableCarTypes = chunks.Select(c => c.BestCarType).ToList();
        OpponentAvailableCarTypes = chunks.Select(c => c.RandomBestCarType).ToList();
        AvailableCars = AvailableCarTypes.Select(t => GetCar(t, false)).ToList();
        AvailableCarSprites = AvailableCarTypes.Select(GetSprite).ToList();
        CurrentCarType = OpponentCurrentCarType = lastOpponentCarType = CarTypeEnum.None;
        CurrentPerfects = OpponentCurrentPerfects = StartPerfectsCount;
        PlayerPosition = 1;
        OpponentPosition = 2;
        _ended = false;
        if (track is not null)
        {
            ChangeCar(track.GetCurrentBestCar(false), true);
            ChangeOpponentCar(track.GetCurrentBestCar(true), true);
            track.StartChunkAndSetPositions(CurrentCar);
        }
        LevelCreatedEvent?.Invoke(CurrentCar, OpponentCurrentCar, AvailableCars);
    }

    /// <summary>The player's switch; refused outside the race (unless forced), for the current shape or a shape without a body.</summary>
    public bool ChangeCar(CarTypeEnum carType, bool force)
    {
        if (!force && (!isGame || carType == CurrentCarType)) return false;
        var body = GetCar(carType, false);
        if (body is null) return false;
        var (pos, rot, speed) = Carried(CurrentCar, Vector3.Zero);
        CurrentCarType = carType;
        CurrentCar?.Disable(true);
        CurrentCar = body;
        body.Enable(pos, rot, speed);
        bool perfect = ChunkTypeController.Instance?.CheckPerfectSwitch(body, false) ?? false;
        CurrentPerfects = perfect ? CurrentPerfects + 1 : StartPerfectsCount;
        CarTypeChangedEvent?.Invoke(body, perfect, CurrentPerfects);
        return true;
    }

    public void ChangeOpponentCar(CarTypeEnum carType, bool force)
    {
        if (!force && (!isGame || carType == OpponentCurrentCarType)) return;
        var body = GetCar(carType, true);
        if (body is null) return;
        var (pos, rot, speed) = Carried(OpponentCurrentCar, new Vector3(-3f, 0f, 0f));
        lastOpponentCarType = OpponentCurrentCarType;
        OpponentCurrentCarType = carType;
        OpponentCurrentCar?.Disable(true);
        OpponentCurrentCar = body;
        body.Enable(pos, rot, speed);
        bool perfect = ChunkTypeController.Instance?.CheckPerfectSwitch(body, true) ?? false;
        OpponentCurrentPerfects = perfect ? OpponentCurrentPerfects + 1 : StartPerfectsCount;
        OpponentCarTypeChangedEvent?.Invoke(body, perfect, OpponentCurrentPerfects);
    }

    private (Vector3 pos, Quaternion rot, float speed) Carried(CarType? current, Vector3 start)
    {
        if (current is null) return (start, Quaternion.Identity, 0f);
        var pos = current.LocalPosition;
        if (resetHeightAfterChange) pos.Y = 0f;
        return (pos, current.Rotation, current.Velocity);
    }

    /// <summary>The race starts (on gameplay start).</summary>
    public void ButtonPlay()
    {
        if (isGame || _ended) return;
        isGame = true;
        foreach (var c in cars) c.StartGame();
        foreach (var c in opponentCars) c.StartGame();
        if (ChunkTypeController.Instance is { } track)
        {
            if (track.CurrentChunk is { } current) CurrentCar?.RefreshChunkParameters(current, null, track.NextChunk);
            if (track.OpponentCurrentChunk is { } oc) OpponentCurrentCar?.RefreshChunkParameters(oc, null, track.OpponentNextChunk);
        }
        StartOpponent(false);
        LevelStartedEvent?.Invoke(CurrentCar, OpponentCurrentCar, AvailableCars);
    }

    public void ButtonRestart() => GameManager.Instance?.ResetGameplay();

    private void ChunkTypeChanged(ChunkType chunk, ChunkType? previous, ChunkType? next) =>
        CurrentCar?.RefreshChunkParameters(chunk, previous, next);

    private void OpponentChunkTypeChanged(ChunkType chunk, ChunkType? previous, ChunkType? next)
    {
        OpponentCurrentCar?.RefreshChunkParameters(chunk, null, next);
        StartOpponent(true);
    }

    protected override void Update()
    {
        var track = ChunkTypeController.Instance;
        if (isGame && CurrentCar is not null && OpponentCurrentCar is not null)
        {
            bool first = CurrentCar.WorldPosition.X >= OpponentCurrentCar.WorldPosition.X;
            (PlayerPosition, OpponentPosition) = first ? (1, 2) : (2, 1);
            // the player's check runs first: when both pass the end in one frame the player wins, and the race ends once
            if (track is not null && !track.CheckPosition(CurrentCar)) GameEnd(true);
            else if (track is not null && !track.CheckOpponentPosition(OpponentCurrentCar)) GameEnd(false);
        }
        if (IsFinishAnim && ChunkFinish.Instance is { } finish && !finish.CheckPosition())
        {
            IsFinishAnim = false;
            CurrentCar?.EndGame();
            OpponentCurrentCar?.EndGame();
            Enabled = false;
        }
    }

    /// <summary>Ends the race; a second end of the same race is ignored.</summary>
    public void GameEnd(bool victory)
    {
        if (_ended) return;
        _ended = true;
        isGame = false;
        ItsVictory = victory;
        StopOpponent();
        if (victory)
        {
            IsFinishAnim = true;
            CurrentCar?.FinishAnim();
            if (CurrentCar is not null) ChunkFinish.Instance?.EnableChunk(CurrentCar, CurrentPerfects);
            OpponentCurrentCar?.EndGame();
        }
        else
        {
            CurrentCar?.EndGame();
            OpponentCurrentCar?.EndGame();
            Enabled = false;
        }
        LevelEndedEvent?.Invoke(CurrentCar, OpponentCurrentCar, ItsVictory, CurrentLevel);
        GameManager.Instance?.EndGameplay();
    }

    // ---- the opponent ----

    private void StartOpponent(bool newChunk)
    {
        StopOpponent();
        _opponentRoutine = StartRoutine(OpponentRoutine(newChunk));
    }

    private void StopOpponent()
    {
        if (_opponentRoutine is not null) StopRoutine(_opponentRoutine);
        _opponentRoutine = null;
    }

    /// <summary>How long the opponent waits before its first decision on a chunk (or at the start).</summary>
    public static float FirstWait(int level, bool newChunk)
    {
        if (newChunk)
        {
            float w = level <= 1 ? Rng.Range(0.7f, 1.875f) : Rng.Range(0.35f, 1.25f);
            return level >= 10 ? w * 0.75f : w;
        }
        float s = Rng.Range(2.5f, 5f);
        return level <= 1 ? s * 0.5f : level >= 10 ? s * 1.25f : s;
    }

    private IEnumerator OpponentRoutine(bool newChunk)
    {
        yield return Wait.Seconds(FirstWait(CurrentLevel, newChunk));
        while (isGame)
        {
            yield return Wait.Seconds(OpponentDecision());
            if (!isGame) yield break;
        }
    }

    /// <summary>One decision of the opponent: the switch it makes and the seconds it waits after it.</summary>
    internal float OpponentDecision()
    {
        var track = ChunkTypeController.Instance;
        if (track is null || OpponentCurrentCar is null || CurrentCar is null) return 1f;
        int level = CurrentLevel;
        var best = bestOpponentCarType = track.GetCurrentBestCar(true);
        float opponentX = OpponentCurrentCar.WorldPosition.X, playerX = CurrentCar.WorldPosition.X;
        if (OpponentAvailableCarTypes.Count == 2)
        {
            if (opponentX < playerX)
            {
                ChangeOpponentCar(best, false);
                return Rng.Range(0.5f, 1.5f);
            }
            var first = OpponentAvailableCarTypes[0];
            ChangeOpponentCar(first != OpponentCurrentCarType ? first : OpponentAvailableCarTypes[1], false);
            return Rng.Range(1.5f, 3f);
        }
        float x = opponentX;
        if (level <= 9) x += Mathf.LerpUnclamped(3.5f, 0f, Mathf.Clamp01(1.33f * track.GetLevelPercentage(false)));
        float chance = x < playerX ? 1f : 0.25f;
        var type = GetRandomOpponentCarType(chance, best);
        ChangeOpponentCar(type, false);
        if (type == best) return Rng.Range(3.5f, 6f) * (level >= 10 ? 1.25f : 1f);
        return Rng.Range(0.75f, 2.5f) * (level >= 10 ? 0.75f : 1f);
    }

    public CarTypeEnum GetRandomOpponentCarType(float chanceToBest_0_1, CarTypeEnum bestTypeEnum)
    {
        if (chanceToBest_0_1 >= 1f || Rng.Value < chanceToBest_0_1 || OpponentAvailableCarTypes.Count == 0) return bestTypeEnum;
        var draw = bestTypeEnum;
        for (int i = 0; i < 5000 && draw == bestTypeEnum; i++)
            draw = OpponentAvailableCarTypes[Rng.Range(0, OpponentAvailableCarTypes.Count)];
        return draw;
    }
}
