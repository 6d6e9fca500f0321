using System.Numerics;
using Game.Flow;
using Game.Presentation;
using Game.Vehicles.Match;
using Platform.Core;

namespace Game.Level.Chunks;

/// <summary>The finish chunk after the last chunk: the winner stops at the platform of its perfect count and raises the flags it passes.</summary>
public sealed class ChunkFinish : SceneSingleton<ChunkFinish>
{
    /// <summary>The car stops this far short of its platform.</summary>
    public const float StopShort = 10f;

    public Transform[] platforms = Array.Empty<Transform>();
    public AnimatedObject[] flagAnims = Array.Empty<AnimatedObject>();
    [NonSerialized] public int multiplierCount;
    [NonSerialized] public CarType? carType;
    [NonSerialized] public Vector3 targetPos;
    [NonSerialized] public Transform[] flagAnimsTrans = Array.Empty<Transform>();
    [NonSerialized] public int currentFlagIndex = -1;

    protected override void Wake()
    {
        base.Wake();
        flagAnimsTrans = flagAnims.Select(f => f.Transform).ToArray();
        Enabled = false;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Picks the platform for a perfect count (1 and below: the first; beyond the platforms: the last).
    /// Without platforms the car stops at the finish chunk itself.</summary>
    public void EnableChunk(CarType car, int multiplier)
    {
        carType = car;
        multiplierCount = platforms.Length == 0 ? 0 : Math.Clamp(multiplier - 1, 0, platforms.Length - 1);
        targetPos = platforms.Length == 0 ? Transform.Position : platforms[multiplierCount].Position;
        currentFlagIndex = flagAnims.Length > 0 ? 0 : -1;
        Enabled = true;
    }

    /// <summary>True while the car is more than <see cref="StopShort"/> units short of its platform.</summary>
    public bool CheckPosition() => carType is not null && carType.WorldPosition.X < targetPos.X - StopShort;

    protected override void Update()
    {
        if (carType is null || carType.Velocity <= 0.05f)
        {
            Enabled = false;
            return;
        }
        if (currentFlagIndex >= 0 && currentFlagIndex < flagAnims.Length && carType.WorldPosition.X > flagAnimsTrans[currentFlagIndex].Position.X)
        {
            flagAnims[currentFlagIndex].Enable();
            currentFlagIndex++;
        }
    }
}
