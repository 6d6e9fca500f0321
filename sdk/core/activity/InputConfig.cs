using Sdk.Core.Config;

namespace Sdk.Core.Activity;

public sealed class InputConfig : ConfigNode
{
    public const string NodeKey = "inputConfig";

    public bool createEventSystem;

    public override string Key => NodeKey;
}
