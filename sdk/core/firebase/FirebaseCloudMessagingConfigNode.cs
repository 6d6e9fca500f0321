using Sdk.Core.Config;
using Sdk.Core.Logging;

namespace Sdk.Core.Firebase;

/// <summary>Push messaging: whether notifications are registered by hand.</summary>
public sealed class FirebaseCloudMessagingConfigNode : ConfigNode
{
    public const string NodeKey = "firebase";
    public const string DefaultName = "Firebase Cloud Messaging Config Node";
    public const string PushManualKey = "push_manual";

    public bool pushManual;

    public override string Key => NodeKey;

    /// <summary>
    /// Takes "push_manual" from the publisher layer's older configuration, given its Android and iOS values: both
    /// empty keeps the node; equal values or only the Android one take the Android value; only the iOS one takes
    /// that; two different values are an error and nothing changes. False when the import failed.
    /// </summary>
    public bool ImportConfigurationFromTarvoxsdk(string? androidValue, string? iosValue)
    {
        bool hasAndroid = !string.IsNullOrEmpty(androidValue), hasIos = !string.IsNullOrEmpty(iosValue);
        if (!hasAndroid && !hasIos) return true;
        if (hasAndroid && hasIos && androidValue != iosValue)
        {
            Log.Error($"{nameof(FirebaseCloudMessagingConfigNode)} error importing configuration from plist. Value of '{PushManualKey}' in AndroidParameters '{androidValue}' is not equal to value in iOS plist '{iosValue}'. Make sure they are the same and import again.");
            return false;
        }
        var text = hasAndroid ? androidValue! : iosValue!;
        if (!bool.TryParse(text.Trim(), out var value))
        {
            Log.Error($"{nameof(FirebaseCloudMessagingConfigNode)} error importing configuration from plist. Value of '{PushManualKey}' '{text}' is not true or false.");
            return false;
        }
        pushManual = value;
        return true;
    }
}
