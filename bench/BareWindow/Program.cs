using System.Diagnostics;
using System.Globalization;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

// An empty 1280×720 window at 60 frames a second that clears its back buffer each frame: what
// any MonoGame DesktopGL program costs before it draws anything of its own.
//   BareWindow [--frames N]   prints when its first frame was on screen, then runs N frames (1 by default)
var frames = args is ["--frames", var n] ? long.Parse(n, CultureInfo.InvariantCulture) : 1;
using var game = new BareWindow(frames);
game.Run();

internal sealed class BareWindow : Game
{
    private readonly long _frames;
    private long _drawn;

    public BareWindow(long frames)
    {
        _frames = frames;
        _ = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = 1280,
            PreferredBackBufferHeight = 720,
            SynchronizeWithVerticalRetrace = false,
        };
        IsFixedTimeStep = true;
        TargetElapsedTime = TimeSpan.FromSeconds(1 / 60.0);
    }

    protected override void Draw(GameTime gameTime)
    {
        GraphicsDevice.Clear(Color.CornflowerBlue);
        base.Draw(gameTime);
    }

    protected override void EndDraw()
    {
        base.EndDraw();
        if (++_drawn == 1)
        {
            var shown = DateTime.Now - Process.GetCurrentProcess().StartTime;
            Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"first frame on screen: {shown.TotalMilliseconds:0} ms after the program started"));
        }
        if (_drawn >= _frames) Exit();
    }
}
