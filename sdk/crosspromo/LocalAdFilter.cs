using Platform.Standins;

namespace Sdk.CrossPromo;

/// <summary>Hides titles that are already installed: the phone's package manager has a launch intent for them.</summary>
public sealed class LocalAdFilter : IAdFilter
{
    public void Initialize() { }
    public void Deinitialize() { }

    public bool CanShowAd(AdFilterArgs args)
    {
        if (string.IsNullOrEmpty(args.bundleId)) return true;
        try
        {
            var manager = AndroidBridge.CurrentActivity.Call<AndroidJavaObject>("getPackageManager");
            return manager.Call<AndroidJavaObject?>("getLaunchIntentForPackage", args.bundleId) is null;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return true;
        }
    }
}
