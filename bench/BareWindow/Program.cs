using System.Diagnostics;
using System.Globalization;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

// An empty 1280×720 window at 60 frames a second that clears its back buffer each frame: what
// any MonoGame DesktopGL program costs before it draws anything of its own. With --draw it also
// draws one picture through SpriteBatch each frame: what any program that draws anything pays on
// top (the first texture, the sprite shader's first compile in the GL driver).
//   BareWindow [--draw] [--frames N]   prints when its first frame was on screen, then runs N frames (1 by default)
var draw = args.Length > 0 && args[0] == "--draw";
var rest = draw ? args[1..] : args;
var frames = rest is ["--frames", var n] ? long.Parse(n, CultureInfo.InvariantCulture) : 1;
using var game = new BareWindow(frames, draw);
game.Run();

internal sealed class BareWindow : Game
{
    private readonly long _frames;
    private readonly bool _draw;
    private long _drawn;
    private SpriteBatch? _batch;
    private Texture2D? _picture;

    public BareWindow(long frames, bool draw)
    {
        _frames = frames;
        _draw = draw;
        _ = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = 1280,
            PreferredBackBufferHeight = 720,
            SynchronizeWithVerticalRetrace = false,
        };
        IsFixedTimeStep = true;
        TargetElapsedTime = TimeSpan.FromSeconds(1 / 60.0);
    }

    protected override void LoadContent()
    {
        if (!_draw) return;
        _batch = new SpriteBatch(GraphicsDevice);
        const int size = 256;
        var pixels = new Color[size * size];
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
                pixels[y * size + x] = new Color(x, y, 255 - x, 255);
        _picture = new Texture2D(GraphicsDevice, size, size);
        _picture.SetData(pixels);
    }

    protected override void Draw(GameTime gameTime)
    {
        GraphicsDevice.Clear(Color.CornflowerBlue);
        if (_batch is not null && _picture is not null)
        {
            _batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp);
            _batch.Draw(_picture, new Rectangle(512, 232, 256, 256), Color.White);
            _batch.End();
        }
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
