using System.Numerics;
using Zarvo.Game.Hero;
using Zarvo.Platform;

namespace Zarvo.Game.Tests.Hero;

public class DropShadowTests
{
    private const int GroundLayer = 8;

    // A ground block whose top is at y = 1 from x = -5 to 5, nothing beyond it, and a figure with
    // its shadow child.
    private static (Engine Engine, GameObject Figure, DropShadow Shadow, SpriteRenderer Renderer) World()
    {
        var engine = new Engine();
        engine.Layers.Define(GroundLayer, "Ground");
        var ground = engine.CreateObject("Ground");
        ground.Layer = GroundLayer;
        ground.Transform.Position = new Vector3(0, 0.5f, 0);
        ground.AddComponent<BoxCollider2D>().size = new Vector2(10, 1);
        var decoy = engine.CreateObject("Cloud");
        decoy.Transform.Position = new Vector3(0, 3f, 0);
        decoy.AddComponent<BoxCollider2D>().size = new Vector2(10, 0.2f); // not ground: the shadow falls through it

        var figure = engine.CreateUnborn("Figure");
        figure.Transform.LocalScale = new Vector3(-1, 1, 1); // facing left, mirrored
        var child = engine.CreateUnborn("Shadow", figure.Transform);
        child.Transform.LocalPosition = new Vector3(0, 0.02f, 0);
        var renderer = child.AddComponent<SpriteRenderer>();
        renderer.color = new Color(0, 0, 0, 0.5f);
        var shadow = child.AddComponent<DropShadow>();
        shadow.whatIsGround = 1 << GroundLayer;
        engine.Activate(figure);
        return (engine, figure, shadow, renderer);
    }

    [Theory]
    // figure x, y; shown; shadow y; size; opacity
    [InlineData(2f, 1f, true, 1.02f, 1f, 0.5f)]        // standing: as drawn
    [InlineData(2f, 4f, true, 1.02f, 0.7f, 0.3f)]      // 3 up, half of the reach
    [InlineData(-3f, 7f, true, 1.02f, 0.4f, 0.1f)]     // at the reach: smallest and faintest
    [InlineData(2f, 7.5f, false, 0f, 0f, 0f)]          // beyond the reach
    [InlineData(6f, 2f, false, 0f, 0f, 0f)]            // over the pit beside the ground
    public void TheShadowLiesOnTheGroundUnderTheFigureSmallerAndFainterWithHeight(float x, float y, bool shown, float shadowY, float size, float alpha)
    {
        var (engine, figure, shadow, renderer) = World();
        figure.Transform.Position = new Vector3(x, y, 0);
        engine.Frame();
        Assert.Equal(shown, renderer.Enabled);
        if (!shown) return;
        var p = shadow.Transform.Position;
        Assert.Equal(x, p.X, 4);
        Assert.Equal(shadowY, p.Y, 3);
        Assert.Equal(size, MathF.Abs(shadow.Transform.LossyScale.X), 3);
        Assert.Equal(size, shadow.Transform.LossyScale.Y, 3);
        Assert.Equal(alpha, renderer.color.a, 3);
    }

    [Fact]
    public void TheShadowComesBackWhenTheFigureIsOverGroundAgain()
    {
        var (engine, figure, _, renderer) = World();
        figure.Transform.Position = new Vector3(8f, 1f, 0);
        engine.Frame();
        Assert.False(renderer.Enabled);
        figure.Transform.Position = new Vector3(4f, 1f, 0);
        engine.Frame();
        Assert.True(renderer.Enabled);
        Assert.Equal(0.5f, renderer.color.a, 4);
    }
}
