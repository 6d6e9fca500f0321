namespace Sdk.Core.Config;

/// <summary>A node whose key is its own full type name.</summary>
public abstract class JsonConfigNode : ConfigNode
{
    public override string Key => GetType().FullName!;
}
