namespace WindowCheck;

/// <summary>
/// One check of the real window: it opens its own window, drives it through the window's input path, saves its
/// pictures into the output folder and answers 0 when all it checks held. Every class implementing this is a
/// check; `--all` runs each in a process of its own, so engine state never leaks from one to the next.
/// </summary>
public interface IWindowCheck
{
    /// <summary>Short name, used on the command line and as the prefix of its pictures.</summary>
    string Name { get; }

    /// <summary>
    /// Texts of the error lines the check provokes on purpose (a line containing one is expected); any other error
    /// the game logs while the check runs fails it.
    /// </summary>
    IReadOnlyList<string> ExpectedErrors => [];

    int Run(string outputDir);
}
