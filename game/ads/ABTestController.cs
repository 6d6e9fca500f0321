using Platform.Core;

namespace Game.Ads;

/// <summary>Holds a test variant and its switches as scene values; nothing reads them.</summary>
public sealed class ABTestController : Component
{
    public string testVariant = "";
    public bool firstSwitch, secondSwitch, thirdSwitch;
    public SceneObject? firstObject, secondObject;
}
