using PictureDiff;

namespace WindowCheck;

/// <summary>Small helpers the checks share.</summary>
public static class Pictures
{
    /// <summary>The reference pictures the checks' pictures are judged against; set by the program.</summary>
    public static References? References { get; set; }

    /// <summary>
    /// True when every file exists, is a PNG and matches its reference picture (or, when the references are being
    /// updated, has become it); names the missing and differing ones on the error output. Every picture is judged,
    /// not only up to the first that fails.
    /// </summary>
    public static bool Judge(params string[] files)
    {
        bool ok = true;
        foreach (var file in files)
        {
            bool png = File.Exists(file) && File.ReadAllBytes(file) is { Length: > 8 } bytes && bytes[1] == 'P' && bytes[2] == 'N' && bytes[3] == 'G';
            if (!png)
            {
                Console.Error.WriteLine($"window check: no picture at {file}");
                ok = false;
                continue;
            }
            if (References is { } references && !references.Check(file)) ok = false;
        }
        return ok;
    }
}
