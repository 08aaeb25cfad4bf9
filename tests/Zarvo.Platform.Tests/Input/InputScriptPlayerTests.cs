/*
 * Checks the frame in which each scripted key event reaches the game. A watcher component notes
 * down, held and up for Space, while the loop calls ApplyFrame before every engine frame.
 */
namespace Zarvo.Platform.Tests.Input;

public class InputScriptPlayerTests
{
    private sealed class KeyWatcher : Component
    {
        public readonly List<string> Seen = new();
        protected internal override void Update()
        {
            var f = Time.FrameCount;
            if (Input.GetKeyDown(Key.Space)) Seen.Add($"{f} down");
            if (Input.GetKey(Key.Space)) Seen.Add($"{f} held");
            if (Input.GetKeyUp(Key.Space)) Seen.Add($"{f} up");
        }
    }

    /// <summary>
    /// A tap (key) presses in its own frame and releases in the next; keydown holds until a keyup.
    /// In the last row the first tap's release and the second tap's press meet in frame 2, so the
    /// key reads as held with neither an up nor a down.
    /// </summary>
    [Theory]
    [InlineData("2 key Space", "2 down,2 held,3 up")]
    [InlineData("1 keydown Space\n3 keyup Space", "1 down,1 held,2 held,3 up")]
    [InlineData("1 key Space\n3 key Space", "1 down,1 held,2 up,3 down,3 held,4 up")]
    [InlineData("1 key Space\n2 key Space", "1 down,1 held,2 held,3 up")] // up and down again in one frame: still held
    public void KeysGoDownInTheirFrameAndTapsComeUpInTheNext(string script, string expected)
    {
        var engine = new Engine();
        var watcher = engine.CreateObject("w").AddComponent<KeyWatcher>();
        var player = new InputScriptPlayer(InputScript.Parse(script), engine);
        for (var i = 0; i < 6; i++)
        {
            player.ApplyFrame();
            engine.Frame();
        }
        Assert.Equal(expected, string.Join(",", watcher.Seen));
        Assert.True(player.Finished);
    }

    /// <summary>
    /// Space would already be held if the keydown of frame 2 were replayed late, and the tap at
    /// frame 6 could then not report a fresh down. Seeing "6 down" proves that it was skipped.
    /// </summary>
    [Fact]
    public void AScriptStartedLateSkipsThePastInsteadOfReplayingItAtOnce()
    {
        var engine = new Engine();
        var watcher = engine.CreateObject("w").AddComponent<KeyWatcher>();
        for (var i = 0; i < 5; i++) engine.Frame();
        var player = new InputScriptPlayer(InputScript.Parse("2 keydown Space\n6 key Space"), engine);
        for (var i = 0; i < 3; i++)
        {
            player.ApplyFrame();
            engine.Frame();
        }
        Assert.Equal("6 down,6 held,7 up", string.Join(",", watcher.Seen));
    }
}
