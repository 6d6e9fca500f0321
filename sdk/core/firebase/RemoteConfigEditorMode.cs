namespace Sdk.Core.Firebase;

/// <summary>Where development runs take remote configuration from.</summary>
public enum RemoteConfigEditorMode
{
    Disabled = 0,
    UseAndroidConfiguration = 1,
    UseWebglConfiguration = 2,
}
