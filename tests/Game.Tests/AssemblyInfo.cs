// Engine state is process-wide (one world, one clock, one input state), so tests in this assembly run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Game.Tests
{
    internal static class TestHost
    {
        // every test here, and every program a test starts, keeps its data in a fresh folder: never in a player's
        [System.Runtime.CompilerServices.ModuleInitializer]
        internal static void UseScratchFolders() => Fixtures.ScratchUserFolders.Use("Game.Tests");
    }
}
