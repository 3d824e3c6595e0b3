/*
 * Checks the filter that strips unfit characters from names, first the exact contents and order of
 * its table and then its effect on whole names.
 */
using PoseShot.Game.Persistence;

namespace PoseShot.Tests.Persistence;

public class InvalidCharsTests
{
    [Fact]
    public void The_filter_holds_the_32_characters_in_their_order()
    {
        int[] codePoints =
        [
            0x20, 0x21, 0x22, 0x23, 0x24, 0x25, 0x26, 0x27, 0x28, 0x29, 0x2D, 0x3D, 0x5E, 0x7E, 0x5C, 0x7C,
            0x5B, 0x7B, 0x40, 0x60, 0x5D, 0x7D, 0x3A, 0x2A, 0x3B, 0x2B, 0x2F, 0x3F, 0x2E, 0x3E, 0x2C, 0x3C,
        ];
        Assert.Equal(codePoints.Select(c => ((char)c).ToString()), InvalidChars.INVALUD_CHARS);
    }

    /// <summary>
    /// The fourth row holds all 32 filtered characters and nothing else, so it comes out empty.
    /// Underscores and characters outside ASCII are not in the table and stay.
    /// </summary>
    [Theory]
    [InlineData("Stage 01 - (Beach).v2", "Stage01Beachv2")]
    [InlineData("Plain_Name_09", "Plain_Name_09")]
    [InlineData("", "")]
    [InlineData(" !\"#$%&'()-=^~\\|[{@`]}:*;+/?.>,<", "")]
    [InlineData("a/b\\c:d*e?f\"g<h>i|j", "abcdefghij")]
    [InlineData("ステージ 1", "ステージ1")]
    public void Unfit_characters_are_removed_and_everything_else_stays_in_order(string name, string expected) =>
        Assert.Equal(expected, InvalidChars.RemoveInvalidChars(name));
}
