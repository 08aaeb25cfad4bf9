/*
 * Ties each scene to the files kept for it and locates the repository those files sit in.
 * Repo.Find supplies the root, SceneEntry.Named picks an entry from the list built once when the
 * type is initialised, and the entry's path methods join the two. Paths are only composed, so a
 * returned path may not exist on disk.
 */
namespace Zarvo.Tools.LevelTool;

/// <summary>A scene with a finishing run: where its plan, its layout and its recorded script live.</summary>
internal sealed record SceneEntry(string Scene, string Key, bool IsLevel, string? FinishPanel)
{
    public string PlanPath(Repo repo) => Path.Combine(repo.Root, "tools", "LevelTool", "plans", Key + ".plan");
    public string GridPath(Repo repo) => Path.Combine(repo.Content, "levels", Key + ".txt");
    /// <summary>
    /// Uses the scene name where the other paths use the key: "M2 L6.json" beside "m2l6.plan".
    /// </summary>
    public string ScenePath(Repo repo) => Path.Combine(repo.Content, "scenes", Scene + ".json");

    /// <summary>
    /// Every entry that is not a level shares the Launch folder, flight and joy scenes included.
    /// </summary>
    public string ScriptPath(Repo repo) =>
        Path.Combine(repo.Root, "tests", "Zarvo.Game.Tests", IsLevel ? "Levels" : "Launch", "scripts", Key + ".txt");

    /// <summary>Every running level and mode scene, in the order the game reaches them.</summary>
    public static readonly IReadOnlyList<SceneEntry> All = Build();

    private static List<SceneEntry> Build()
    {
        var all = new List<SceneEntry>();
        // The outer loop keeps each group of eight together, so "M2 L6" lands at index 8 + 5 = 13.
        for (var m = 1; m <= 3; m++)
            for (var l = 1; l <= 8; l++) all.Add(new SceneEntry($"M{m} L{l}", $"m{m}l{l}", true, null));
        all.Add(new SceneEntry("launch_L1", "launch_l1", false, "CourseEndPanel"));
        all.Add(new SceneEntry("flight_L1", "flight_l1", false, "WellDonePanel"));
        all.Add(new SceneEntry("flight_L2", "flight_l2", false, "WellDonePanel"));
        all.Add(new SceneEntry("joy_L1", "joy_l1", false, "WellDonePanel"));
        all.Add(new SceneEntry("joy_L2", "joy_l2", false, "WellDonePanel"));
        all.Add(new SceneEntry("joy_L3", "joy_l3", false, "WellDonePanel"));
        return all;
    }

    /// <summary>
    /// Matching is exact and case-sensitive: "M2 L6" and "m2l6" both work, "m2 l6" throws.
    /// </summary>
    public static SceneEntry Named(string name) =>
        All.FirstOrDefault(s => s.Scene == name || s.Key == name)
        ?? throw new ArgumentException($"no level or mode scene named '{name}'; the scenes are: {string.Join(", ", All.Select(s => s.Scene))}");
}

/// <summary>The repository the tool works on, found from the current folder upwards.</summary>
internal sealed class Repo
{
    public string Root { get; }
    public string Content => Path.Combine(Root, "src", "Zarvo.Game", "content");

    private Repo(string root) => Root = root;

    public static Repo Find()
    {
        // The current folder is tested first and the nearest match wins; Parent is null above the
        // drive root, which ends the walk.
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Zarvo.slnx"))) return new Repo(dir.FullName);
        throw new InvalidOperationException("run the level tool inside the Zarvo repository (no Zarvo.slnx found above the current folder)");
    }
}
