using Game.Flow;
using Platform.Core;

namespace Game.Level.Anchors;

/// <summary>Leaves its parent (its world pose kept) as soon as the run is under way, then switches itself off.</summary>
public sealed class UnparentAtGameplayStart : Component
{
    protected override void Update()
    {
        if (!GameManager.inGameplay) return;
        Transform.SetParent(null, true);
        Enabled = false;
    }
}
