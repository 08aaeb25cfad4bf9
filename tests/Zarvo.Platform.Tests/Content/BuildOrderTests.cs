/*
 * Checks how BuildOrder.Load reads build.json, the list that gives scenes their build index. A
 * test writes the file and some scenes into a throw-away ContentFolder, then compares the loaded
 * names or the exact text of the refusal.
 */
using Zarvo.Platform;

namespace Zarvo.Platform.Tests.Content;

public class BuildOrderTests
{
    [Fact]
    public void TheBuildOrderListsScenesByIndex()
    {
        using var content = new ContentFolder();
        content.Scene("Logo", "{}").Scene("Menu", "{}");
        // A comment and a trailing comma are accepted in this file.
        content.Write("build.json", "// first the logo\n[\"Logo\", \"Menu\",]");
        Assert.Equal(new[] { "Logo", "Menu" }, BuildOrder.Load(content.Source));
    }

    [Theory]
    [InlineData("[\"Logo\", \"Missing\"]", "build.json line 1: [1]: no scene \"Missing\" (expected the file scenes/Missing.json)")]
    [InlineData("[\"Logo\",\n \"Logo\"]", "build.json line 2: [1]: the scene \"Logo\" is listed twice (build index 0 and 1)")]
    [InlineData("[\"Logo\", 2]", "build.json line 1: [1]: expected a scene name, found the number 2")]
    [InlineData("{ \"scenes\": [] }", "build.json line 1: build order: expected a list of scene names, found an object")]
    public void ABadBuildOrderIsRefused(string json, string message)
    {
        using var content = new ContentFolder();
        // Logo is the one scene that exists, so a row fails for its own mistake and not for a
        // missing Logo.
        content.Scene("Logo", "{}");
        content.Write("build.json", json);
        var e = Assert.Throws<ContentException>(() => BuildOrder.Load(content.Source));
        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void AMissingBuildOrderFileIsNamed()
    {
        using var content = new ContentFolder();
        var e = Assert.Throws<ContentException>(() => BuildOrder.Load(content.Source));
        Assert.StartsWith("build.json: cannot be read", e.Message);
    }
}
