namespace Zarvo.Platform;

/// <summary>Loads clips from the content folder: content/sounds/NAME.json recipes, synthesised on first use.</summary>
public static class AudioContent
{
    public static void Register(Engine engine)
    {
        var assets = engine.Assets;
        assets.RegisterKind(name => LoadClip(assets, name));
    }

    public static AudioClip LoadClip(AssetLibrary assets, string name)
    {
        if (assets.ContentRoot is not { } root) throw new ContentException($"sound '{name}': no content folder is set");
        if (name.Length == 0 || name.IndexOfAny(['/', '\\', '.']) >= 0 || Path.IsPathRooted(name))
            throw new ContentException($"sound '{name}': expected a plain sound name (a file in sounds/ without its .json)");
        var label = $"sounds/{name}.json";
        var path = Path.Combine(root, "sounds", name + ".json");
        if (!File.Exists(path)) throw new ContentException($"{label}: no such sound file");
        return SoundSynth.Synthesize(name, SoundRecipeReader.Parse(File.ReadAllText(path), label));
    }
}
