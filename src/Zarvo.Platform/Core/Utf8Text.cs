using System.Text;

namespace Zarvo.Platform;

/// <summary>
/// Text files as the game reads them: UTF-8, a leading byte-order mark allowed, and bytes that are
/// not UTF-8 refused with their line rather than quietly replaced.
/// </summary>
public static class Utf8Text
{
    private static ReadOnlySpan<byte> Bom => [0xEF, 0xBB, 0xBF];

    public static ReadOnlySpan<byte> WithoutBom(ReadOnlySpan<byte> bytes) => bytes.StartsWith(Bom) ? bytes[Bom.Length..] : bytes;

    /// <summary>Where the first byte that is not UTF-8 is (line and byte of the line, from 1), or false when all is UTF-8.</summary>
    public static bool FindInvalid(ReadOnlySpan<byte> bytes, out int line, out int column)
    {
        line = 1;
        column = 0;
        if (System.Text.Unicode.Utf8.IsValid(bytes)) return false;
        var lineStart = 0;
        var at = 0;
        while (at < bytes.Length)
        {
            if (bytes[at] == (byte)'\n') { line++; lineStart = ++at; continue; }
            if (bytes[at] < 0x80) { at++; continue; }
            if (Rune.DecodeFromUtf8(bytes[at..], out _, out var used) != System.Buffers.OperationStatus.Done)
            {
                column = at - lineStart + 1;
                return true;
            }
            at += used;
        }
        return false;
    }

    /// <summary>The text of a content file; bytes that are not UTF-8 are a <see cref="ContentException"/> naming the file and line.</summary>
    public static string DecodeContent(ReadOnlySpan<byte> bytes, string file)
    {
        bytes = WithoutBom(bytes);
        if (FindInvalid(bytes, out var line, out var column))
            throw new ContentException($"{file} line {line}: byte {column} of the line is not UTF-8 text");
        return Encoding.UTF8.GetString(bytes);
    }
}
