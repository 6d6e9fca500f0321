using Sdk.Core.Config;

namespace Sdk.Core.Activity;

public sealed class ActivityConfig : ConfigNode
{
    public const string NodeKey = "activityConfig";

    /// <summary>The state the state machine enters while an activity runs.</summary>
    public string activityStateKey = "";

    public override string Key => NodeKey;
}
