/*
 * Drives the hidden tester overlay by feeding finger positions to it and watching whether it
 * shows. A sequence text is parsed into corners; Track turns each position into a corner and
 * compares the end of the current stroke with that sequence, and Restart begins a new stroke. The
 * overlay starts hidden, each match flips it, and a sequence that cannot be parsed leaves nothing
 * to match.
 */
using System.Numerics;
using Platform.Core;
using Platform.Hosting;
using Sdk.GameServices;

namespace Sdk.Tests.GameServices;

/// <summary>The tester overlay's corner stroke: its sequence, the corner zones and what toggles it.</summary>
public sealed class TesterGUITests
{
    /// <summary>
    /// A trailing separator is accepted, but an empty or unknown piece beside valid corners rejects
    /// the whole text. When no piece is a corner, as in "XX;YY", the error is the one for an empty
    /// sequence.
    /// </summary>
    [Theory]
    [InlineData("TL;TR;BL;BR", "TL TR BL BR", null)]
    [InlineData("tl;tr;", "TL TR", null)]
    [InlineData("ul;Ur;dl;DR", "TL TR BL BR", null)]
    [InlineData("", "", "Sequence is empty! You must enter a sequence!")]
    [InlineData("XX;YY", "", "Sequence is empty! You must enter a sequence!")]
    [InlineData("TL;XX;TR", "", "Sequence is invalid. Not possible to unlock screen with this sequence.")]
    [InlineData("TL;;TR", "", "Sequence is invalid. Not possible to unlock screen with this sequence.")]
    public void A_sequence_is_upper_cased_its_aliases_read_and_only_a_whole_run_of_corners_accepted(string sequence, string tokens, string? error)
    {
        var parsed = TesterGUI.ParseSequence(sequence, out var why);
        Assert.Equal(tokens, string.Join(' ', parsed));
        Assert.Equal(error, why);
    }

    /// <summary>
    /// Builds the component and a function that gives a point inside each corner zone. The sequence
    /// is set before the frame is run, so that it is in place when the component gets its first
    /// frame.
    /// </summary>
    private static (TesterGUI gui, Func<TesterGUI.ScreenCorner, Vector2> at) Overlay(HeadlessHost host, string sequence)
    {
        var gui = new SceneObject("TesterGUI").AddComponent<TesterGUI>();
        gui.Sequence = sequence;
        host.RunFrame();
        float w = Screen.Width, h = Screen.Height;
        // Points lie a tenth of the screen in from the edges, with y growing upwards, so the top
        // corners are at 0.9 of the height. None maps to the centre, which belongs to no corner.
        Vector2 At(TesterGUI.ScreenCorner c) => c switch
        {
            TesterGUI.ScreenCorner.TopLeft => new Vector2(0.1f * w, 0.9f * h),
            TesterGUI.ScreenCorner.TopRight => new Vector2(0.9f * w, 0.9f * h),
            TesterGUI.ScreenCorner.BottomLeft => new Vector2(0.1f * w, 0.1f * h),
            TesterGUI.ScreenCorner.BottomRight => new Vector2(0.9f * w, 0.1f * h),
            _ => new Vector2(0.5f * w, 0.5f * h),
        };
        return (gui, At);
    }

    [Fact]
    public void The_last_corners_of_one_stroke_toggle_the_overlay_and_a_corner_passed_twice_in_a_row_counts_once()
    {
        using var host = new HeadlessHost();
        var (gui, at) = Overlay(host, "TL;TR;BR");
        Assert.Equal(TesterGUI.ScreenCorner.None, gui.CornerOf(at(TesterGUI.ScreenCorner.None)));
        Assert.All(new[] { TesterGUI.ScreenCorner.TopLeft, TesterGUI.ScreenCorner.TopRight, TesterGUI.ScreenCorner.BottomLeft, TesterGUI.ScreenCorner.BottomRight },
            c => Assert.Equal(c, gui.CornerOf(at(c))));
        // extra corners first, the middle between, and the same corner twice in a row
        foreach (var c in new[] { TesterGUI.ScreenCorner.BottomLeft, TesterGUI.ScreenCorner.TopLeft, TesterGUI.ScreenCorner.TopLeft, TesterGUI.ScreenCorner.TopRight,
                     TesterGUI.ScreenCorner.None, TesterGUI.ScreenCorner.BottomRight })
            gui.Track(at(c));
        // The stroke BL, TL, TL, TR, centre, BR counts as BL, TL, TR, BR. Its last three corners
        // are the sequence, so the overlay opens.
        Assert.False(gui.Hidden);
        Assert.Equal(10, TesterGUI.Buttons(gui).Count);
        // a new stroke: TL, TR, then the finger is lifted and put down again at BR
        gui.Track(at(TesterGUI.ScreenCorner.TopLeft));
        gui.Track(at(TesterGUI.ScreenCorner.TopRight));
        // Restart forgets TL and TR, so the BR that follows stands alone and must not complete the
        // sequence.
        gui.Restart();
        gui.Track(at(TesterGUI.ScreenCorner.BottomRight));
        Assert.False(gui.Hidden);
        // No Restart comes before this, so the stroke is now BR, TL, TR, BR; the leading BR does
        // no harm, and the second match hides the overlay again.
        foreach (var c in new[] { TesterGUI.ScreenCorner.TopLeft, TesterGUI.ScreenCorner.TopRight, TesterGUI.ScreenCorner.BottomRight }) gui.Track(at(c));
        Assert.True(gui.Hidden);
    }

    [Fact]
    public void An_invalid_sequence_leaves_the_overlay_hidden_for_good()
    {
        using var host = new HeadlessHost();
        host.ExpectErrors("Sequence is invalid");
        // TL is a valid corner but TX is not, which makes the whole sequence invalid.
        var (gui, at) = Overlay(host, "TL;TX");
        foreach (var c in new[] { TesterGUI.ScreenCorner.TopLeft, TesterGUI.ScreenCorner.TopRight, TesterGUI.ScreenCorner.BottomRight, TesterGUI.ScreenCorner.BottomLeft })
            gui.Track(at(c));
        Assert.True(gui.Hidden);
        // Not even the valid TL is kept, since a shortened sequence would be easier to hit by
        // chance.
        Assert.Empty(gui.sequenceArray);
    }
}
