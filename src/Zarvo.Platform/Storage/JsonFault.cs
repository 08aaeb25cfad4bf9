using System.Text.Json;

namespace Zarvo.Platform;

/// <summary>
/// Where a saved file stops being JSON, as its one log line shows it: the line and column counted
/// from 1, as an editor does, and the parser's first sentence without its own zero-based position.
/// </summary>
internal static class JsonFault
{
    public static string Describe(string fileName, JsonException e)
    {
        var message = e.Message;
        var cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        if (cut > 0) message = message[..cut];
        return $"{fileName} line {(e.LineNumber ?? 0) + 1}, column {(e.BytePositionInLine ?? 0) + 1}: not valid JSON ({message.TrimEnd(' ', '.')})";
    }
}
