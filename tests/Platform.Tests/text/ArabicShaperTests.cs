using Platform.Text;

namespace Platform.Tests.text;

public class ArabicShaperTests
{
    private static string Hex(string s) => string.Join(' ', s.EnumerateRunes().Select(r => r.Value.ToString("X4")));

    [Theory]
    // a letter alone, and beh at the start, middle and end of a word
    [InlineData("\u0628", "FE8F")]
    [InlineData("\u0628\u0628\u0628", "FE91 FE92 FE90")]
    // alef joins the letter before it only: after it the next letter starts anew
    [InlineData("\u0628\u0627", "FE91 FE8E")]
    [InlineData("\u0627\u0628", "FE8D FE8F")]
    // lam-alef: isolated, final after a joining letter, and across a vowel mark that then follows the ligature
    [InlineData("\u0644\u0627", "FEFB")]
    [InlineData("\u0628\u0644\u0627", "FE91 FEFC")]
    [InlineData("\u0644\u064E\u0627", "FEFB 064E")]
    [InlineData("\u0644\u0623\u0644\u0622\u0644\u0625", "FEF7 FEF5 FEF9")]
    // salam: seen initial, lam-alef final, meem alone after the alef
    [InlineData("\u0633\u0644\u0627\u0645", "FEB3 FEFC FEE1")]
    // marks are transparent: the letters around them join
    [InlineData("\u0628\u064E\u0628", "FE91 064E FE90")]
    [InlineData("\u0628\u0651\u064E\u0628", "FE91 0651 064E FE90")]
    // non-joining: hamza, the zero width non-joiner, a space, Latin, a letter without presentation forms
    [InlineData("\u0628\u0621\u0628", "FE8F FE80 FE8F")]
    [InlineData("\u0628\u200C\u0628", "FE8F 200C FE8F")]
    [InlineData("\u0628 \u0628", "FE8F 0020 FE8F")]
    [InlineData("\u0628a\u0628", "FE8F 0061 FE8F")]
    [InlineData("\u0628\u08A0\u0628", "FE8F 08A0 FE8F")]
    // join causers: tatweel and the zero width joiner make the letters beside them join
    [InlineData("\u0640\u0628\u0640", "0640 FE92 0640")]
    [InlineData("\u0628\u200D", "FE91 200D")]
    // text without Arabic letters is untouched
    [InlineData("abc \u05E9\u05DC\u05D5\u05DD 12", "0061 0062 0063 0020 05E9 05DC 05D5 05DD 0020 0031 0032")]
    public void LettersTakeTheFormOfTheirPlaceInTheWord(string logical, string forms) =>
        Assert.Equal(forms, Hex(ArabicShaper.Shape(logical)));

    [Fact]
    public void TheSpanFormMapsEachShapedCharacterToItsSource()
    {
        int[] input = [0x0628, 0x0644, 0x064E, 0x0627, 0x0020, 0x0645];
        var output = new int[input.Length];
        var source = new int[input.Length];
        int n = ArabicShaper.Shape(input, output, source);
        Assert.Equal(new[] { 0xFE91, 0xFEFC, 0x064E, 0x0020, 0xFEE1 }, output[..n]);
        Assert.Equal(new[] { 0, 1, 2, 4, 5 }, source[..n]); // the ligature comes from the lam, the alef is folded into it
    }
}
