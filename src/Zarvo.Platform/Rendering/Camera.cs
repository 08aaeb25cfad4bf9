using System.Numerics;

namespace Zarvo.Platform;

/// <summary>
/// An orthographic camera looking along +z from its object's position. It shows
/// <see cref="orthographicSize"/> world units from the centre to the top of the 1280×720 screen,
/// or, with a <see cref="restDistance"/>, that size scaled by how far it stands back from the play
/// plane (z = 0), so a follow camera that steps back shows more of the world.
/// Its rotation is the object's rotation normalised first: shakes write raw quaternion
/// components that need not have length 1.
/// </summary>
public sealed class Camera : Component
{
    public const float ScreenWidth = 1280f;
    public const float ScreenHeight = 720f;

    public float orthographicSize = 5f;

    /// <summary>
    /// The distance from the play plane (z = 0) at which <see cref="orthographicSize"/> holds; 0
    /// leaves the camera's depth out of what it shows.
    /// </summary>
    public float restDistance;

    /// <summary>How much of the proportional zoom shows: 1 in full (twice as far back, twice as much seen), 0 none.</summary>
    public float zoomStrength = 1f;
    public Color backgroundColor = Color.FromBytes(49, 77, 121);

    /// <summary>Among several cameras the one with the higher depth is the main one if none is tagged.</summary>
    public float depth;

    internal long Sequence;

    /// <summary>The camera the world is drawn through: the one the scene file names, else the enabled one tagged "MainCamera", else the deepest enabled one.</summary>
    public static Camera? Main(Engine engine) => RenderRegistry.Of(engine).MainCamera;

    public float Aspect => ScreenWidth / ScreenHeight;

    /// <summary>
    /// World units shown from the centre to the top of the screen: <see cref="orthographicSize"/>
    /// times 1 + <see cref="zoomStrength"/> × (distance / <see cref="restDistance"/> − 1), the
    /// distance being how far the camera stands in front of the play plane. Never below a
    /// twentieth of the size, so a camera moved through the plane does not turn the world inside out.
    /// </summary>
    public float ShownHalfHeight
    {
        get
        {
            if (!(restDistance > 0)) return orthographicSize;
            var factor = 1f + zoomStrength * (-Transform.Position.Z / restDistance - 1f);
            return orthographicSize * MathF.Max(0.05f, factor);
        }
    }

    /// <summary>Screen pixels per world unit on the play plane.</summary>
    public float PixelsPerUnit => ScreenHeight * 0.5f / MathF.Max(1e-4f, ShownHalfHeight);

    /// <summary>
    /// The rotation the picture is drawn with, length 1 (identity when it is degenerate): the
    /// object's rotation, except while the player has turned camera shake off and the rotation is
    /// still the one a shake left: then the rotation the camera had before the shake began.
    /// </summary>
    public Quaternion DrawRotation
    {
        get
        {
            var r = Transform.Rotation;
            if (_shaken && r == _shakeWrote && !(_settings ??= PlayerSettings.Of(Engine)).cameraShake) r = _restRotation;
            return Normalize(r);
        }
    }

    [NonCopied] private PlayerSettings? _settings;
    [NonCopied] private bool _shaken;
    [NonCopied] private Quaternion _restRotation;
    [NonCopied] private Quaternion _shakeWrote;

    /// <summary>
    /// A shake turned the camera from <paramref name="from"/> to <paramref name="to"/>. The first
    /// shaken frame after the camera stood still (or after something else turned it) remembers
    /// where it stood, so the picture can stay there when shaking is off.
    /// </summary>
    public void ShakeMoved(Quaternion from, Quaternion to)
    {
        if (!_shaken || from != _shakeWrote) _restRotation = from;
        _shakeWrote = to;
        _shaken = true;
    }

    public static Quaternion Normalize(Quaternion q)
    {
        var len = q.Length();
        if (!(len > 1e-6f) || !float.IsFinite(len)) return Quaternion.Identity;
        return q * (1f / len);
    }

    /// <summary>World to logical screen pixels, origin top-left, y down (row vectors: p * M).</summary>
    public Matrix4x4 WorldToScreenMatrix
    {
        get
        {
            var view = Matrix4x4.CreateTranslation(-Transform.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(DrawRotation));
            var k = PixelsPerUnit;
            return view * Matrix4x4.CreateScale(k, -k, 1f) * Matrix4x4.CreateTranslation(ScreenWidth * 0.5f, ScreenHeight * 0.5f, 0f);
        }
    }

    /// <summary>A world point in screen pixels with y up (as touches are); z is the distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var p = Vector3.Transform(world, WorldToScreenMatrix);
        return new Vector3(p.X, ScreenHeight - p.Y, p.Z);
    }

    /// <summary>A screen point (pixels, y up; z = distance in front of the camera) in world space.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        Matrix4x4.Invert(WorldToScreenMatrix, out var inv);
        return Vector3.Transform(new Vector3(screen.X, ScreenHeight - screen.Y, screen.Z), inv);
    }

    private Vector3 _lastPosition;
    private bool _measured;

    /// <summary>How fast the camera moved over the last frame, in world units per second of game time.</summary>
    public Vector3 velocity { get; private set; }

    // Measured after the frame's work, so it covers whatever moved the camera this frame.
    protected internal override void LateUpdate()
    {
        var p = Transform.Position;
        var dt = Time.DeltaTime;
        if (_measured && dt > 0) velocity = (p - _lastPosition) / dt;
        _lastPosition = p;
        _measured = true;
    }

    protected internal override void OnEnable() => RenderRegistry.Of(Engine).Add(this);
    protected internal override void OnDisable() => RenderRegistry.Of(Engine).Remove(this);
    protected internal override void OnDestroy() => RenderRegistry.Of(Engine).Remove(this);
}
