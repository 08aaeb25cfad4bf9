/*
 * Gives a content test its own temporary folder, with an Engine whose scene source reads from it.
 * A test writes scenes and templates, loads a scene by name, inspects the engine, and disposes the
 * folder to delete it.
 */
using System.Reflection;
using Zarvo.Platform;

namespace Zarvo.Platform.Tests.Content;

/// <summary>A throw-away content folder with files written by a test, and an engine reading it.</summary>
internal sealed class ContentFolder : IDisposable
{
    public ContentFolder()
    {
        // A fresh Guid keeps tests that run side by side out of each other's files.
        Root = Path.Combine(Path.GetTempPath(), "zarvo-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        Engine = new Engine();
        Engine.Layers.Define(8, "Ground");
        Engine.Layers.Define(9, "Player");
        // The test assembly is handed over so that scene files can name the component classes
        // declared in these tests.
        Source = new SceneFileSource(Engine, Root, [Assembly.GetExecutingAssembly()]);
        Engine.Scenes.AddSource(Source);
    }

    public string Root { get; }
    public Engine Engine { get; }
    public SceneFileSource Source { get; }

    public ContentFolder Write(string relativePath, string text)
    {
        var full = Path.Combine(Root, relativePath);
        // The path may hold folders, as in "scenes/A.json"; creating one that exists already does
        // nothing.
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
        return this;
    }

    public ContentFolder Scene(string name, string json) => Write($"scenes/{name}.json", json);

    public ContentFolder Template(string name, string json) => Write($"templates/{name}.json", json);

    /// <summary>Loads a scene now and returns the engine.</summary>
    public Engine Load(string name)
    {
        Engine.Scenes.LoadImmediately(name);
        return Engine;
    }

    /// <summary>
    /// Sees inactive objects too, including those of a scene built ahead, and throws instead of
    /// returning null.
    /// </summary>
    public GameObject Object(string name) =>
        Engine.FindIncludingInactive(name) ?? throw new InvalidOperationException($"no object '{name}'");

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }
}
