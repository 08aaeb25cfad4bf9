namespace Zarvo.Platform;

/// <summary>
/// What the operating system does for the game: open a web address, quit. The desktop plugs in the
/// real opener; headless runs only log. Only absolute http and https addresses are ever opened.
/// </summary>
public sealed class ApplicationServices(Engine engine)
{
    /// <summary>Set by the host: actually opens a checked address. Returns false on failure.</summary>
    public Func<Uri, bool>? UrlOpener { get; set; }

    public bool QuitRequested { get; private set; }

    /// <summary>Checks and opens a web address. Anything but an absolute http(s) address is refused.</summary>
    public bool OpenURL(string? address)
    {
        if (!IsSafeWebAddress(address, out var uri))
        {
            engine.Log.Write($"Refused to open '{address}': only absolute http and https addresses are opened.");
            return false;
        }
        if (UrlOpener is null)
        {
            engine.Log.Write($"Open URL {uri!.AbsoluteUri}");
            return true;
        }
        var ok = UrlOpener(uri!);
        if (!ok) engine.Log.Write($"Could not open {uri!.AbsoluteUri}");
        return ok;
    }

    public static bool IsSafeWebAddress(string? address, out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(address) || address.Trim() != address) return false;
        foreach (var ch in address) if (char.IsControl(ch) || ch == '"' || ch == ' ') return false;
        if (!Uri.TryCreate(address, UriKind.Absolute, out var parsed)) return false;
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(parsed.Host)) return false;
        uri = parsed;
        return true;
    }

    public void Quit()
    {
        QuitRequested = true;
        engine.Log.Write("Quit");
    }
}
