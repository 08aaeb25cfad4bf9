using System.Numerics;

namespace Zarvo.Platform;

/// <summary>
/// The "settings" of a scene file. Published on the engine (<c>engine.Services.Get&lt;SceneSettings&gt;()</c>)
/// just before the scene's objects come to life; physics and drawing read what they need.
/// </summary>
public sealed class SceneSettings
{
    /// <summary>World gravity in units per second squared; unset, the physics settings' default.</summary>
    public Vector2? gravity;

    /// <summary>The object carrying the camera the scene is seen through (null: the first camera found).</summary>
    public GameObject? mainCamera;

    /// <summary>What shows where nothing is drawn.</summary>
    public Color background = Color.FromBytes(40, 44, 52);
}
