using System.Text;
using Zarvo.Desktop.Rendering;

namespace Zarvo.Platform.Tests.Rendering;

/// <summary>The shader that folds a dim in is made from the sprite effect of the MonoGame we ship, or not at all.</summary>
public class FoldEffectTests
{
    [Fact]
    public void TheShippedSpriteEffectTakesTheFoldShadersUnderAKeyOfItsOwn()
    {
        var patched = FoldEffect.Patched();
        // Without it every dim is drawn as a quad again, silently: a MonoGame update must not do that.
        Assert.NotNull(patched);
        var text = Encoding.ASCII.GetString(patched);
        Assert.Contains("vFold", text, StringComparison.Ordinal);
        Assert.Equal("MGFX", text[..4]);
        using var original = typeof(Microsoft.Xna.Framework.Graphics.SpriteEffect).Assembly
            .GetManifestResourceStream("Microsoft.Xna.Framework.Platform.Graphics.Effect.Resources.SpriteEffect.ogl.mgfxo")!;
        var head = new byte[10];
        original.ReadExactly(head);
        Assert.Equal(head[..6], patched[..6]);
        Assert.NotEqual(BitConverter.ToInt32(head, 6), BitConverter.ToInt32(patched, 6));
    }

    public static TheoryData<string> NotTheSpriteEffect => new()
    {
        "",
        "MGFX",
        "XXXX\u000b\u0000abcd#ifdef GL_ES",
        // The shape of a sprite effect whose shaders read other inputs.
        "MGFX\u000b\u0000abcd\u0019\u0000\u0000\u0000#ifdef GL_ES gl_FragColor\u0018\u0000\u0000\u0000#ifdef GL_ES gl_Position",
    };

    [Theory]
    [MemberData(nameof(NotTheSpriteEffect))]
    public void AnythingElseGivesNoEffect(string code) => Assert.Null(FoldEffect.Patch(Encoding.ASCII.GetBytes(code), 1280, 720));
}
