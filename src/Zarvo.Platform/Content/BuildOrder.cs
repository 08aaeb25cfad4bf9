namespace Zarvo.Platform;

/// <summary>
/// The build order file (<c>build.json</c>): a list of scene names; a scene's build index is its
/// place in the list. Every name must be a scene that exists, once.
/// </summary>
public static class BuildOrder
{
    public const string FileName = "build.json";

    public static List<string> Load(SceneFileSource source, string file = FileName)
    {
        var node = source.ReadFile(file);
        var reader = new ValueReader(null, file);
        if (!node.IsArray) throw reader.Error(node, "build order", $"expected a list of scene names, found {node.Describe()}");
        var names = new List<string>(node.Items.Count);
        for (var i = 0; i < node.Items.Count; i++)
        {
            var item = node.Items[i];
            var path = $"[{i}]";
            if (!item.IsString) throw reader.Error(item, path, $"expected a scene name, found {item.Describe()}");
            var name = item.Text!;
            if (names.Contains(name)) throw reader.Error(item, path, $"the scene \"{name}\" is listed twice (build index {names.IndexOf(name)} and {i})");
            if (!source.HasScene(name)) throw reader.Error(item, path, $"no scene \"{name}\" (expected the file {SceneFileSource.SceneFile(name)})");
            names.Add(name);
        }
        return names;
    }
}
