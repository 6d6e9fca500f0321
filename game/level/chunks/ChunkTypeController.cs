using System.Numerics;
using Game.Flow;
using Game.Vehicles;
using Game.Vehicles.Match;
using Platform.Core;

namespace Game.Level.Chunks;

/// <summary>
/// The race track of the match-the-car title: the chunk templates below it, the track laid from them for a level,
/// and each racer's progress over the chunks with the perfect-switch judgement.
/// </summary>
public sealed partial class ChunkTypeController : SceneSingleton<ChunkTypeController>
{
    public delegate void ChunkTypeDelegate(ChunkType chunk, ChunkType? previousChunk, ChunkType? nextChunk);

    public static event ChunkTypeDelegate? ChunkTypeChangedEvent;
    public static event ChunkTypeDelegate? OpponentChunkTypeChangedEvent;

    /// <summary>The car type unlocked most recently, for the next track to feature; -1 for none. Lives for the process.</summary>
    public static int LastUnlockedCarValue = -1;

    /// <summary>Where the first chunk of a track is laid.</summary>
    public static readonly Vector3 FirstChunkPosition = new(-15f, 0f, 0f);

    public float perfectTolerance = 5f;
    public ChunkFinish? finishChunk;
    public List<ChunkPair> ignoreChunkPairs = new();
    [NonSerialized] public List<ChunkType> chunks = new();
    [NonSerialized] public List<ChunkType> chunksPool = new();
    [NonSerialized] public Vector3 startLevelPos, endLevelPos;
    [NonSerialized] public int maxLevelDistance;
    [NonSerialized] public int chunkIndex, opponentChunkIndex;
    [NonSerialized] public Vector3 currentPosition, opponentCurrentPosition;
    [NonSerialized] public int currentLevel;
    [NonSerialized] public bool isInited;
    [NonSerialized] public ChunkType? tmpChunk;

    public ChunkType? CurrentChunk { get; private set; }
    public ChunkType? PreviousChunk { get; private set; }
    public ChunkType? NextChunk { get; private set; }
    public ChunkType? OpponentCurrentChunk { get; private set; }
    public ChunkType? OpponentPreviousChunk { get; private set; }
    public ChunkType? OpponentNextChunk { get; private set; }
    public List<ChunkType> AvailableChunks { get; private set; } = new();
    public Vector3 StartLevelPos => startLevelPos;
    public Vector3 EndLevelPos => endLevelPos;
    public int MaxLevelDistance => maxLevelDistance;

    public List<ChunkType> ChunksPool
    {
        get
        {
            Init();
            return chunksPool;
        }
    }

    static ChunkTypeController() => Runtime.WorldReset += () =>
    {
        ChunkTypeChangedEvent = null;
        OpponentChunkTypeChangedEvent = null;
    };

