using Platform.Text;

namespace Platform.Tests.text;

public class BidiTests
{
    [Theory]
    [InlineData('a', false)]
    [InlineData('\u05E9', true)]   // Hebrew
    [InlineData('\u0639', true)]   // Arabic
    [InlineData('\u0661', false)]  // an Arabic digit is not a letter
    [InlineData('\u200F', true)]   // the right-to-left mark
    [InlineData(0x10800, true)]    // beyond the first plane
    [InlineData(0x0590, true)]     // unassigned in the Hebrew block
    [InlineData(-1, false)]
    [InlineData(0x110000, false)]
    public void RightToLeftLettersAreClassROrAL(int codePoint, bool rtl) => Assert.Equal(rtl, Bidi.IsRightToLeft(codePoint));

    [Theory]
    [InlineData("", false)]
    [InlineData("Play now! 123 ١٢٣", false)]
    [InlineData("Play \u05E9", true)]
    [InlineData("x\uD83A\uDD00", true)]   // an Adlam letter, written as a surrogate pair
    public void TextsHoldRightToLeftOrNot(string text, bool rtl) => Assert.Equal(rtl, Bidi.HasRightToLeft(text));

    [Theory]
    // Hebrew reverses, alone and inside a left-to-right paragraph; numbers keep their own order
    [InlineData("\u05E9\u05DC\u05D5\u05DD", "\u05DD\u05D5\u05DC\u05E9")]
    [InlineData("abc \u05D0\u05D1 def", "abc \u05D1\u05D0 def")]
    [InlineData("\u05D0\u05D1 123 \u05D2\u05D3", "\u05D3\u05D2 123 \u05D1\u05D0")]
    [InlineData("\u05D0 12.5% \u05D1", "\u05D1 12.5% \u05D0")]
    // brackets in right-to-left text are mirrored
    [InlineData("(\u05D0\u05D1)", "(\u05D1\u05D0)")]
    [InlineData("\u05D0 (b) \u05D1", "\u05D1 (b) \u05D0")]
    // each line is a paragraph of its own direction
    [InlineData("\u05D0\u05D1\nab \u05D2", "\u05D1\u05D0\nab \u05D2")]
    // a leading right-to-left mark makes a Latin paragraph right to left: the mark goes to the right end
    [InlineData("\u200Fab c", "ab c\u200F")]
    // Arabic is shaped, then reordered: salam, and lam-alef in a word of two
    [InlineData("\u0633\u0644\u0627\u0645", "\uFEE1\uFEFC\uFEB3")]
    [InlineData("\u0628\u0627\u0628 1", "1 \uFE8F\uFE8E\uFE91")]
    // embedding controls are dropped from the display text
    [InlineData("a\u202B\u05D0\u05D1\u202Cb", "a\u05D1\u05D0b")]
    public void ToVisualGivesDisplayOrder(string logical, string visual) => Assert.Equal(visual, Bidi.ToVisual(logical));

    [Fact]
    public void TextThatNeedsNoReorderingIsReturnedAsItIs()
    {
        const string latin = "Tap to play (now) 123";
        Assert.Same(latin, Bidi.ToVisual(latin));
        Assert.Equal("", Bidi.ToVisual(null));
    }
}
