using System.Text;

namespace Zarvo.Platform;

/// <summary>Values as error messages quote them: a pasted megabyte or a stray control character stays readable.</summary>
public static class MessageText
{
    /// <summary>Longest value quoted in a message; longer values keep their start and end.</summary>
    public const int MaxLength = 80;

    public static string Shown(string value) => Shown(value, MaxLength);

    /// <summary>The same with another limit: a whole message, which may quote a value of its own.</summary>
    public static string Shown(string value, int maxLength)
    {
        var text = value;
        if (text.Length > maxLength)
        {
            var half = (maxLength - 5) / 2;
            text = string.Concat(text.AsSpan(0, half), " ... ", text.AsSpan(text.Length - half));
        }
        var visible = new StringBuilder(text.Length);
        foreach (var ch in text)
        {
            if (char.IsControl(ch)) visible.Append("\\x").Append(((int)ch).ToString("x2", System.Globalization.CultureInfo.InvariantCulture));
            else visible.Append(ch);
        }
        return visible.ToString();
    }
}
