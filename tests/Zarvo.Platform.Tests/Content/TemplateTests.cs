/*
 * Checks templates: object trees kept in their own files that scenes place as copies, that fields
 * can refer to, and that other templates can build on. Tests write templates and scenes into a
 * ContentFolder, load, and compare references inside each copy with that copy's own children. The
 * central rule is that a reference written inside a template points into the copy it ends up in,
 * while one added by a scene's override can reach the objects of the scene. The later tests cover
 * the errors for bad templates and a template that refers to itself.
 */
using System.Numerics;
using Zarvo.Platform;

namespace Zarvo.Platform.Tests.Content;

public class TemplateTests
{
    /// <summary>
    /// The target path starts with the template's own root name, "Button". It still has to resolve
    /// in copies that a scene renames, which is what the tests using this folder rely on.
    /// </summary>
    private static ContentFolder WithButton()
    {
        var content = new ContentFolder();
        content.Template("button", """
            { "name": "Button", "tag": "UI", "position": [5, 5],
              "components": [ { "type": "Links", "target": "Button/Label", "other": "." } ],
              "children": [ { "name": "Label", "components": [ { "type": "Kinds", "label": "?", "count": 1 } ] } ] }
            """);
        return content;
    }

    [Fact]
    public void EachPlacedCopyPointsIntoItselfAndTakesItsOverrides()
    {
        using var content = WithButton();
        // Override keys are paths inside the copy, with "." for its root. Under each path, a
        // component name leads to fields, and keys such as "active" apply to the object. The place
        // override names "One", which lies outside the copy and is looked up in the scene.
        content.Scene("S", """
            { "objects": [
              { "template": "button", "name": "One", "position": [1, 0] },
              { "template": "button", "name": "Two", "scale": 2,
                "overrides": { "Label": { "Kinds": { "label": "2" }, "active": false }, ".": { "Links": { "place": "One" } } } }
            ] }
            """);
        content.Load("S");
        var one = content.Object("One");
        var two = content.Object("Two");
        var oneLinks = one.GetComponent<Links>()!;
        var twoLinks = two.GetComponent<Links>()!;
        Assert.Same(one.Transform.Find("Label")!.GameObject, oneLinks.target);
        Assert.Same(two.Transform.Find("Label")!.GameObject, twoLinks.target);
        Assert.Same(twoLinks, twoLinks.other);
        Assert.Same(one.Transform, twoLinks.place);
        Assert.Equal(new Vector3(1, 0, 0), one.Transform.LocalPosition);
        // Two gives no position, so the template's [5, 5] stands, whereas One replaced it with its
        // own.
        Assert.Equal(new Vector3(5, 5, 0), two.Transform.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 2), two.Transform.LocalScale);
        Assert.Equal("UI", two.Tag);
        var twoLabel = two.Transform.Find("Label")!.GameObject;
        Assert.Equal("2", twoLabel.GetComponent<Kinds>()!.label);
        // An override changes only the fields it names: label became "2" while count keeps the
        // template's 1.
        Assert.Equal(1, twoLabel.GetComponent<Kinds>()!.count);
        Assert.False(twoLabel.ActiveSelf);
        // One still shows "?", so the override on Two altered neither the template nor its other
        // copy.
        Assert.Equal("?", one.Transform.Find("Label")!.GameObject.GetComponent<Kinds>()!.label);
    }

    [Fact]
    public void AFieldNamingATemplateGetsAPatternWhoseCopiesPointIntoThemselves()
    {
        using var content = WithButton();
        // In a field, an object with a "template" key refers to the template's shared pattern and
        // places nothing in the scene. For a field typed as a component, it gives that component
        // on the pattern's root.
        content.Scene("S", """
            { "objects": [ { "name": "Spawner", "components": [ { "type": "Links", "prefab": { "template": "button" }, "other": { "template": "button" } } ] } ] }
            """);
        content.Load("S");
        var links = content.Object("Spawner").GetComponent<Links>()!;
        var pattern = links.prefab!;
        Assert.True(pattern.IsTemplate);
        // Loading the template again by name returns the same pattern, so fields that name it
        // share one instance.
        Assert.Same(pattern, content.Source.LoadTemplate("button"));
        Assert.Same(pattern.GetComponent<Links>(), links.other);
        // The pattern is invisible to Find. After Instantiate, the same search returns the copy,
        // so the name belongs to the live object alone.
        Assert.Null(content.Engine.Find("Button"));

        var copy = content.Engine.Instantiate(pattern, new Vector3(3, 0, 0), Quaternion.Identity);
        // Instantiate redirects references that pointed inside the pattern to the matching objects
        // of the copy.
        Assert.Same(copy.Transform.Find("Label")!.GameObject, copy.GetComponent<Links>()!.target);
        Assert.Same(copy, content.Engine.Find("Button"));
    }

    [Fact]
    public void ATemplateCanBeAVariantOfAnother()
    {
        using var content = WithButton();
        // The variant renames the root to "Big", yet the base template's "Button/Label" still
        // finds the label, because that path is resolved by the base's own names. The slash in the
        // template name is a subfolder.
        content.Template("menu/big_button", """
            { "template": "button", "name": "Big", "scale": 3, "overrides": { "Label": { "Kinds": { "label": "BIG" } } } }
            """);
        content.Scene("S", """{ "objects": [ { "template": "menu/big_button" } ] }""");
        content.Load("S");
        var big = content.Object("Big");
        Assert.Equal(new Vector3(3, 3, 3), big.Transform.LocalScale);
        Assert.Equal("BIG", big.Transform.Find("Label")!.GameObject.GetComponent<Kinds>()!.label);
        Assert.Same(big.Transform.Find("Label")!.GameObject, big.GetComponent<Links>()!.target);
    }

    [Fact]
    public void OverridesAddChildrenUnderAChildOfTheCopyAfterItsOwn()
    {
        using var content = WithButton();
        content.Template("card", """
            { "name": "Card", "children": [ { "name": "Body", "children": [ { "name": "Title" } ] } ] }
            """);
        // Added children may be plain objects or further templates with overrides of their own.
        // Note's "Target" is found in the scene, while "../Title" climbs from Note to Body and
        // down to a child that came from the template.
        content.Scene("S", """
            { "objects": [
              { "name": "Target" },
              { "template": "card", "name": "A", "overrides": { "Body": { "children": [
                  { "name": "Note", "components": [ { "type": "Links", "target": "Target", "place": "../Title" } ] },
                  { "template": "button", "name": "OK", "overrides": { "Label": { "Kinds": { "label": "ok" } } } } ] } } },
              { "template": "card", "name": "B" }
            ] }
            """);
        content.Load("S");
        var body = content.Object("A").Transform.Find("Body")!;
        Assert.Equal(["Title", "Note", "OK"], body.Children.Select(c => c.GameObject.Name));
        var note = body.Find("Note")!.GameObject.GetComponent<Links>()!;
        Assert.Same(content.Object("Target"), note.target);
        Assert.Same(body.Find("Title"), note.place);
        Assert.Equal("ok", body.Find("OK/Label")!.GameObject.GetComponent<Kinds>()!.label);
        // B is a second copy of the same card and still has just Title, so added children stay
        // with the copy that asked for them.
        Assert.Equal(1, content.Object("B").Transform.Find("Body")!.ChildCount);
    }

    /// <summary>
    /// Each row pairs a template with one placement and lists fragments that must all appear in the
    /// message. The first row expects both places, the line in the template file and the scene line
    /// that placed it. The second has t among its own children, which could never finish building,
    /// so the chain "t &gt; t" is reported.
    /// </summary>
    public static TheoryData<string, string, string[]> BadTemplates => new()
    {
        // template file, scene object, what the message says
        { """{ "name": "T", "components": [ { "type": "Kinds", "count": "x" } ] }""", """{ "template": "t" }""",
            ["templates/t.json line 1: template \"T\" > components[0] Kinds > count: expected a whole number", "(in the template 't' placed at scenes/S.json line 1)"] },
        { """{ "name": "T", "children": [ { "template": "t" } ] }""", """{ "template": "t" }""",
            ["the template 't' contains itself (t > t)"] },
        { """{ "name": "T" }""", """{ "template": "t", "overrides": { "Nope": { "Kinds": {} } } }""",
            ["overrides > \"Nope\"", "the copy of the template has no child at 'Nope'"] },
        { """{ "name": "T" }""", """{ "template": "t", "overrides": { ".": { "Kinds": { "count": 1 } } } }""",
            ["overrides > \".\" > Kinds", "the object 'T' of the template has no Kinds component"] },
        { """{ "name": "T", "components": [ { "type": "Links", "target": "Elsewhere" } ] }""", """{ "template": "t" }""",
            ["no object 'Elsewhere' in the template 't'"] },
        { """[ { "name": "T" } ]""", """{ "template": "t" }""", ["expected one object"] },
        { """{ "name": "T" }""", """{ "template": "t", "offset": [1, 1] }""", ["unknown key \"offset\""] },
        { """{ "name": "T" }""", """{ "template": "t", "overrides": { ".": { "children": { "name": "C" } } } }""",
            ["overrides > \".\" > children", "expected a list of objects"] },
        { """{ "name": "T" }""", """{ "template": "t", "overrides": { ".": { "children": [ { "name": "C", "components": [ "Nope" ] } ] } } }""",
            ["overrides > \".\" > children[0] \"C\" > components[0]", "Nope"] },
    };

    [Theory]
    [MemberData(nameof(BadTemplates))]
    public void BadTemplatesAndBadCopiesAreRefused(string template, string placed, string[] expected)
    {
        using var content = new ContentFolder();
        content.Template("t", template);
        content.Scene("S", $$"""{ "objects": [ {{placed}} ] }""");
        var e = Assert.Throws<ContentException>(() => content.Load("S"));
        foreach (var part in expected) Assert.Contains(part, e.Message);
        // A refused load leaves no objects behind, even where the error lies in an override and
        // the template itself was valid.
        Assert.Equal(0, content.Engine.ObjectCount);
    }

    /// <summary>
    /// Unlike a template nested among its own children, a field that names its own template is
    /// allowed: it holds a reference and builds no copy, so nothing recurses. It resolves to the
    /// very pattern being loaded, which lets a spawned object spawn more of its kind.
    /// </summary>
    [Fact]
    public void ATemplateFieldMayNameItsOwnTemplate()
    {
        using var content = new ContentFolder();
        content.Template("splitter", """{ "name": "Splitter", "components": [ { "type": "Links", "prefab": { "template": "splitter" } } ] }""");
        var pattern = content.Source.LoadTemplate("splitter");
        Assert.Same(pattern, pattern.GetComponent<Links>()!.prefab);
    }
}
