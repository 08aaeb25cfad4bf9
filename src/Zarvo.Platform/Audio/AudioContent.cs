namespace Zarvo.Platform;

/// <summary>
/// Loads clips from the content folder: content/sounds/NAME.json recipes, checked at load and
/// synthesised once, when first heard (see <see cref="SoundCache"/>).
/// </summary>
public static class AudioContent
{
    public static void Register(Engine engine)
    {
        var assets = engine.Assets;
        SoundCache? cache = null;
        assets.RegisterKind(name =>
        {
            var clip = LoadClip(assets, name, cache ??= SoundCache.For(engine));
            // With a sound device listening, the samples are made off the game thread from now on.
            if (engine.Services.Get<AudioMixer>() is { OutputEnabled: true }) clip.Prepare();
            return clip;
        }, "sounds");
    }

    public static AudioClip LoadClip(AssetLibrary assets, string name) => LoadClip(assets, name, new SoundCache(null));

    public static AudioClip LoadClip(AssetLibrary assets, string name, SoundCache cache)
    {
        if (assets.ContentRoot is not { } root) throw new ContentException($"sound '{name}': no content folder is set");
        if (name.Length == 0 || name.IndexOfAny(['/', '\\', '.']) >= 0 || Path.IsPathRooted(name))
            throw new ContentException($"sound '{name}': expected a plain sound name (a file in sounds/ without its .json)");
        var label = $"sounds/{name}.json";
        var path = Path.Combine(root, "sounds", name + ".json");
        if (!File.Exists(path)) throw new ContentException($"{label}: no such sound file");
        var text = Utf8Text.DecodeContent(File.ReadAllBytes(path), label);
        var recipe = SoundRecipeReader.Parse(text, label);
        var count = SoundSynth.SampleCount(recipe);
        // The key is worked out with the samples, off the game thread when a device listens.
        return new AudioClip(name, count, () => cache.Get(SoundCache.KeyOf(text), count, () => SoundSynth.Render(recipe))) { IsSeamlessLoop = recipe.Loop };
    }
}
