/*
 * Checks how VersionFile reads and writes version JSON: lenient about absent and unknown keys,
 * strict about types, ranges and duplicates. One test sends a file through Parse, ToJson and Parse
 * again, and the other feeds malformed text and checks the message.
 */
using Runtime;

namespace Shell.Tests.Upgrade;

public sealed class VersionFileTests
{
    [Fact]
    public void Missing_keys_read_empty_and_are_written_back_in_order()
    {
        var info = VersionFile.Parse("""{"resVer":"1.0.1","extra":5,"assets":[{"name":"a.zip","crc":4294967295,"size":12}]}""");
        Assert.Equal(string.Empty, info.sentientResVer);
        // 4294967295 is the largest uint, so a checksum read as a signed int would not survive.
        Assert.Equal(4294967295u, info.assets[0].crc);
        var text = VersionFile.ToJson(info);
        // The unknown key "extra" is dropped, the absent version keys come out as empty strings,
        // and no sha256 is written for an asset that had none. Line endings are evened out on both
        // sides so the comparison holds on any platform.
        Assert.Equal(
            """
            {
              "appVer": "",
              "resVer": "1.0.1",
              "lowestResVer": "",
              "sentientResVer": "",
              "assets": [
                {
                  "name": "a.zip",
                  "crc": 4294967295,
                  "size": 12
                }
              ]
            }
            """.ReplaceLineEndings("\n"), text.ReplaceLineEndings("\n"));
        Assert.Equal(4294967295u, VersionFile.Parse(text).assets[0].crc);
    }

    [Theory]
    [InlineData("{", "not valid JSON")]
    [InlineData("[]", "must be an object")]
    [InlineData("""{"resVer":1}""", "key \"resVer\" must be a string")]
    [InlineData("""{"assets":{}}""", "key \"assets\" must be an array")]
    [InlineData("""{"assets":[{"name":"a","crc":-1}]}""", "key \"assets[0].crc\" must be a number from 0 to 4294967295")]
    [InlineData("""{"resVer":"1.0.0","resVer":"9.9.9"}""", "not valid JSON")]
    [InlineData("""{"assets":[{"name":"a","sha256":"ABC"}]}""", "key \"assets[0].sha256\" must be 64 lowercase hexadecimal digits")]
    [InlineData("""{"assets":[{"name":"a","size":1.5}]}""", "key \"assets[0].size\" must be an integer")]
    public void Malformed_files_are_errors_that_name_the_key(string json, string expected)
    {
        // The second argument is the name the message must start with, so an error tells which
        // file was bad as well as which key.
        var error = Assert.Throws<InvalidDataException>(() => VersionFile.Parse(json, "version.json"));
        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
        Assert.StartsWith("version.json", error.Message, StringComparison.Ordinal);
    }
}
