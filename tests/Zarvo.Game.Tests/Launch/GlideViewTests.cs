/*
 * Lets the flight_L2 scene run for 480 frames without input and checks that ground is drawn at the
 * bottom of the camera's view. From frame 60 on, each frame takes a point just inside the lower
 * edge and looks for a tiled sprite on the Default layer that Covers it. The two closing
 * assertions prove that the descent happened, so the check cannot pass merely because the view
 * stayed high.
 */
using System.Numerics;
using Zarvo.Game.Flight;
using Zarvo.Game.Tests.Hero;
using Zarvo.Platform;

namespace Zarvo.Game.Tests.Launch;

/// <summary>The glide's camera follows Raiba down: what it shows under her is earth, not an empty sky.</summary>
[Collection("GameStatics")]
public class GlideViewTests
{
    [Fact]
    public void WithRaibaOnTheGroundTheBottomOfTheViewIsEarth()
    {
        var engine = HeroRig.BootGame();
        engine.Scenes.LoadImmediately("flight_L2");
        var raiba = engine.FindComponent<RaibaGlidingControls>()!;
        var camera = Zarvo.Platform.Camera.Main(engine)!;
        var ground = new List<SpriteRenderer>();

        // No taps: Raiba sinks to the ground and rides along it, the camera easing down after her.
        var lowestView = float.MaxValue;
        for (var f = 0; f < 60 * 8; f++)
        {
            engine.Frame();
            if (f < 60) continue;
            // The orthographic size is half the view's height: with the camera at y 4 and size 5,
            // the point lies at 4 - 5 + 0.05 = -0.95.
            var bottom = new Vector2(camera.Transform.Position.X, camera.Transform.Position.Y - camera.orthographicSize + 0.05f);
            lowestView = MathF.Min(lowestView, bottom.Y);
            ground.Clear();
            engine.FindComponents(ground);
            Assert.True(ground.Exists(r => r.sortingLayerName == "Default" && r.drawMode == SpriteDrawMode.Tiled && Covers(r, bottom)),
                $"nothing is drawn at the bottom of the view, ({bottom.X:0.0}, {bottom.Y:0.0}), at frame {f}");
        }
        Assert.True(raiba.Transform.Position.Y < 1.5f, "Raiba came down to the ground");
        Assert.True(lowestView < -0.5f, "the view reached below the ground's top row");
    }

    /// <summary>
    /// Treats the sprite as an unrotated box centred on its position: a width of 10 at scale 2
    /// reaches 10 to either side. Abs keeps the extent positive for mirrored sprites.
    /// </summary>
    private static bool Covers(SpriteRenderer r, Vector2 point)
    {
        if (!r.IsActiveAndEnabled) return false;
        var p = r.Transform.Position;
        var s = r.Transform.LossyScale;
        var half = new Vector2(r.size.X * MathF.Abs(s.X), r.size.Y * MathF.Abs(s.Y)) * 0.5f;
        return MathF.Abs(point.X - p.X) <= half.X && MathF.Abs(point.Y - p.Y) <= half.Y;
    }
}
