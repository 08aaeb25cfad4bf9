using System.Diagnostics;
using System.Globalization;

namespace Zarvo.Platform.Tests;

/// <summary>
/// The test assembly doubles as a small program, so crash tests can start a real process, let it
/// work, and kill it at a random moment.
/// </summary>
public static class ChildProcess
{
    public static int Main(string[] args)
    {
        if (args.Length == 2 && args[0] == "prefs-writer") return PrefsWriter(args[1]);
        Console.Error.WriteLine("usage: prefs-writer DIR");
        return 2;
    }

    /// <summary>
    /// Saves the store over and over: "Counter" = n and a large "Payload" text that repeats n, so a
    /// torn write would show. Prints n once each save has returned.
    /// </summary>
    private static int PrefsWriter(string dir)
    {
        var store = PrefsStore.Open(dir);
        if (store.LoadNotice is not null)
        {
            Console.WriteLine("notice " + store.LoadNotice);
            return 1;
        }
        Console.WriteLine("ready");
        for (var n = store.GetInt("Counter") + 1; ; n++)
        {
            store.SetInt("Counter", n);
            store.SetString("Payload", Payload(n));
            if (!store.Save()) return 1;
            Console.WriteLine(n.ToString(CultureInfo.InvariantCulture));
        }
    }

    public static string Payload(int n) => string.Concat(Enumerable.Repeat(n.ToString(CultureInfo.InvariantCulture) + ";", 20_000));

    public static Process Start(params string[] args)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(typeof(ChildProcess).Assembly.Location);
        foreach (var a in args) info.ArgumentList.Add(a);
        return Process.Start(info)!;
    }
}
