using System.Numerics;
using Zarvo.Platform;

namespace Zarvo.Game.Camera;

/// <summary>
/// Keeps a camera's backdrop framed as it is at rest while the camera zooms: the far scenery grows
/// with the area the camera shows, so only the play plane looks smaller when the camera steps back.
/// Sits on the backdrop's root, under the camera; the root's parallax layers scale their drift by it.
/// </summary>
public sealed class BackdropZoom : Component
{
    /// <summary>The camera whose zoom the backdrop follows; the nearest camera above it when unset.</summary>
    public Zarvo.Platform.Camera? view;

    private Vector3 _restScale;

    protected override void Awake()
    {
        view ??= GetComponentInParent<Zarvo.Platform.Camera>();
        _restScale = Transform.LocalScale;
        Apply();
    }

    // Before the layers' after-frame calls read it; the follow has placed the camera by then.
    protected override void Update() => Apply();

    private void Apply()
    {
        if (view is null || !(view.orthographicSize > 0)) return;
        var factor = view.ShownHalfHeight / view.orthographicSize;
        Transform.LocalScale = _restScale * factor;
    }
}
