/*
 * Checks the pose text format both ways: Number and Format write entries as slash-separated lines,
 * and ParseEntry reads one line back or throws a FormatException.
 */
using PoseShot.Game.PoseData;

namespace PoseShot.Tests.PoseData;

public class PoseTextTests
{
    [Theory]
    [InlineData(90f, "90")]
    [InlineData(0.00001f, "1E-05")]
    [InlineData(12345678f, "1.234568E+07")]
    [InlineData(-3f, "-3")]
    [InlineData(0.5f, "0.5")]
    [InlineData(1.25f, "1.25")]
    [InlineData(359.9999f, "359.9999")]
    public void Numbers_use_the_general_format_with_seven_digits_and_read_back(float value, string text)
    {
        Assert.Equal(text, PoseText.Number(value));
        var back = PoseText.ParseEntry($"{text}/{text}/{text}");
        // The expected value is parsed from the text, not taken from the input, because seven
        // digits can lose some: 12345678 comes back as 12345680.
        Assert.Equal(float.Parse(text, System.Globalization.CultureInfo.InvariantCulture), back.X);
    }

    [Fact]
    public void A_pose_text_has_seventeen_lines_34_slashes_and_16_line_breaks()
    {
        // The minus applies to the integer i, so entry 0 gets a plain 0 and not a negative zero,
        // which would print as "-0".
        var entries = Enumerable.Range(0, PoseText.EntryCount).Select(i => new Vec3(i, -i * 0.5f, 90)).ToArray();
        var text = PoseText.Format(entries);
        Assert.Equal(17, text.Split('\n').Length);
        // Two slashes in each of 17 entries make 34.
        Assert.Equal(34, text.Count(c => c == '/'));
        Assert.Equal(16, text.Count(c => c == '\n'));
        Assert.False(text.EndsWith('\n'));
        Assert.StartsWith("0/0/90\n1/-0.5/90\n", text);
    }

    /// <summary>
    /// Parts after the third are ignored, and spaces around a number are allowed.
    /// </summary>
    [Theory]
    [InlineData("1/2/3/4/5", 1f, 2f, 3f)]
    [InlineData(" 1.5 / -2 /3E+02", 1.5f, -2f, 300f)]
    public void An_entry_is_read_from_its_first_three_numbers(string line, float x, float y, float z) =>
        Assert.Equal(new Vec3(x, y, z), PoseText.ParseEntry(line));

    [Theory]
    [InlineData("1/2")]
    [InlineData("a/b/c")]
    [InlineData("")]
    public void A_line_without_three_numbers_is_a_format_error(string line) =>
        Assert.Throws<FormatException>(() => PoseText.ParseEntry(line));
}
