using Platform.Core;

namespace Game.Flow;

/// <summary>A debug load: spends a fixed amount of processor time every frame drawing random numbers.</summary>
public sealed class CPULoad : Component
{
    public int loopCount = 3000000;

    /// <summary>Where the draws go, so the loop is not optimised away.</summary>
    [NonSerialized] public float sink;

    protected override void Update()
    {
        float sum = 0f;
        for (int i = 0; i < loopCount; i++) sum += Rng.Range(float.MinValue, float.MaxValue) * 1e-38f;
        sink = sum;
    }
}
