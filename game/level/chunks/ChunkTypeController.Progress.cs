using System.Numerics;
using Game.Vehicles;
using Game.Vehicles.Match;

namespace Game.Level.Chunks;

public sealed partial class ChunkTypeController
{
    /// <summary>The perfect-switch tolerance of the level: half as much again on the first levels, easing to the field's value by level 9.</summary>
    public float PerfectTolerance => ToleranceFor(currentLevel, perfectTolerance);

    public static float ToleranceFor(int level, float t)
    {
        if (level <= 4) return 1.5f * t;
        if (level <= 9) return 1.5f * t + (t - 1.5f * t) * (level - 4) / 5f;
        return t;
    }

    public bool IsCloseEnough(ChunkType? chunk, Vector3 position) =>
        chunk is not null && MathF.Abs(chunk.EndPosition.X - position.X) <= PerfectTolerance;

    public bool IsCloseEnoughFinish(ChunkType? chunk, Vector3 position) =>
        chunk is not null && MathF.Abs(chunk.EndPosition.X - position.X) <= 1.75f * perfectTolerance;

    public float GetLevelPercentage(bool forOpponent)
    {
        float x = (forOpponent ? opponentCurrentPosition : currentPosition).X;
        float span = endLevelPos.X - startLevelPos.X;
        return span == 0f ? 0f : (x - startLevelPos.X) / span;
    }

    private int DistanceOf(Vector3 p) => (int)MathF.Round(p.X - startLevelPos.X);

    /// <summary>The player's progress each frame of the race; false once it has passed the end of the last chunk.</summary>
    public bool CheckPosition(CarType carType)
    {
        currentPosition = carType.WorldPosition;
        DistanceManager.Instance?.SetDistance(DistanceOf(currentPosition), maxLevelDistance);
        if (NextChunk is not null && NextChunk.ItsOn(currentPosition))
        {
            PreviousChunk = CurrentChunk;
            PreviousChunk?.StopChunk();
            CurrentChunk = NextChunk;
            CurrentChunk.StartChunk(carType);
            chunkIndex++;
            NextChunk = At(chunkIndex + 1);
            ChunkTypeChangedEvent?.Invoke(CurrentChunk, PreviousChunk, NextChunk);
        }
        if (NextChunk is null && CurrentChunk is not null && CurrentChunk.ItsBehind(currentPosition))
        {
            CurrentChunk.StopChunk();
            return false;
        }
        CurrentChunk?.UpdateParticles(carType);
        return true;
    }

    /// <summary>The opponent's progress each frame of the race; false once it has passed the end of the last chunk.</summary>
    public bool CheckOpponentPosition(CarType carType)
    {
        opponentCurrentPosition = carType.WorldPosition;
        DistanceManager.Instance?.SetOpponentDistance(DistanceOf(opponentCurrentPosition), maxLevelDistance);
        if (OpponentNextChunk is not null && OpponentNextChunk.ItsOn(opponentCurrentPosition))
        {
            OpponentPreviousChunk = OpponentCurrentChunk;
            OpponentCurrentChunk = OpponentNextChunk;
            opponentChunkIndex++;
            OpponentNextChunk = At(opponentChunkIndex + 1);
            OpponentChunkTypeChangedEvent?.Invoke(OpponentCurrentChunk, OpponentPreviousChunk, OpponentNextChunk);
        }
        if (OpponentNextChunk is null && OpponentCurrentChunk is not null && OpponentCurrentChunk.ItsBehind(opponentCurrentPosition))
        {
            CurrentChunk?.StopChunk();
            return false;
        }
        return true;
    }

    /// <summary>The car type a racer should drive now: the chunk it is on, or the next one when it is at the border.</summary>
    public CarTypeEnum GetCurrentBestCar(bool forOpponent)
    {
        var (prev, current, next) = Side(forOpponent);
        float x = (forOpponent ? opponentCurrentPosition : currentPosition).X;
        float tol = PerfectTolerance;
        bool Near(ChunkType? c) => c is not null && MathF.Abs(c.EndPosition.X - x) <= tol;
        ChunkType? judged;
        if (next is not null && Near(next)) judged = next;
        else if (prev is not null && Near(prev)) judged = current;
        else if (next is not null && Near(current)) judged = next;
        else judged = current;
        if (judged is null) return CarTypeEnum.None;
        return forOpponent ? judged.RandomBestCarType : judged.BestCarType;
    }

    private (ChunkType? prev, ChunkType? current, ChunkType? next) Side(bool forOpponent) => forOpponent
        ? (OpponentPreviousChunk, OpponentCurrentChunk, OpponentNextChunk)
        : (PreviousChunk, CurrentChunk, NextChunk);

    public bool CheckPerfectPosition(CarType carType, bool forOpponent)
    {
        bool ok = CheckPerfectPosition(carType, forOpponent, out var chunk);
        tmpChunk = chunk;
        return ok;
    }

    /// <summary>Whether the car is at a border (or near the finish): the chunk judged is the one being entered, none at the finish.</summary>
    public bool CheckPerfectPosition(CarType carType, bool forOpponent, out ChunkType? chunk)
    {
        var (prev, current, next) = Side(forOpponent);
        var p = carType.WorldPosition;
        chunk = null;
        if (next is null && IsCloseEnoughFinish(current, p)) return true;
        if (IsCloseEnough(next, p)) { chunk = next; return true; }
        if (IsCloseEnough(prev, p)) { chunk = current; return true; }
        if (IsCloseEnough(current, p)) { chunk = next; return next is not null; }
        return false;
    }

    public bool CheckPerfectSwitch(CarType carType, bool forOpponent)
    {
        if (!CheckPerfectPosition(carType, forOpponent)) return false;
        if (tmpChunk is null) return true;
        return carType.MyCarType == (forOpponent ? tmpChunk.RandomBestCarType : tmpChunk.BestCarType);
    }
}
