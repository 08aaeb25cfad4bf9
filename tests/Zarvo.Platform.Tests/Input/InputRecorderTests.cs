/*
 * Checks that a recorded input session, played back into a second identical game, gives the same
 * run frame by frame. Device states pass through DesktopInput, which feeds the live engine and the
 * recorder. The saved file is then loaded as a script and applied to the other engine. Each game
 * has a component that writes the readable input as text, and those texts are compared. A further
 * test covers a recording that cannot be written.
 */
using System.Globalization;
using System.Numerics;
using Zarvo.Desktop.Input;
using Zarvo.Platform.Tests.UI;

namespace Zarvo.Platform.Tests.Input;

public sealed class InputRecorderTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each one gets its own folder,
    /// and Dispose removes it with its contents.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "zarvo-rec-" + Guid.NewGuid().ToString("N"));

    public InputRecorderTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>Writes down, every frame, everything the game can read of the input.</summary>
    private sealed class InputDigest : Component
    {
        public List<string> Frames = new();

        protected internal override void Update()
        {
            var i = Input;
            // The frame number is part of the line, so an event replayed one frame early or late
            // makes the comparison fail even if its values are right.
            var line = string.Create(CultureInfo.InvariantCulture,
                $"{Time.FrameCount} h={i.GetAxis("Horizontal")} v={i.GetAxis("Vertical")} typed='{i.TypedText}'");
            foreach (var k in Enum.GetValues<Key>())
            {
                if (i.GetKeyDown(k)) line += " down:" + k;
                if (i.GetKeyUp(k)) line += " up:" + k;
            }
            for (var t = 0; t < i.TouchCount; t++)
            {
                var touch = i.GetTouch(t);
                line += string.Create(CultureInfo.InvariantCulture, $" touch{touch.FingerId}:{touch.Phase}@{touch.Position.X},{touch.Position.Y}");
            }
            Frames.Add(line);
        }
    }

    /// <summary>
    /// Both runs are built here so that they start out alike; any difference in the digests then
    /// comes from the input.
    /// </summary>
    private static (UiTestScene Scene, InputDigest Digest) NewGame()
    {
        var s = new UiTestScene();
        s.AddButton("Jump", 100, 100, 200, 100);
        var digest = s.Engine.CreateObject("Digest").AddComponent<InputDigest>();
        return (s, digest);
    }

    /// <summary>A player's session, one device state per frame, in a 1920×1200 window (bars of 60 px above and below).</summary>
    private static IEnumerable<Action<DeviceState>> Session()
    {
        yield return _ => { };
        yield return d => d.Keys[(int)Key.D] = true;                       // run right
        yield return d => { d.Keys[(int)Key.D] = true; d.Keys[(int)Key.Space] = true; };
        yield return d => d.Keys[(int)Key.D] = true;
        yield return d => d.Horizontal = -0.35f;                          // the stick, a little left
        yield return d => { d.MouseInWindow = true; d.MouseWindowPosition = new Vector2(300, 30); d.MouseDown = true; }; // on the bar: no touch
        yield return d => { d.MouseInWindow = true; d.MouseWindowPosition = new Vector2(300, 30); };
        yield return d => { d.MouseInWindow = true; d.MouseWindowPosition = new Vector2(300, 900); d.MouseDown = true; }; // on the button
        yield return d => { d.MouseInWindow = true; d.MouseWindowPosition = new Vector2(300, 900); d.MouseDown = true; }; // resting
        yield return d => { d.MouseInWindow = true; d.MouseWindowPosition = new Vector2(310.5f, 905.25f); d.MouseDown = true; };
        yield return d => { d.MouseInWindow = true; d.MouseWindowPosition = new Vector2(311, 905); };
        // The quotes and the # have meaning in the script format, so this text returns intact only
        // if it is quoted and escaped when written.
        yield return d => { d.Typed.Append("Ada \"#1\""); d.Keys[(int)Key.PadA] = true; };
        yield return d => { };
        yield return d => d.Keys[(int)Key.PadDPadLeft] = true;
        // Gives the pad key of the step before a frame in which its release can be seen and
        // recorded.
        yield return d => { };
    }

    [Fact]
    public void ARecordedSessionPlaysBackToTheSameRun()
    {
        var file = Path.Combine(_dir, "replay.txt");
        var box = new Letterbox(1920, 1200);

        var (live, liveDigest) = NewGame();
        var clicks = new List<string>();
        // The recorder is disposed at the end of this block, before the script is loaded, so the
        // file has to be complete by then.
        using (var recorder = new InputRecorder(live.Engine, file))
        {
            var input = new DesktopInput(live.Engine, recorder: recorder);
            var state = new DeviceState();
            foreach (var step in Session())
            {
                state.Clear();
                step(state);
                // Holding D also pushes the axis to 1, so those frames carry both a key and an
                // axis value. Other frames keep what the step set, such as -0.35.
                state.Horizontal = state.Keys[(int)Key.D] ? 1 : state.Horizontal;
                input.Apply(state, box);
                live.Engine.Frame();
            }
        }
        Assert.Equal(["press", "release", "click"], live.Log.Calls);

        var script = InputScript.Load(file);
        var (replay, replayDigest) = NewGame();
        var player = new InputScriptPlayer(script, replay.Engine);
        // Playback runs exactly as many frames as the live game did, since the two lists are
        // compared whole. ApplyFrame comes before Frame so that the events are in place when
        // Update reads them.
        for (var i = 0; i < liveDigest.Frames.Count; i++)
        {
            player.ApplyFrame();
            replay.Engine.Frame();
        }
        Assert.Equal(liveDigest.Frames, replayDigest.Frames);
        Assert.Equal(live.Log.Calls, replay.Log.Calls);

        // The touch went down on the button's logical spot, once, and not on the bar.
        Assert.Single(liveDigest.Frames, f => f.Contains("touch0:Began@200,160"));
        Assert.Contains(liveDigest.Frames, f => f.Contains("typed='Ada \"#1\"'"));
    }

    [Fact]
    public void AnUnwritableRecordingIsReportedOnceAndNothingElseBreaks()
    {
        var e = new Engine();
        // A file where the folder should be: nothing can be written there.
        File.WriteAllText(Path.Combine(_dir, "blocker"), "");
        var path = Path.Combine(_dir, "blocker", "replay.txt");
        var recorder = new InputRecorder(e, path, saveEveryFrames: 1);
        recorder.Record(InputEvent.KeyDown(0, Key.A));
        // Saving after every frame makes the write fail repeatedly, yet the log must end up with a
        // single line.
        for (var i = 0; i < 5; i++) { recorder.Record(InputEvent.KeyUp(e.Time.FrameCount, Key.A)); e.Frame(); }
        Assert.False(recorder.Save());
        Assert.Single(e.Log.Lines);
        Assert.StartsWith("Could not write the recording to " + path, e.Log.Lines[0]);
        Assert.NotNull(recorder.SaveError);
    }
}
