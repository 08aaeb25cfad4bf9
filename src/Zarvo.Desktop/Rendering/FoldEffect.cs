using System.Numerics;
using System.Text;
using Microsoft.Xna.Framework.Graphics;
using XnaMatrix = Microsoft.Xna.Framework.Matrix;

namespace Zarvo.Desktop.Rendering;

/// <summary>
/// The sprite shader with a dim folded in: every colour it puts out becomes
/// <c>keep·rgb + add·alpha</c>, so layers drawn with it and blended as usual come out as if a
/// uniform dim (premultiplied colour <c>add</c>, alpha <c>1 − keep</c>) lay over them all, without
/// the screen-wide quad of the dim itself.
/// </summary>
/// <remarks>
/// Made from MonoGame's own sprite effect (its compiled form holds the GLSL source as text): the two
/// shaders get the fold and everything else, parameters and bindings, stays as it is. The fold rides
/// in the transform's third column, which a flat 2D draw has no use for (depth is constant). When the
/// effect is not the one expected, there is no fold and the dims are drawn as quads.
/// </remarks>
public sealed class FoldEffect : IDisposable
{
    private const string SpriteEffectResource = "Microsoft.Xna.Framework.Platform.Graphics.Effect.Resources.SpriteEffect.ogl.mgfxo";

    private const string PixelOut = "\tps_oC0 = ps_r0;\n";
    private const string PixelFolded = "\tps_oC0 = vec4(ps_r0.rgb * vFold.x + vFold.yzw * ps_r0.a, ps_r0.a);\n";
    private const string VertexDepth = "\tvs_oPos.z = dot(vs_v0, vs_c2);\n";
    private const string VertexFolded = "\tvs_oPos.z = 0.0;\n\tvFold = vs_c2;\n";
    private const string Entry = "void main()";
    private const string FoldVarying = "varying vec4 vFold;\n";

    private readonly GraphicsDevice _device;
    private readonly Effect _effect;
    private readonly EffectParameter _transform;
    private XnaMatrix _projection;
    private int _projectionWidth;
    private int _projectionHeight;

    private FoldEffect(GraphicsDevice device, Effect effect)
    {
        _device = device;
        _effect = effect;
        _transform = effect.Parameters["MatrixTransform"];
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
            return new FoldEffect(device, effect);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or NotSupportedException or EndOfStreamException or IOException)
        {
            return null;
        }
    }

    /// <summary>MonoGame's sprite effect with the fold written into its shaders, or null if they are not as expected.</summary>
    internal static byte[]? Patched()
    {
        using var stream = typeof(SpriteEffect).Assembly.GetManifestResourceStream(SpriteEffectResource);
        if (stream is null) return null;
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return Patch(copy.ToArray());
    }

    /// <summary>
    /// Rewrites the two GLSL texts of a compiled sprite effect (each stored as its length, then the
    /// text), and gives it an effect key of its own so MonoGame does not take it for the original.
    /// </summary>
    internal static byte[]? Patch(byte[] code)
    {
        // "MGFX", a version byte, a profile byte, then the key.
        if (code.Length < 10 || Encoding.ASCII.GetString(code, 0, 4) != "MGFX") return null;
        var pixel = FindShader(code, "gl_FragColor");
        var vertex = FindShader(code, "gl_Position");
        if (pixel is not { } p || vertex is not { } v || p.Start == v.Start) return null;
        var pixelText = Encoding.ASCII.GetString(code, p.Start, p.Length);
        var vertexText = Encoding.ASCII.GetString(code, v.Start, v.Length);
        if (Count(pixelText, PixelOut) != 1 || Count(vertexText, VertexDepth) != 1 || Count(pixelText, Entry) != 1 || Count(vertexText, Entry) != 1) return null;
        pixelText = pixelText.Replace(PixelOut, PixelFolded, StringComparison.Ordinal).Replace(Entry, FoldVarying + Entry, StringComparison.Ordinal);
        vertexText = vertexText.Replace(VertexDepth, VertexFolded, StringComparison.Ordinal).Replace(Entry, FoldVarying + Entry, StringComparison.Ordinal);
        var first = p.Start < v.Start ? (p, pixelText) : (v, vertexText);
        var second = p.Start < v.Start ? (v, vertexText) : (p, pixelText);
        using var output = new MemoryStream();
        output.Write(code, 0, first.Item1.Start - 4);
        Write(output, first.Item2);
        var afterFirst = first.Item1.Start + first.Item1.Length;
        output.Write(code, afterFirst, second.Item1.Start - 4 - afterFirst);
        Write(output, second.Item2);
        var afterSecond = second.Item1.Start + second.Item1.Length;
        output.Write(code, afterSecond, code.Length - afterSecond);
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

    private static int Count(string text, string part)
    {
        var n = 0;
        for (var at = text.IndexOf(part, StringComparison.Ordinal); at >= 0; at = text.IndexOf(part, at + part.Length, StringComparison.Ordinal)) n++;
        return n;
    }

    private static void Write(Stream output, string text)
    {
        var bytes = Encoding.ASCII.GetBytes(text);
        Span<byte> length = stackalloc byte[4];
        BitConverter.TryWriteBytes(length, bytes.Length);
        output.Write(length);
        output.Write(bytes);
    }

    /// <summary>The effect set to fold <paramref name="fold"/> in, for the current viewport (the logical screen).</summary>
    public Effect With(in DimFold fold)
    {
        var vp = _device.Viewport;
        if (vp.Width != _projectionWidth || vp.Height != _projectionHeight)
        {
            // As the sprite effect places sprites: pixels of the viewport, y down.
            XnaMatrix.CreateOrthographicOffCenter(0, vp.Width, vp.Height, 0, 0, -1, out _projection);
            if (_device.UseHalfPixelOffset)
            {
                _projection.M41 += -0.5f * _projection.M11;
                _projection.M42 += -0.5f * _projection.M22;
            }
            _projectionWidth = vp.Width;
            _projectionHeight = vp.Height;
        }
        var m = _projection;
        m.M13 = fold.Keep;
        m.M23 = fold.Add.X;
        m.M33 = fold.Add.Y;
        m.M43 = fold.Add.Z;
        _transform.SetValue(m);
        return _effect;
    }

    /// <summary>Sets the fold and applies the effect's pass, for drawing straight through the device.</summary>
    public void Apply(in DimFold fold) => With(fold).CurrentTechnique.Passes[0].Apply();

    public void Dispose() => _effect.Dispose();
}
