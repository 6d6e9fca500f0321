using Sdk.Core.Config;

namespace Sdk.Core.Serialization;

/// <summary>A record that converts itself to and from a tree.</summary>
public interface ICustomJsonSerialization
{
    PropertyTree Serialize();
    void Deserialize(PropertyTree tree);
}
