namespace Zarvo.Platform;

/// <summary>
/// A component whose data can only be checked against its object once the whole scene is built
/// (an animator's clip events against the object's components). Scene loading calls it on every
/// built component before anything wakes, so a fault refuses the scene instead of breaking it
/// half-started.
/// </summary>
public interface IContentCheck
{
    /// <summary>Throws <see cref="ContentException"/> naming the file and the place of the fault.</summary>
    void CheckContent();
}

public static class ContentChecks
{
    /// <summary>Runs <see cref="IContentCheck.CheckContent"/> on every component of the trees.</summary>
    public static void Run(IReadOnlyList<GameObject> roots)
    {
        foreach (var root in roots) Run(root);
    }

    public static void Run(GameObject root) => Run(root, root.Name);

    // The message gains the object's path, so a fault found late still says where it sits.
    private static void Run(GameObject go, string path)
    {
        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not IContentCheck check) continue;
            try
            {
                check.CheckContent();
            }
            catch (ContentException e)
            {
                throw new ContentException($"{e.Message} (the {components[i].GetType().Name} of '{path}')", e);
            }
        }
        foreach (var child in go.Transform.Children) Run(child.GameObject, path + "/" + child.GameObject.Name);
    }
}
