namespace Sdk.Core;

/// <summary>Something that shows a value of one kind and can be given a new one.</summary>
public interface IContentContainer<T>
{
    T Content { get; set; }
}
