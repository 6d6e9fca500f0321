using System.Text.Json;
using System.Text.RegularExpressions;

namespace PictureDiff;

/// <summary>
/// A folder of reference pictures kept in the repository, with "masks.json" beside them naming, per picture (a name
/// or a pattern with *), the regions that change by design and any looser tolerance:
/// <code>{ "main.png": { "masks": [ { "x": 150, "y": 310, "width": 240, "height": 40, "why": "the new-car timer" } ] } }</code>
/// A picture is judged against the reference of its file name, or, where its entry names one ("sameAs"), against that
/// one: a screen drawn alike in several places (a board over a masked world) keeps one reference. In update mode (a
/// deliberate step, after looking at the pictures) the picture becomes the reference instead, a shared one excepted:
/// that is made from the picture of its own name.
/// </summary>
public sealed class References
{
    public const string MasksFile = "masks.json";

    private readonly List<(Regex pattern, Entry entry)> _entries = new();

    public References(string folder, bool update)
    {
        Folder = folder;
        Update = update;
        string file = Path.Combine(folder, MasksFile);
        if (!File.Exists(file)) return;
        var options = new JsonSerializerOptions { PropertyNameCaseInsensitive = true, ReadCommentHandling = JsonCommentHandling.Skip };
        var entries = JsonSerializer.Deserialize<Dictionary<string, Entry>>(File.ReadAllText(file), options)
            ?? throw new InvalidDataException($"{file}: not an object of pictures");
        foreach (var (name, entry) in entries)
        {
            foreach (var m in entry.Masks)
                if (m.Width <= 0 || m.Height <= 0 || string.IsNullOrWhiteSpace(m.Why))
                    throw new InvalidDataException($"{file}: {name}: a mask needs a size and a reason ('why')");
            _entries.Add((new Regex("^" + Regex.Escape(name).Replace("\\*", ".*") + "$"), entry));
        }
    }

    public string Folder { get; }
    public bool Update { get; }

    /// <summary>The reference picture a picture of that file name is judged against: its own, or the one its entry shares.</summary>
    public string ReferenceFor(string name) =>
        Path.Combine(Folder, _entries.LastOrDefault(e => e.pattern.IsMatch(name) && e.entry.SameAs is not null).entry?.SameAs ?? name);

    /// <summary>The masks and tolerance that apply to a picture of that file name.</summary>
    public (IReadOnlyList<PixelRect> masks, Tolerance tolerance) RulesFor(string name)
    {
        var masks = new List<PixelRect>();
        var t = Tolerance.Default;
        foreach (var (pattern, e) in _entries)
        {
            if (!pattern.IsMatch(name)) continue;
            masks.AddRange(e.Masks.Select(m => new PixelRect(m.X, m.Y, m.Width, m.Height)));
            t = t with
            {
                Colour = e.Colour ?? t.Colour,
                Shift = e.Shift ?? t.Shift,
                PixelsPerTile = e.PixelsPerTile ?? t.PixelsPerTile,
            };
        }
        return (masks, t);
    }

    /// <summary>
    /// Judges the picture file against its reference (or, in update mode, makes it the reference). True when it
    /// matches; otherwise the reason goes to the error stream and a picture of the difference is saved beside it.
    /// </summary>
    public bool Check(string pictureFile) => Check(Picture.Load(pictureFile), pictureFile);

    /// <summary>As <see cref="Check(string)"/>, for a picture already read (e.g. the steady one of several) saved as that file.</summary>
    public bool Check(Picture picture, string pictureFile)
    {
        string name = Path.GetFileName(pictureFile);
        string reference = ReferenceFor(name);
        if (Update && Path.GetFileName(reference) != name)
            Console.WriteLine($"reference picture {name}: judged against the shared {Path.GetFileName(reference)}, not made");
        else if (Update)
        {
            picture.Save(reference);
            Console.WriteLine($"reference picture updated: {reference}");
            return true;
        }
        if (!File.Exists(reference))
        {
            Console.Error.WriteLine($"picture {name}: no reference picture {reference} (look at {pictureFile}, then make it the reference with the update command)");
            return false;
        }
        var (masks, tolerance) = RulesFor(name);
        var result = Comparison.Compare(Picture.Load(reference), picture, masks, tolerance);
        if (result.Matches) return true;
        string diff = Path.ChangeExtension(pictureFile, ".diff.png");
        result.DiffPicture?.Save(diff);
        Console.Error.WriteLine($"picture {name} differs from its reference: {result.Summary}; the difference: {diff}");
        return false;
    }

    private sealed class Entry
    {
        public List<Mask> Masks { get; set; } = new();
        public string? SameAs { get; set; }
        public double? Colour { get; set; }
        public int? Shift { get; set; }
        public int? PixelsPerTile { get; set; }
    }

    private sealed class Mask
    {
        public int X { get; set; }
        public int Y { get; set; }
        public int Width { get; set; }
        public int Height { get; set; }
        public string Why { get; set; } = "";
    }
}
