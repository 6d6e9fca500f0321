using System.Runtime.CompilerServices;
using Platform.Core;
using Sdk.Core.Config;
using Sdk.Core.Logging;
using Sdk.Core.Threading;
using Sdk.Core.Utilities;

namespace Sdk.Core;

/// <summary>Resets the SDK's static state whenever the engine's world is reset (a new host starts).</summary>
internal static class SdkReset
{
#pragma warning disable CA2255 // the SDK's static state must follow the engine's world resets from the start
    [ModuleInitializer]
    internal static void Install() => Runtime.WorldReset += ResetAll;
#pragma warning restore CA2255

    /// <summary>Counts the world resets: work begun in one world (a download) reports nothing into the next.</summary>
    internal static int Generation => Volatile.Read(ref _generation);
    private static int _generation;

    internal static void ResetAll()
    {
        Interlocked.Increment(ref _generation);
        Core.Reset();
        ConfigTools.Reset();
        Exceptions.Reset();
        ThreadUtility.Reset();
        Utilities.Application.Reset();
        Performance.Reset();
        PlatformInfo.Reset();
        NativeProxyUtility.Reset();
        FontUtility.Reset();
        Log.Reset();
    }
}
