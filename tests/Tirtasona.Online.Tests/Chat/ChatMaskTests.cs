/*
 * Pins how ChatMask hides listed words: BuildWordSet turns the list into a set, and Apply replaces
 * a space-delimited piece only when the whole piece equals a listed word, whatever its case.
 */
using System.Globalization;
using Tirtasona.Online.Chat;

namespace Tirtasona.Online.Tests.Chat;

public class ChatMaskTests
{
    /// <summary>
    /// Only a space ends a piece, so "kata," with its comma and "kata\nkata" with its newline stay
    /// as they are. The mask has a fixed length: "ab" also becomes five asterisks.
    /// </summary>
    [Theory]
    [InlineData("kata", "Ini KATA saja", "Ini ***** saja")]
    [InlineData("kata", "kata kata", "***** *****")]
    [InlineData("kata", "kata, kata", "kata, *****")]
    [InlineData("kata", "  kata ", "  ***** ")]
    [InlineData("kata", "katakata", "katakata")]
    [InlineData("kata", "kata\nkata", "kata\nkata")]
    [InlineData("kata", "kata\tx", "kata\tx")]
    [InlineData("ab", "ab", "*****")]
    [InlineData("Kata", "kATa", "*****")]
    [InlineData("kata", "", "")]
    public void Masks_whole_space_delimited_pieces_only(string word, string text, string expected) =>
        Assert.Equal(expected, ChatMask.Apply(text, ChatMask.BuildWordSet([word])));

    [Fact]
    public void An_empty_list_masks_nothing() =>
        Assert.Equal("kata kata", ChatMask.Apply("kata kata", ChatMask.BuildWordSet([])));

    [Theory]
    [InlineData("KITAP", "kitap")]
    [InlineData("kitap", "KITAP")]
    public void Matching_does_not_depend_on_the_Turkish_dotless_i(string word, string text)
    {
        var before = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo("tr-TR");
            Assert.Equal(ChatMask.Mask, ChatMask.Apply(text, ChatMask.BuildWordSet([word])));
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }
}
