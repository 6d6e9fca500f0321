/*
 * Contract for an object that exposes a property tree, subtrees by path, and dirty handling.
 */
using Sdk.Core.Config;

namespace Sdk.Core.Serialization;

public interface IGenericDataProvider
{
    PropertyTree GenericData { get; }
    PropertyTree? GetGenericData(string path);
    PropertyTree GetOrCreateGenericData(string path);
    void MarkDirty();
    void UpdateIfDirty();
}
