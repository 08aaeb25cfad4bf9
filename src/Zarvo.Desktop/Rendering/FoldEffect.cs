using System.Text;
using Microsoft.Xna.Framework.Graphics;
using XnaMatrix = Microsoft.Xna.Framework.Matrix;

namespace Zarvo.Desktop.Rendering;

/// <summary>
/// The sprite shader with a pop-up's dim folded in: every colour it puts out becomes
/// <c>keep·rgb + add·alpha</c>, so layers drawn with it and blended as usual come out as if the
/// dim lay over them all, without the screen-wide quad of the dim itself. Inside a box (the
/// middle of a translucent card laid straight over the dim) the fold is the card's over the dim's,
/// running from its top row's to its bottom row's, so the card's middle need not be drawn either.
/// </summary>
/// <remarks>
/// Made from MonoGame's own sprite effect, whose compiled form holds its GLSL source as text: the
/// two shaders are swapped for these, which read the same inputs (position, colour, texture
/// coordinates, the sampler, the one block of four vectors and the flip MonoGame sets). The block
/// carries the fold instead of the transform: the sprites are placed in the logical screen's pixels,
/// the viewport every layer and control is drawn in. When the effect is not the one expected, there
/// is no fold and the dims are drawn as quads.
/// </remarks>
public sealed class FoldEffect : IDisposable
{
    private const string SpriteEffectResource = "Microsoft.Xna.Framework.Platform.Graphics.Effect.Resources.SpriteEffect.ogl.mgfxo";

    // What the sprite effect's shaders must read for these to stand in for them.
    private static readonly string[] VertexInputs = ["uniform vec4 vs_uniforms_vec4[4];", "uniform vec4 posFixup;", "attribute vec4 vs_v0;", "attribute vec4 vs_v1;", "attribute vec4 vs_v2;"];
    private static readonly string[] PixelInputs = ["uniform sampler2D ps_s0;", "vFrontColor", "vTexCoord0"];

    private const string Varyings = """
        varying vec4 vFrontColor;
        varying vec4 vTexCoord0;
        varying vec4 vScreen;
        varying vec4 vFold;
        varying vec4 vBox;
        varying vec4 vTop;
        varying vec4 vBottom;

        """;

    private static string VertexShader(float width, float height) => $$"""
        #ifdef GL_ES
        precision highp float;
        precision mediump int;
        #endif

        uniform vec4 vs_uniforms_vec4[4];
        uniform vec4 posFixup;
        attribute vec4 vs_v0;
        attribute vec4 vs_v1;
        attribute vec4 vs_v2;
        {{Varyings}}
        void main()
        {
        	gl_Position = vec4(vs_v0.x * {{Literal(2f / width)}} - 1.0, 1.0 - vs_v0.y * {{Literal(2f / height)}}, 0.0, 1.0);
        	vFrontColor = vs_v1;
        	vTexCoord0 = vec4(vs_v2.xy, 0.0, 0.0);
        	vScreen = vs_v0;
        	vFold = vs_uniforms_vec4[0];
        	vBox = vs_uniforms_vec4[1];
        	vTop = vs_uniforms_vec4[2];
        	vBottom = vs_uniforms_vec4[3];
        	gl_Position.y = gl_Position.y * posFixup.y;
        	gl_Position.xy += posFixup.zw * gl_Position.w;
        	gl_Position.z = gl_Position.z * 2.0 - gl_Position.w;
        }

        """;

    private const string PixelShader = $$"""
        #ifdef GL_ES
        precision mediump float;
        precision mediump int;
        #endif

        uniform sampler2D ps_s0;
        {{Varyings}}
        void main()
        {
        	vec4 c = texture2D(ps_s0, vTexCoord0.xy) * vFrontColor;
        	vec4 f = vFold;
        	if (vScreen.x >= vBox.x && vScreen.x < vBox.z && vScreen.y >= vBox.y && vScreen.y < vBox.w)
        		f = mix(vTop, vBottom, (vScreen.y - vBox.y) / (vBox.w - vBox.y));
        	gl_FragColor = vec4(c.rgb * f.x + f.yzw * c.a, c.a);
        }

        """;

    private static string Literal(float f) => f.ToString("R", System.Globalization.CultureInfo.InvariantCulture);

    private readonly Effect _effect;
    private readonly EffectParameter _block;

    private FoldEffect(Effect effect)
    {
        _effect = effect;
        _block = effect.Parameters["MatrixTransform"];
    }

