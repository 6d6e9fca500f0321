/*
 * Exercises References.Check on a temporary folder holding one reference picture and a masks file
 * that points a second name at it. The constructor builds that folder afresh for each test and
 * Dispose removes it with the shots inside. One test checks judging, the other that update mode
 * leaves the shared picture as it was.
 */
namespace PictureDiff.Tests;

/// <summary>A reference shared by several pictures ("sameAs" in masks.json): each is judged against it with its own masks.</summary>
public sealed class ReferencesTests : IDisposable
{
    private static readonly Picture Button = Picture.Load(Path.Combine(AppContext.BaseDirectory, "fixtures", "play-button.png"));
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "references-" + Guid.NewGuid().ToString("N"));

    public ReferencesTests()
    {
        Directory.CreateDirectory(_dir);
        Button.Save(Path.Combine(_dir, "first-board.png"));
        // second-board.png fits both entries: the wildcard gives it the mask over columns 0 to 19,
        // its own entry names the picture to compare with.
        File.WriteAllText(Path.Combine(_dir, References.MasksFile), """
            {
              "*-board.png": { "masks": [ { "x": 0, "y": 0, "width": 20, "height": 150, "why": "the world left of the board" } ] },
              "second-board.png": { "sameAs": "first-board.png" }
            }
            """);
    }

    public void Dispose() => Directory.Delete(_dir, true);

    private string Shot(Picture p, string name)
    {
        // A subfolder keeps a shot named second-board.png apart from a reference of that name,
        // which the tests assert does not exist.
        string file = Path.Combine(_dir, "shots", name);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        p.Save(file);
        return file;
    }

    [Fact]
    public void APictureThatSharesAReferenceIsJudgedAgainstItWithItsOwnMasks()
    {
        var refs = new References(_dir, update: false);
        var worldMoved = Button.Clone();
        for (int y = 0; y < worldMoved.Height; y++)
            for (int x = 0; x < 20; x++) worldMoved[x, y] = (250, 0, 250);
        Assert.True(refs.Check(Shot(worldMoved, "second-board.png")));

        // The block starts at x = 100, well clear of the masked columns, so the mask cannot excuse
        // it.
        var boardBroken = Button.Clone();
        for (int y = 40; y < 110; y++)
            for (int x = 100; x < 280; x++) boardBroken[x, y] = (0, 0, 0);
        Assert.False(refs.Check(Shot(boardBroken, "second-board.png")));
        Assert.False(File.Exists(Path.Combine(_dir, "second-board.png")), "no reference of its own is looked for or made");
    }

    [Fact]
    public void UpdatingDoesNotOverwriteTheSharedReference()
    {
        // Comparing raw bytes catches any rewrite that changes the file, even one too small for
        // the picture comparison to notice.
        var before = File.ReadAllBytes(Path.Combine(_dir, "first-board.png"));
        var other = Button.Clone();
        for (int y = 40; y < 110; y++)
            for (int x = 100; x < 280; x++) other[x, y] = (0, 0, 0);
        new References(_dir, update: true).Check(Shot(other, "second-board.png"));
        Assert.Equal(before, File.ReadAllBytes(Path.Combine(_dir, "first-board.png")));
        Assert.False(File.Exists(Path.Combine(_dir, "second-board.png")));
    }
}
