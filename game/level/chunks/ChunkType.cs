using Game.Vehicles;
using Game.Vehicles.Match;
using Platform.Content;
using Platform.Core;

namespace Game.Level.Chunks;

/// <summary>
/// One stretch of the race track: how fast and how high each car type goes on it, where it starts and ends along x,
/// and the surface effects that run while it is the player's current chunk.
/// </summary>
public sealed class ChunkType : Component
{
    /// <summary>Car types that behave alike on a chunk: their speed factor and target height.</summary>
    public sealed class VehicleChunkParams
    {
        public CarTypeEnum carType = CarTypeEnum.None;
        public List<CarTypeEnum> alternativeCarTypes = new();
        public float[] alternativeCarHeight = Array.Empty<float>();
        public float speedMultiplier = 0.5f;
        public float targetHeight;

        public bool HaveAlternativeHeight => alternativeCarHeight.Length > 0;

        public bool Covers(CarTypeEnum type) => carType == type || alternativeCarTypes.Contains(type);

        /// <summary>The height of one of the entry's types: its own alternative height when it has one, else the entry's.</summary>
        public float TargetHeight(CarTypeEnum alternativeCarType)
        {
            if (!HaveAlternativeHeight) return targetHeight;
            int i = alternativeCarTypes.IndexOf(alternativeCarType);
            return i >= 0 && i < alternativeCarHeight.Length ? alternativeCarHeight[i] : targetHeight;
        }
    }

    public bool dontUseAsFirst;
    public List<SceneObject> randomEnableObjects = new();
    public float heightDownSpeedFactor = 1f;
    public List<VehicleChunkParams> vehicleParams = new();
    public Transform? startAnchor;
    public Transform? endAnchor;
    public EventList? OnStartEvent;
    public EventList? OnStopEvent;
    [NonSerialized] public ChunkParticles[] chunkParticles = Array.Empty<ChunkParticles>();
    [NonSerialized] public bool forceUseLegendary;
    [NonSerialized] public int _bctv = -1;
    [NonSerialized] public CarTypeEnum editorBestCar = CarTypeEnum.None;
    [NonSerialized] public CarTypeEnum[] _bctvTab = Array.Empty<CarTypeEnum>();
    [NonSerialized] public int _bctvRandom = -1;
    [NonSerialized] public CarTypeEnum editorRandomBestCar = CarTypeEnum.None;

    public bool DontUseAsFirst => dontUseAsFirst;
    public System.Numerics.Vector3 StartPosition => (startAnchor ?? Transform).Position;
    public System.Numerics.Vector3 EndPosition => (endAnchor ?? Transform).Position;
    public float GetHeightSpeedFactor => heightDownSpeedFactor;

    protected override void Wake()
    {
        chunkParticles = GetComponentsInChildren<ChunkParticles>(includeInactive: true).ToArray();
        foreach (var o in randomEnableObjects) o.SetActive(Rng.Range(0, 3) == 0);
    }

    /// <summary>The entry with the greatest speed factor; the first of equal entries wins.</summary>
    private VehicleChunkParams? Fastest()
    {
        VehicleChunkParams? best = null;
        float bestSpeed = float.NegativeInfinity;
        foreach (var p in vehicleParams)
            if (p.speedMultiplier > bestSpeed) { best = p; bestSpeed = p.speedMultiplier; }
        return best;
    }