    /// <summary>The effect, or null when this MonoGame's sprite effect is not the one it is made from.</summary>
    public static FoldEffect? TryCreate(GraphicsDevice device)
    {
        var code = Patched();
        if (code is null) return null;
        try
        {
            var effect = new Effect(device, code);
            if (effect.Parameters["MatrixTransform"] is null || effect.Techniques.Count == 0)
            {
                effect.Dispose();
                return null;
            }
            return new FoldEffect(effect);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or NotSupportedException or EndOfStreamException or IOException)
        {
            return null;
        }
    }

    /// <summary>MonoGame's sprite effect with these shaders in, or null if its own are not as expected.</summary>
    internal static byte[]? Patched()
    {
        using var stream = typeof(SpriteEffect).Assembly.GetManifestResourceStream(SpriteEffectResource);
        if (stream is null) return null;
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return Patch(copy.ToArray(), Platform.Camera.ScreenWidth, Platform.Camera.ScreenHeight);
    }

    /// <summary>
    /// Swaps the two GLSL texts of a compiled sprite effect (each stored as its length, then the
    /// text) for the fold's, and gives it an effect key of its own so MonoGame does not take it for
    /// the original.
    /// </summary>
    internal static byte[]? Patch(byte[] code, float width, float height)
    {
        // "MGFX", a version byte, a profile byte, then the key.
        if (code.Length < 10 || Encoding.ASCII.GetString(code, 0, 4) != "MGFX") return null;
        var pixel = FindShader(code, "gl_FragColor");
        var vertex = FindShader(code, "gl_Position");
        if (pixel is not { } p || vertex is not { } v || p.Start == v.Start) return null;
        var pixelText = Encoding.ASCII.GetString(code, p.Start, p.Length);
        var vertexText = Encoding.ASCII.GetString(code, v.Start, v.Length);
        foreach (var input in VertexInputs)
        {
            if (!vertexText.Contains(input, StringComparison.Ordinal)) return null;
        }
        foreach (var input in PixelInputs)
        {
            if (!pixelText.Contains(input, StringComparison.Ordinal)) return null;
        }
        var shaders = new[] { (p, PixelShader), (v, VertexShader(width, height)) };
        if (v.Start < p.Start) Array.Reverse(shaders);
        using var output = new MemoryStream();
        var at = 0;
        Span<byte> length = stackalloc byte[4];
        foreach (var (place, text) in shaders)
        {
            output.Write(code, at, place.Start - 4 - at);
            var bytes = Encoding.ASCII.GetBytes(text.Replace("\r\n", "\n", StringComparison.Ordinal));
            BitConverter.TryWriteBytes(length, bytes.Length);
            output.Write(length);
            output.Write(bytes);
            at = place.Start + place.Length;
        }
        output.Write(code, at, code.Length - at);
        var patched = output.ToArray();
        var key = BitConverter.ToInt32(patched, 6);
        BitConverter.TryWriteBytes(patched.AsSpan(6, 4), key ^ 0x0F01D0D1);
        return patched;
    }

    /// <summary>The GLSL text holding <paramref name="marker"/>: it starts with its preprocessor guard, after its length.</summary>
    private static (int Start, int Length)? FindShader(byte[] code, string marker)
    {
        var guard = Encoding.ASCII.GetBytes("#ifdef GL_ES");
        var from = 0;
        while (true)
        {
            var at = code.AsSpan(from).IndexOf(guard);
            if (at < 0) return null;
            at += from;
            from = at + 1;
            if (at < 4) continue;
            var length = BitConverter.ToInt32(code, at - 4);
            if (length <= 0 || at + length > code.Length) continue;
            if (Encoding.ASCII.GetString(code, at, length).Contains(marker, StringComparison.Ordinal)) return (at, length);
        }
    }

    /// <summary>The effect set to fold <paramref name="fold"/> in.</summary>
    public Effect With(in DimFold fold)
    {
        // Each vector of the block is a column of the matrix.
        var m = new XnaMatrix(
            fold.Keep, fold.Box.X, fold.Top.X, fold.Bottom.X,
            fold.Add.X, fold.Box.Y, fold.Top.Y, fold.Bottom.Y,
            fold.Add.Y, fold.Box.Z, fold.Top.Z, fold.Bottom.Z,
            fold.Add.Z, fold.Box.W, fold.Top.W, fold.Bottom.W);
        _block.SetValue(m);
        return _effect;
    }

    /// <summary>Sets the fold and applies the effect's pass, for drawing straight through the device.</summary>
    public void Apply(in DimFold fold) => With(fold).CurrentTechnique.Passes[0].Apply();

    public void Dispose() => _effect.Dispose();
}
