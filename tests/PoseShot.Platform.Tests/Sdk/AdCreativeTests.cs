/*
 * Checks that AdCreative.Read accepts a valid creative and refuses damaged ones with an
 * InvalidDataException naming the file and the JSON place. Each case swaps one fragment of the
 * valid text for a bad one.
 */
using PoseShot.Platform.Sdk;

namespace PoseShot.Platform.Tests.Sdk;

public class AdCreativeTests
{
    const string Good = """{"title":"T","background":"#102030","shapes":[{"shape":"Circle","x":0.5,"y":0.5,"w":0.2,"h":0.2,"color":"#FFFFFF"}],"texts":[{"text":"Hi","x":0.5,"y":0.7,"size":30,"color":"#FFFFFF"}]}""";

    /// <summary>
    /// The texts case moves the old array to a property named x, which keeps the JSON well formed.
    /// The color fragment occurs in both the shape and the text, so both become null and the
    /// message must name the shape's.
    /// </summary>
    [Theory]
    [InlineData("\"background\":\"#102030\"", "\"background\":null", "background")]
    [InlineData("\"title\":\"T\"", "\"title\":null", "title")]
    [InlineData("\"shapes\":[", "\"shapes\":[null,", "shapes[0]")]
    [InlineData("\"texts\":[{", "\"texts\":null,\"x\":[{", "texts")]
    [InlineData("\"text\":\"Hi\"", "\"text\":null", "texts[0].text")]
    [InlineData("\"color\":\"#FFFFFF\"}]", "\"color\":null}]", "shapes[0].color")]
    [InlineData("\"size\":30", "\"size\":1e30", "texts[0].size")]
    [InlineData("\"w\":0.2", "\"w\":-5", "shapes[0].w")]
    public void A_creative_with_a_null_or_a_value_no_screen_can_show_is_refused_naming_the_file_and_place(string from, string to, string place)
    {
        var dir = Directory.CreateTempSubdirectory("poseshot-ad-").FullName;
        try
        {
            var good = Path.Combine(dir, "good.ad.json");
            File.WriteAllText(good, Good);
            Assert.Equal("T", AdCreative.Read(good).title);

            var bad = Path.Combine(dir, "bad.ad.json");
            // Without this, a fragment missing from Good would make Replace change nothing and
            // leave the bad file valid.
            Assert.Contains(from, Good);
            File.WriteAllText(bad, Good.Replace(from, to));
            var e = Assert.ThrowsAny<Exception>(() => AdCreative.Read(bad));
            Assert.True(e is InvalidDataException, e.ToString());
            Assert.Contains(bad, e.Message);
            Assert.Contains(place, e.Message);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
