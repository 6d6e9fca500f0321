namespace Platform.Content;

/// <summary>
/// A component whose content values can contradict each other (a size given and a size taken from the mesh): once
/// every field of a scene or template is set, the loader asks it, and a problem fails the load naming the file, the
/// object and the component.
/// </summary>
public interface IContentCheck
{
    /// <summary>What is wrong with the values as set, or null when they fit together.</summary>
    string? ContentProblem();
}
