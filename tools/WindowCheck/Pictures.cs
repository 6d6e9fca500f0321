namespace WindowCheck;

/// <summary>Small helpers the checks share.</summary>
public static class Pictures
{
    /// <summary>True when every file exists and is a PNG; names the missing ones on the error output.</summary>
    public static bool AllSaved(params string[] files)
    {
        bool ok = true;
        foreach (var file in files)
        {
            bool png = File.Exists(file) && File.ReadAllBytes(file) is { Length: > 8 } bytes && bytes[1] == 'P' && bytes[2] == 'N' && bytes[3] == 'G';
            if (!png)
            {
                Console.Error.WriteLine($"window check: no picture at {file}");
                ok = false;
            }
        }
        return ok;
    }
}
