namespace Zarvo.Platform;

/// <summary>
/// Registers the animation asset kinds: skeletons (<c>content/skeletons/NAME.json</c>, as
/// <see cref="SkeletonData"/>) and animator controllers (<c>content/animators/NAME.json</c>, as
/// <see cref="RuntimeAnimatorController"/>). Messages name files relative to the content folder.
/// </summary>
public static class AnimationContent
{
    public static void Register(Engine engine)
    {
        var assets = engine.Assets;
        assets.RegisterKind(name => LoadSkeleton(assets, name), "skeletons");
        assets.RegisterKind(name => LoadController(assets, name), "animators");
    }

    public static SkeletonData LoadSkeleton(AssetLibrary assets, string name)
    {
        var (path, label) = Locate(assets, "skeletons", "skeleton", name);
        return SkeletonJson.Read(name, AnimationJsonReader.ReadText(path), label, assets);
    }

    public static RuntimeAnimatorController LoadController(AssetLibrary assets, string name)
    {
        var (path, label) = Locate(assets, "animators", "animator", name);
        return AnimatorControllerJson.Read(name, AnimationJsonReader.ReadText(path), label);
    }

    private static (string Path, string Label) Locate(AssetLibrary assets, string folder, string kind, string name)
    {
        var label = $"{folder}/{name}.json";
        // Names come from data files: keep them inside the content folder.
        if (string.IsNullOrWhiteSpace(name) || name.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(name) || name.Contains('\\') || name.Contains(':'))
            throw new ContentException($"'{name}' is not a usable {kind} name (expected a plain name such as \"hero\")");
        var root = assets.ContentRoot ?? throw new ContentException($"{label}: no content folder is set");
        var path = Path.Combine(root, folder, name + ".json");
        if (!File.Exists(path)) throw new ContentException($"{label}: no such {kind} (looked in {Path.Combine(root, folder)})");
        return (path, label);
    }
}
