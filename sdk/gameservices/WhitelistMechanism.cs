using Platform.Core;
using Platform.Standins;

namespace Sdk.GameServices;

/// <summary>Tells whether another application is installed, by asking the package manager for its launch intent.</summary>
public sealed class WhitelistMechanism : Component
{
    private static readonly string[] MessengerPackages = { "com.facebook.orca", "com.facebook.mlite", "com.facebook.lite", "com.facebook.katana" };

    public bool HasApp(string packageName)
    {
        try
        {
            using var activity = AndroidBridge.CurrentActivity;
            using var packageManager = activity.Call<AndroidJavaObject?>("getPackageManager");
            using var intent = packageManager?.Call<AndroidJavaObject?>("getLaunchIntentForPackage", packageName);
            return intent is not null;
        }
        catch (AndroidJavaException) { return false; }
    }

    public bool IsFbInstalled() => MessengerPackages.Any(HasApp);
}