    /// <summary>The player's car type for this chunk (cached until <see cref="ClearCachedValues"/>).</summary>
    public CarTypeEnum BestCarType
    {
        get
        {
            if (_bctv != -1) return (CarTypeEnum)_bctv;
            var e = Fastest();
            CarTypeEnum result;
            if (e is null) result = CarTypeEnum.None;
            else if (forceUseLegendary && e.alternativeCarTypes.Count >= 2) result = e.alternativeCarTypes[1];
            else if (e.alternativeCarTypes.Count == 0) result = e.carType;
            else
            {
                var candidates = new List<CarTypeEnum>();
                if (CarTypeController.IsUnlocked(e.carType)) candidates.Add(e.carType);
                foreach (var t in e.alternativeCarTypes)
                    if (CarTypeController.IsUnlocked(t)) candidates.Add(t);
                // nothing of the entry is unlocked: its main type stands (its body still exists)
                if (candidates.Count == 0) result = e.carType;
                else
                {
                    result = candidates.Count == 1 ? candidates[0] : candidates[Rng.Range(0, candidates.Count)];
                    int last = ChunkTypeController.LastUnlockedCarValue;
                    if (last != -1 && candidates.Contains((CarTypeEnum)last)) result = (CarTypeEnum)last;
                }
            }
            _bctv = (int)result;
            editorBestCar = result;
            return result;
        }
    }

    /// <summary>The fastest entry's types, main type first; computed once and never cleared.</summary>
    public CarTypeEnum[] BestCarTypes
    {
        get
        {
            if (_bctvTab.Length > 0) return _bctvTab;
            var e = Fastest();
            if (e is null) return _bctvTab;
            _bctvTab = new[] { e.carType }.Concat(e.alternativeCarTypes).ToArray();
            return _bctvTab;
        }
    }

    /// <summary>One of <see cref="BestCarTypes"/> at random (cached): the opponent's choice.</summary>
    public CarTypeEnum RandomBestCarType
    {
        get
        {
            if (_bctvRandom != -1) return (CarTypeEnum)_bctvRandom;
            var all = BestCarTypes;
            var result = all.Length == 0 ? CarTypeEnum.None : all[Rng.Range(0, all.Length)];
            _bctvRandom = (int)result;
            editorRandomBestCar = result;
            return result;
        }
    }

    public CarTypeEnum BestCarTypeTier(int tierIndex)
    {
        var all = BestCarTypes;
        return tierIndex >= 0 && tierIndex < all.Length ? all[tierIndex] : BestCarType;
    }

    private VehicleChunkParams? EntryOf(CarTypeEnum carType)
    {
        foreach (var p in vehicleParams)
            if (p.Covers(carType)) return p;
        return null;
    }

    public float GetSpeedMultiplier(CarTypeEnum carType) => EntryOf(carType)?.speedMultiplier ?? 0.5f;

    public float GetTargetHeight(CarTypeEnum carType) => EntryOf(carType)?.TargetHeight(carType) ?? 0f;

    public void ClearCachedValues(bool useLegendary)
    {
        forceUseLegendary = useLegendary;
        _bctv = -1;
        editorBestCar = CarTypeEnum.None;
        _bctvRandom = -1;
    }

    /// <summary>A placed copy judges with the car choices its template made for the level's buttons.</summary>
    internal void CopyChoicesFrom(ChunkType template)
    {
        forceUseLegendary = template.forceUseLegendary;
        _bctv = template._bctv;
        editorBestCar = template.editorBestCar;
        _bctvTab = template._bctvTab;
        _bctvRandom = template._bctvRandom;
        editorRandomBestCar = template.editorRandomBestCar;
    }

    public bool ItsOn(System.Numerics.Vector3 position) => position.X >= StartPosition.X;

    public bool ItsBehind(System.Numerics.Vector3 position) => position.X >= EndPosition.X;

    public void StartChunk(CarType carType)
    {
        float speed = GetSpeedMultiplier(carType.MyCarType);
        foreach (var p in chunkParticles) p.Enable(carType, speed, false);
        OnStartEvent?.Invoke();
    }

    public void StopChunk()
    {
        foreach (var p in chunkParticles) p.Disable();
        OnStopEvent?.Invoke();
    }

    public void SetParticles(CarType carType, float speedMultiplier)
    {
        foreach (var p in chunkParticles) p.Enable(carType, speedMultiplier, true);
    }

    public void UpdateParticles(CarType carType)
    {
        foreach (var p in chunkParticles) p.UpdateParticles(carType);
    }
}
