/*
 * Reads a JSON file into a tree of nodes that each know their source line. Parse checks the bytes
 * as UTF-8, records where each line starts, then lets ReadValue build the tree recursively from a
 * Utf8JsonReader. LineOf turns the reader's byte offsets into line numbers, so both must work on
 * the same bytes, after the byte order mark is gone. Syntax errors, duplicate keys and unusable
 * texts all come out as a ContentException with file and line.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Zarvo.Platform;

public enum JsonKind { Object, Array, String, Number, True, False, Null }

/// <summary>
/// A parsed JSON value that remembers the line it started on, so a content error can point at the
/// exact place in a hand-written file. Comments and trailing commas are allowed; duplicate keys
/// are refused (one of them would silently win).
/// </summary>
public sealed class ContentNode
{
    /// <summary>
    /// Shared by the nodes without children, so Properties and Items can be looped over without a
    /// null check.
    /// </summary>
    private static readonly List<KeyValuePair<string, ContentNode>> NoProperties = new();
    private static readonly List<ContentNode> NoItems = new();

    /// <summary>
    /// Set only for objects, as _items is only for arrays.
    /// </summary>
    private List<KeyValuePair<string, ContentNode>>? _properties;
    private List<ContentNode>? _items;

    /// <summary>
    /// Private, so nodes come only from Parse and EmptyObject, which keep the kind and the child
    /// lists in step.
    /// </summary>
    private ContentNode(JsonKind kind, int line, string? text = null)
    {
        Kind = kind;
        Line = line;
        Text = text;
    }

    public JsonKind Kind { get; }

    /// <summary>1-based line in the file where this value starts.</summary>
    public int Line { get; }

    /// <summary>The string's value, or a number's literal text as written.</summary>
    public string? Text { get; }

    public IReadOnlyList<KeyValuePair<string, ContentNode>> Properties => _properties ?? NoProperties;
    public IReadOnlyList<ContentNode> Items => _items ?? NoItems;

    public bool IsObject => Kind == JsonKind.Object;
    public bool IsArray => Kind == JsonKind.Array;
    public bool IsString => Kind == JsonKind.String;
    public bool IsNumber => Kind == JsonKind.Number;
    public bool IsNull => Kind == JsonKind.Null;
    public bool IsBool => Kind is JsonKind.True or JsonKind.False;

    /// <summary>
    /// Null means the key is absent or this is not an object. A key written with the value null
    /// returns a node whose IsNull is true, so the two cases can be told apart. The comparison is
    /// case-sensitive.
    /// </summary>
    public ContentNode? this[string key]
    {
        get
        {
            if (_properties is null) return null;
            foreach (var p in _properties) if (p.Key == key) return p.Value;
            return null;
        }
    }

    /// <summary>How the value reads in an error message: its kind and a short sample.</summary>
    public string Describe() => Kind switch
    {
        JsonKind.Object => "an object",
        JsonKind.Array => $"a list of {Items.Count}",
        JsonKind.String => $"the text \"{Shorten(Text!)}\"",
        JsonKind.Number => $"the number {Text}",
        JsonKind.True => "true",
        JsonKind.False => "false",
        _ => "null",
    };

    /// <summary>
    /// Texts of up to 40 characters stay whole; longer ones become 37 characters plus three dots,
    /// 40 again.
    /// </summary>
    private static string Shorten(string s) => s.Length <= 40 ? s : s[..37] + "...";

    /// <summary>
    /// The text is parsed before the kind is tested, so for the string "12" value is set to 12
    /// though the result is false. Use value only when this returns true.
    /// </summary>
    public bool TryGetDouble(out double value) =>
        double.TryParse(Text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && Kind == JsonKind.Number;

    /// <summary>An empty object standing in for a short form written on <paramref name="line"/>.</summary>
    public static ContentNode EmptyObject(int line) => new(JsonKind.Object, line) { _properties = new() };

    public static ContentNode Parse(string text, string fileForErrors) => Parse(Encoding.UTF8.GetBytes(text), fileForErrors);

    /// <summary>Parses a whole file. Syntax errors become a <see cref="ContentException"/> naming the file and line.</summary>
    public static ContentNode Parse(byte[] utf8, string fileForErrors)
    {
        var span = Utf8Text.WithoutBom(utf8);
        // Checked before the JSON reader runs, so that a wrongly encoded file is reported as such,
        // with its line and byte.
        if (Utf8Text.FindInvalid(span, out var badLine, out var badColumn))
            throw new ContentException($"{fileForErrors} line {badLine}: byte {badColumn} of the line is not UTF-8 text");
        var lineStarts = LineStarts(span);
        // Skipped comments never reach ReadValue as tokens. Nesting deeper than MaxDepth is a JSON
        // error, which also limits how deep ReadValue can recurse.
        var reader = new Utf8JsonReader(span, new JsonReaderOptions
        {
            CommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
            MaxDepth = 256,
        });
        try
        {
            if (!reader.Read()) throw new ContentException($"{fileForErrors}: the file is empty, expected a JSON value");
            var root = ReadValue(ref reader, lineStarts, fileForErrors);
            // Reading on after the root value makes leftover text an error instead of letting it
            // be ignored.
            if (reader.Read())
                throw new ContentException($"{fileForErrors} line {LineOf(lineStarts, reader.TokenStartIndex)}: expected the end of the file after the first value");
            return root;
        }
        catch (InvalidOperationException e)
        {
            // A text whose escape is no character (a lone surrogate) cannot be read as a string.
            throw new ContentException($"{fileForErrors} line {LineOf(lineStarts, reader.TokenStartIndex)}: not a usable text ({FirstSentence(e.Message)})", e);
        }
        catch (JsonException e)
        {
            // The exception counts lines and positions from zero. The column is in bytes, so a
            // character such as é before the error counts as two.
            var line = (e.LineNumber ?? 0) + 1;
            var column = (e.BytePositionInLine ?? 0) + 1;
            throw new ContentException($"{fileForErrors} line {line}, column {column}: not valid JSON ({FirstSentence(e.Message)})", e);
        }
    }

    /// <summary>
    /// Cuts off the position that System.Text.Json appends to its messages; its zero-based numbers
    /// would contradict the line and column already given.
    /// </summary>
    private static string FirstSentence(string message)
    {
        var cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        return (cut > 0 ? message[..cut] : message).TrimEnd(' ', '.');
    }

    /// <summary>
    /// Expects the reader on the first token of a value and leaves it on the last one, such as the
    /// closing brace. The loops below rely on this: their next Read lands on the following key,
    /// item or end token.
    /// </summary>
    private static ContentNode ReadValue(ref Utf8JsonReader reader, List<long> lineStarts, string file)
    {
        var line = LineOf(lineStarts, reader.TokenStartIndex);
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject:
                {
                    var node = new ContentNode(JsonKind.Object, line) { _properties = new() };
                    while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
                    {
                        // Taken before the reader moves on, because the value may start on a later
                        // line than its key.
                        var keyLine = LineOf(lineStarts, reader.TokenStartIndex);
                        // GetString resolves escapes, so a key written with an escape still counts
                        // as a duplicate of the same key written plainly.
                        var key = reader.GetString()!;
                        foreach (var p in node._properties)
                        {
                            if (p.Key == key) throw new ContentException($"{file} line {keyLine}: the key \"{key}\" appears twice in the same object");
                        }
                        // Moves from the key to the first token of its value, where ReadValue must
                        // start.
                        reader.Read();
                        node._properties.Add(new(key, ReadValue(ref reader, lineStarts, file)));
                    }
                    return node;
                }
            case JsonTokenType.StartArray:
                {
                    var node = new ContentNode(JsonKind.Array, line) { _items = new() };
                    while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                        node._items.Add(ReadValue(ref reader, lineStarts, file));
                    return node;
                }
            case JsonTokenType.String: return new ContentNode(JsonKind.String, line, reader.GetString());
            case JsonTokenType.Number:
                // Keeps the digits as written, so 1.50 stays "1.50" and nothing is rounded until a
                // caller asks for a number.
                return new ContentNode(JsonKind.Number, line, Encoding.UTF8.GetString(reader.HasValueSequence ? System.Buffers.BuffersExtensions.ToArray(reader.ValueSequence) : reader.ValueSpan));
            case JsonTokenType.True: return new ContentNode(JsonKind.True, line);
            case JsonTokenType.False: return new ContentNode(JsonKind.False, line);
            case JsonTokenType.Null: return new ContentNode(JsonKind.Null, line);
            default: throw new ContentException($"{file} line {line}: unexpected {reader.TokenType}");
        }
    }

    /// <summary>
    /// Byte offsets at which each line begins, in rising order, as the binary search in LineOf
    /// needs. Windows line ends work too, since they also end in a line feed.
    /// </summary>
    private static List<long> LineStarts(ReadOnlySpan<byte> text)
    {
        var starts = new List<long> { 0 };
        for (var i = 0; i < text.Length; i++) if (text[i] == (byte)'\n') starts.Add(i + 1);
        return starts;
    }

    private static int LineOf(List<long> lineStarts, long offset)
    {
        // BinarySearch returns the complement of the next larger entry when there is no exact
        // match. With starts 0, 2 and 10, offset 5 gives ~2, so the index is 2 - 1 = 1 and the
        // line is 2. The leading 0 in the list keeps that index from falling below zero.
        var index = lineStarts.BinarySearch(offset);
        return (index >= 0 ? index : ~index - 1) + 1;
    }
}
