/*
 * Feeds raw bytes to the content readers (ContentNode, Utf8Text and AnimatorControllerJson) and
 * checks the place named in the refusal. Two kinds of bad text are covered: bytes that break
 * UTF-8, and valid ASCII escapes that spell half a surrogate pair.
 */
using System.Text;

namespace Zarvo.Platform.Tests.Content;

/// <summary>Content files with bytes that are not UTF-8 or texts that are no characters are refused, naming the file and line.</summary>
public class ContentTextTests
{
    public static TheoryData<byte[], string> BadFiles => new()
    {
        { [.. "{\n  \"a\": \""u8, 0xC3, 0x28, .. "\"\n}"u8], "level.json line 2: byte 9 of the line is not UTF-8 text" },
        { [.. "{\n\n  \"a\": 1, \"b"u8, 0xFF, .. "\": 2 }"u8], "level.json line 3: byte 13 of the line" },
        { "{\n  \"a\": \"\\uD800\"\n}"u8.ToArray(), "level.json line 2: not a usable text" },
        { "{\n  \"\\uDC00\": 1\n}"u8.ToArray(), "level.json line 2: not a usable text" },
    };

    /// <summary>
    /// Bytes count from 1 at the start of their line: in the first row eight characters precede
    /// 0xC3, so it is byte 9. It is refused because 0x28 can't continue the sequence 0xC3 opens.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadFiles))]
    public void ScenesTemplatesAndLegendsRefuseThem(byte[] bytes, string expected)
    {
        var e = Assert.Throws<ContentException>(() => ContentNode.Parse(bytes, "level.json"));
        Assert.StartsWith(expected, e.Message);
    }

    [Fact]
    public void AByteOrderMarkIsFine()
    {
        var node = ContentNode.Parse([0xEF, 0xBB, 0xBF, .. "{\"a\": \"é\"}"u8], "level.json");
        Assert.True(node.IsObject);
        Assert.Equal("x\ny", Utf8Text.DecodeContent([0xEF, 0xBB, 0xBF, .. "x\ny"u8], "grid.txt"));
    }

    [Fact]
    public void TextGridsAndAnimationFilesRefuseThemToo()
    {
        var e = Assert.Throws<ContentException>(() => Utf8Text.DecodeContent([.. "..#\n.."u8, 0xE9, .. ".\n"u8], "levels/m1l1.txt"));
        Assert.Equal("levels/m1l1.txt line 2: byte 3 of the line is not UTF-8 text", e.Message);
        var surrogate = Assert.Throws<ContentException>(() => AnimatorControllerJson.Read("a", Encoding.UTF8.GetString("{\"states\": {\"\\uD800\": {}}}"u8), "animators/a.json"));
        Assert.StartsWith("animators/a.json: not a usable text", surrogate.Message);
    }
}
