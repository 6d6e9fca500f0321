using System.Numerics;
using Game.Level.Chunks;
using Game.Vehicles;
using Game.Vehicles.Match;
using Platform.Core;
using Platform.Hosting;
using Platform.Storage;

namespace Game.Tests.race;

/// <summary>A small race: chunk templates 40 units long, each fastest for one shape, one body per shape, the finish after them.</summary>
internal sealed class RaceWorld : IDisposable
{
    public const float ChunkLength = 40f;

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "varion-race-" + Guid.NewGuid().ToString("N"));
    public readonly HeadlessHost Host = new();
    public ChunkTypeController Track = null!;
    public CarTypeController Race = null!;
    public ChunkFinish Finish = null!;
    private readonly SceneObject _root;

    public RaceWorld(int level = 0)
    {
        Paths.SetPersistentData(_dir);
        StoredSettings.SetInt(CarTypeController.CurrentPlayedLevelName, level);
        _root = new SceneObject("World");
    }

    /// <summary>A chunk template on which <paramref name="best"/> goes at full speed and everything else at half.</summary>
    public ChunkType Chunk(string name, CarTypeEnum best, bool notFirst = false, float targetHeight = 0f)
    {
        EnsureTrack();
        var o = new SceneObject(name, false, Track.Transform);
        var start = new SceneObject("Start", false, o.Transform);
        var end = new SceneObject("End", false, o.Transform);
        end.Transform.LocalPosition = new Vector3(ChunkLength, 0f, 0f);
        var c = o.AddComponent<ChunkType>();
        c.startAnchor = start.Transform;
        c.endAnchor = end.Transform;
        c.dontUseAsFirst = notFirst;
        c.vehicleParams.Add(new ChunkType.VehicleChunkParams { carType = best, speedMultiplier = 1f, targetHeight = targetHeight });
        return c;
    }

    private void EnsureTrack()
    {
        if (Track is not null) return;
        _root.SetActive(false);
        Track = new SceneObject("Track", false, _root.Transform).AddComponent<ChunkTypeController>();
        Finish = new SceneObject("Finish", false, _root.Transform).AddComponent<ChunkFinish>();
        Track.finishChunk = Finish;
    }

    /// <summary>Adds the race controller with a body per shape (all free) and starts the scene.</summary>
    public RaceWorld Start(params CarTypeEnum[] shapes)
    {
        EnsureTrack();
        var racers = new SceneObject("Racers", false, _root.Transform);
        foreach (var s in shapes)
        {
            var body = new SceneObject(s.ToString(), false, racers.Transform).AddComponent<CarType>();
            body.carType = s;
        }
        var opponent = new SceneObject("Opponent", false, _root.Transform);
        Race = racers.AddComponent<CarTypeController>();
        Race.opponentParent = opponent.Transform;
        BeforeWake?.Invoke(Race);
        _root.SetActive(true);
        Host.RunFrame();
        return this;
    }

    /// <summary>Told the race controller before it wakes, to set its catalogue.</summary>
    public Action<CarTypeController>? BeforeWake;

    public CarType Player => Race.CurrentCar!;

    /// <summary>Puts the player's body at an x and lets the track see it there.</summary>
    public bool PlayerAt(float x)
    {
        Player.WorldPosition = new Vector3(x, 0f, 0f);
        return Track.CheckPosition(Player);
    }

    public float EndOf(int slot) => Track.chunks[slot].EndPosition.X;

    public void Dispose()
    {
        Host.Dispose();
        StoredSettings.Close();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
