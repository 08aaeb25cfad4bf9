using System.Runtime.CompilerServices;
using FontStashSharp;
using Zarvo.Platform;

namespace Zarvo.Desktop.Rendering;

/// <summary>
/// Breaks a text into lines that fit its rect (at spaces; explicit line breaks are kept), with the
/// width of each line for alignment. The result is kept per text component and made again only
/// when the words, the size or the width change, so drawing a steady text allocates nothing.
/// </summary>
public sealed class TextLayout
{
    private sealed class Entry
    {
        public string? Source;
        public int Size;
        public bool Bold;
        public float Width;
        public string[] Lines = Array.Empty<string>();
        public float[] LineWidths = Array.Empty<float>();
        public float Height;
    }

    private readonly ConditionalWeakTable<Text, Entry> _cache = new();

    public readonly struct Block
    {
        internal Block(string[] lines, float[] widths, float height, float lineHeight)
        {
            Lines = lines;
            Widths = widths;
            Height = height;
            LineHeight = lineHeight;
        }

        public string[] Lines { get; }
        public float[] Widths { get; }
        public float Height { get; }
        public float LineHeight { get; }

        public float Width
        {
            get
            {
                var w = 0f;
                foreach (var x in Widths) w = MathF.Max(w, x);
                return w;
            }
        }
    }

    public Block Get(Text text, SpriteFontBase font, float maxWidth)
    {
        var e = _cache.GetOrCreateValue(text);
        if (!ReferenceEquals(e.Source, text.text) || e.Size != text.fontSize || e.Bold != text.bold || e.Width != maxWidth)
        {
            e.Source = text.text;
            e.Size = text.fontSize;
            e.Bold = text.bold;
            e.Width = maxWidth;
            var lines = Wrap(text.text, font, maxWidth);
            e.Lines = lines.ToArray();
            e.LineWidths = new float[e.Lines.Length];
            for (var i = 0; i < e.Lines.Length; i++) e.LineWidths[i] = font.MeasureString(e.Lines[i]).X;
            var last = e.Lines.Length == 0 ? 0f : font.MeasureString(e.Lines[^1].Length == 0 ? " " : e.Lines[^1]).Y;
            e.Height = (e.Lines.Length - 1) * font.LineHeight + last;
        }
        return new Block(e.Lines, e.LineWidths, e.Height, font.LineHeight);
    }

    /// <summary>Greedy word wrap; a word longer than the width keeps a line to itself.</summary>
    public static List<string> Wrap(string text, SpriteFontBase font, float maxWidth)
    {
        var result = new List<string>();
        foreach (var paragraph in text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n'))
        {
            if (maxWidth <= 0 || font.MeasureString(paragraph).X <= maxWidth)
            {
                result.Add(paragraph);
                continue;
            }
            var line = "";
            foreach (var word in paragraph.Split(' '))
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && font.MeasureString(candidate).X > maxWidth)
                {
                    result.Add(line);
                    line = word;
                }
                else line = candidate;
            }
            result.Add(line);
        }
        return result;
    }
}