    protected override void Wake()
    {
        base.Wake();
        Init();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void Init()
    {
        if (isInited) return;
        isInited = true;
        chunksPool = GetComponentsInChildren<ChunkType>(includeInactive: true).Where(c => ActiveBelow(c.Transform, Transform)).ToList();
        currentLevel = CarTypeController.Instance?.CurrentLevel ?? 0;
        foreach (var c in chunksPool) c.SceneObject.SetActive(false);
    }

    /// <summary>Whether an object and every parent up to an ancestor are switched on (read while the ancestor wakes,
    /// before its children's own activity is brought up to date).</summary>
    public static bool ActiveBelow(Transform t, Transform ancestor)
    {
        for (var p = t; p is not null && p != ancestor; p = p.Parent)
            if (!p.SceneObject.ActiveSelf) return false;
        return true;
    }

    public ChunkType[] IgnoredChunksFor(ChunkType chunk)
    {
        var result = new List<ChunkType>();
        foreach (var pair in ignoreChunkPairs)
            if (pair.Equals(chunk) && pair.GetPair(chunk) is { } other) result.Add(other);
        return result.ToArray();
    }

    /// <summary>Lays a new track for the current level, replacing the previous one.</summary>
    public void GenerateChunks(bool useLegendary)
    {
        Init();
        foreach (var c in chunks)
            if (!c.IsDestroyed) SceneObject.Destroy(c.SceneObject);
        var candidates = new List<ChunkType>(chunksPool);
        chunks = new List<ChunkType>();
        AvailableChunks = candidates;
        var cars = CarTypeController.Instance;
        int n = cars?.UniqueChunksPerLevel ?? 2;
        for (int i = candidates.Count - 1; i >= 0; i--)
        {
            candidates[i].ClearCachedValues(useLegendary);
            if (!CarTypeController.IsAnyUnlocked(candidates[i].BestCarTypes)) candidates.RemoveAt(i);
        }
        if (currentLevel == 0) LastUnlockedCarValue = 0;
        if (candidates.Count < n)
        {
            EngineLog.Error("[DRAVO] Trying get more chunk than we have unlocked...");
            n = candidates.Count;
        }
        ChunkType? featured = null;
        var picks = new List<ChunkType>();
        for (int k = 0; k < n && candidates.Count > 0; k++)
        {
            ChunkType pick;
            if (LastUnlockedCarValue == -1) pick = candidates[Rng.Range(0, candidates.Count)];
            else
            {
                var wanted = (CarTypeEnum)LastUnlockedCarValue;
                featured = candidates.FirstOrDefault(c => c.BestCarType == wanted);
                pick = featured ?? candidates[Rng.Range(0, candidates.Count)];
                LastUnlockedCarValue = -1;
            }
            if (k == 0 && pick.DontUseAsFirst)
            {
                // redraw among the chunks that may open a track; with none of them, the pick stands
                var openers = candidates.Where(c => !c.DontUseAsFirst).ToList();
                if (openers.Count > 0) pick = openers[Rng.Range(0, openers.Count)];
                featured = null;
            }
            picks.Add(pick);
            candidates.Remove(pick);
            foreach (var ignored in IgnoredChunksFor(pick)) candidates.Remove(ignored);
        }
        AvailableChunks = picks;
        foreach (var c in picks)
        {
            _ = c.BestCarType;
            _ = c.RandomBestCarType;
        }
        LaySlots(featured, cars?.ChunksLengthPerLevel ?? 3);
    }

    private void LaySlots(ChunkType? featured, int length)
    {
        int n = AvailableChunks.Count;
        if (n == 0) return;
        var used = new bool[n];
        int prev = -1;
        for (int j = 0; j < length; j++)
        {
            int idx = featured is not null ? AvailableChunks.IndexOf(featured) : -1;
            featured = null;
            if (idx < 0) idx = DrawSlot(prev, j == 0);
            if (j == length - 1)
                for (int i = 0; i < n; i++)
                    if (!used[i]) { idx = i; break; }
            used[idx] = true;
            prev = idx;
            var template = AvailableChunks[idx];
            var copy = SceneObject.Instantiate(template.SceneObject, Transform, worldPositionStays: true);
            copy.SetActive(true);
            copy.Name = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0} - {1}", template.Name, j);
            var chunk = copy.GetComponent<ChunkType>()!;
            chunk.CopyChoicesFrom(template);
            chunks.Add(chunk);
        }
        CurrentChunk = OpponentCurrentChunk = At(chunkIndex);
        PreviousChunk = OpponentPreviousChunk = null;
        NextChunk = OpponentNextChunk = At(chunkIndex + 1);
        var at = FirstChunkPosition;
        foreach (var c in chunks)
        {
            c.Transform.Position = at;
            at = c.EndPosition;
        }
        if (finishChunk is not null) finishChunk.Transform.Position = at;
    }

    /// <summary>A slot's chunk: any pick but the previous slot's (and, for the first slot, one that may open a track).
    /// Where the picks leave no such choice the rule gives way, first the opener rule, then the repeat.</summary>
    private int DrawSlot(int prev, bool first)
    {
        int n = AvailableChunks.Count;
        var choice = Enumerable.Range(0, n).Where(i => i != prev && !(first && AvailableChunks[i].DontUseAsFirst)).ToList();
        if (choice.Count == 0) choice = Enumerable.Range(0, n).Where(i => i != prev).ToList();
        if (choice.Count == 0) choice = Enumerable.Range(0, n).ToList();
        return choice[Rng.Range(0, choice.Count)];
    }

    private ChunkType? At(int index) => index >= 0 && index < chunks.Count ? chunks[index] : null;

    /// <summary>Fixes the level's extent from the start car, places the distance markers and starts the first chunk.</summary>
    public void StartChunkAndSetPositions(CarType? startCar)
    {
        if (chunks.Count == 0) return;
        startLevelPos = chunks[0].StartPosition;
        if (startCar is not null) startLevelPos.X = startCar.WorldPosition.X;
        endLevelPos = chunks[^1].EndPosition;
        maxLevelDistance = (int)MathF.Round(endLevelPos.X - startLevelPos.X);
        var markers = chunks.Take(chunks.Count - 1).Select(c => c.EndPosition.X).ToArray();
        DistanceManager.Instance?.SetMarkers(markers, maxLevelDistance);
        if (startCar is not null) CurrentChunk?.StartChunk(startCar);
    }
}
