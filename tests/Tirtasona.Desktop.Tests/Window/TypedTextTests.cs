/*
 * Checks that TypedText.FromCodepoint turns a printable code point into a string, a surrogate pair
 * for 0x1F941, and returns null for control characters, a lone surrogate and a value above
 * 0x10FFFF.
 */
using Tirtasona.Desktop.Window;

namespace Tirtasona.Desktop.Tests.Window;

public sealed class TypedTextTests
{
    [Theory]
    [InlineData('a', "a")]
    [InlineData('é', "é")]
    [InlineData(0x201C, "“")]
    [InlineData(0x1F941, "\U0001F941")]
    [InlineData('\b', null)]
    [InlineData('\r', null)]
    [InlineData(0x7F, null)]
    [InlineData(0x9B, null)]
    [InlineData(0xD800, null)]
    [InlineData(0x110000, null)]
    public void Typed_characters_become_text_without_controls(int codepoint, string? expected) =>
        Assert.Equal(expected, TypedText.FromCodepoint(codepoint));
}
