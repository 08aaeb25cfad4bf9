/*
 * Specifies the text format of input scripts: which lines parse to which events, how bad lines are
 * reported, and how events are ordered. Parse works on a string and Load on a file, and both
 * report failure as an InputScriptException, which for a bad line carries its number. Serialize
 * writes the same format, so a round trip must give equal events back.
 */
using System.Numerics;

namespace Zarvo.Platform.Tests.Input;

public class InputScriptTests
{
    /// <summary>
    /// Times in seconds become frames at 60 a second: 1.5s is 90 and 0.1s is 6. Key names ignore
    /// case, control names may contain spaces without quotes, and a # inside quoted text is text,
    /// while one after it starts a comment.
    /// </summary>
    public static TheoryData<string, InputEvent> GoodLines => new()
    {
        { "0 press PlayButton", InputEvent.Press(0, "PlayButton") },
        { "12 release Jump Button", InputEvent.Release(12, "Jump Button") },
        { "1.5s click Play", InputEvent.Click(90, "Play") },
        { "0.1s key Space", InputEvent.KeyTap(6, Key.Space) },
        { "3 keydown d", InputEvent.KeyDown(3, Key.D) },
        { "4 keyup F11", InputEvent.KeyUp(4, Key.F11) },
        { "5 axis Horizontal -0.5", InputEvent.Axis(5, "Horizontal", -0.5f) },
        { "6 axis Horizontal 1", InputEvent.Axis(6, "Horizontal", 1f) },
        { "7 touch 0 began 640 360.5", InputEvent.TouchAt(7, 0, TouchPhase.Began, new Vector2(640, 360.5f)) },
        { "8 text Ada Lovelace", InputEvent.Typed(8, "Ada Lovelace") },
        { "9 text \"  a # \\\"b\\\" \\\\ \"  # comment", InputEvent.Typed(9, "  a # \"b\" \\ ") },
        { "  10   key   Left   # trailing comment", InputEvent.KeyTap(10, Key.Left) },
    };

    [Theory]
    [MemberData(nameof(GoodLines))]
    public void LinesReadAsTheirEvents(string line, InputEvent expected)
    {
        var e = Assert.Single(InputScript.Parse(line, "t.txt").Events);
        // A parsed event remembers the line it came from, which the factory methods do not set, so
        // the expected value needs it added before comparing.
        Assert.Equal(expected with { Line = 1 }, e);
    }

    /// <summary>
    /// A bare time must be a whole frame number that is not negative, so 1.5 without its s is
    /// refused. The rows "7" and "Space, D" matter because .NET's own enum parsing accepts numbers
    /// and comma lists. NaN needs its own row since it is neither below -1 nor above 1.
    /// </summary>
    [Theory]
    [InlineData("x key Space", "expected a frame number (90) or seconds (1.5s)")]
    [InlineData("-3 key Space", "expected a frame number")]
    [InlineData("1.5 key Space", "expected a frame number")]
    [InlineData("10", "expected a command after '10'")]
    [InlineData("10 jump", "unknown command 'jump'")]
    [InlineData("10 key", "expected a key name")]
    [InlineData("10 key 7", "found '7' (the key 7 is D7)")]
    [InlineData("10 key Space, D", "expected a key name")]
    [InlineData("10 key Banana", "expected a key name")]
    [InlineData("10 axis Horizontal 2", "expected an axis value from -1 to 1")]
    [InlineData("10 axis Horizontal NaN", "expected an axis value")]
    [InlineData("10 axis Sideways 0.5", "expected 'axis Horizontal V'")]
    [InlineData("10 touch 0 began 1", "expected 'touch ID began|moved|ended X Y'")]
    [InlineData("10 touch 0 tapped 1 2", "expected the touch phase")]
    [InlineData("10 touch 12 began 1 2", "expected a touch id from 0 to 9")]
    [InlineData("10 touch 0 began x 2", "expected a touch position")]
    [InlineData("10 touch 0 moved 1 2", "touch 0 moved before it began")]
    [InlineData("10 press", "expected the name of an on-screen control")]
    [InlineData("10 text \"open", "without its closing quote")]
    [InlineData("10 text \"a\" b", "after the quoted text")]
    [InlineData("10 text \"\\q\"", "unknown escape")]
    public void BadLinesNameTheFileTheLineAndWhatWasExpected(string bad, string expected)
    {
        // The bad line stands third, after a comment and a good line, which shows that comment
        // lines are counted in the reported number.
        var text = "# a script\n0 key Space\n" + bad + "\n20 key Space\n";
        var e = Assert.Throws<InputScriptException>(() => InputScript.Parse(text, "level.txt"));
        Assert.StartsWith("level.txt:3: ", e.Message);
        Assert.Contains(expected, e.Message);
        Assert.Equal(3, e.LineNumber);
    }

    [Fact]
    public void TouchesMustBeginBeforeTheyMoveAndEndBeforeTheyBeginAgain()
    {
        // Must parse without an exception: finger 0 may begin again once it has ended, finger 1 is
        // tracked separately, and both may still be down when the script ends.
        InputScript.Parse("1 touch 0 began 1 1\n2 touch 0 moved 2 2\n3 touch 0 ended 2 2\n4 touch 0 began 3 3\n5 touch 1 began 0 0");
        var e = Assert.Throws<InputScriptException>(() => InputScript.Parse("1 touch 0 began 1 1\n2 touch 0 began 2 2"));
        Assert.Equal(2, e.LineNumber);
    }

    /// <summary>
    /// The sort by frame has to be stable. B and D share frame 5 and A and C share frame 20, and
    /// each pair keeps its order from the text, after E at frame 0.
    /// </summary>
    [Fact]
    public void EventsAreInFrameOrderAndKeepFileOrderWithinAFrame()
    {
        var script = InputScript.Parse("20 key A\n5 key B\n20 key C\n5 key D\n0s key E");
        Assert.Equal([Key.E, Key.B, Key.D, Key.A, Key.C], script.Events.Select(e => e.Key));
        Assert.Equal(20, script.LastFrame);
    }

    /// <summary>
    /// Descending order is the worst case for inserting each event into a sorted list: 200,000
    /// inserts at or near the front would move about 20 billion elements in all. The time limit
    /// catches such growth.
    /// </summary>
    [Fact]
    public void AScriptInDescendingOrderLoadsFastAndStaysStable()
    {
        // 200,000 lines from the last frame down, each frame twice: A then B.
        var text = new System.Text.StringBuilder();
        for (var f = 99_999; f >= 0; f--) text.Append(f).Append(" key A\n").Append(f).Append(" key B\n");
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var script = InputScript.Parse(text.ToString());
        clock.Stop();

        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), $"parsed in {clock.Elapsed.TotalSeconds:0.0} s");
        Assert.Equal(200_000, script.Events.Count);
        for (var i = 0; i < script.Events.Count; i++)
        {
            // Two events per frame in ascending order: indexes 0 and 1 belong to frame 0, 2 and 3
            // to frame 1, with A first in each pair as in the text.
            Assert.Equal(i / 2, script.Events[i].Frame);
            Assert.Equal(i % 2 == 0 ? Key.A : Key.B, script.Events[i].Key);
        }
    }

    /// <summary>
    /// The reported line is one more than the number of newlines before the bad bytes. The third
    /// row has them in a comment, so comments are checked as well and not skipped unread.
    /// </summary>
    [Theory]
    // bytes of the file -> the line named, or null when it loads
    [InlineData(new byte[] { 0xEF, 0xBB, 0xBF, (byte)'0', (byte)' ', (byte)'k', (byte)'e', (byte)'y', (byte)' ', (byte)'A' }, null)]
    [InlineData(new byte[] { (byte)'0', (byte)' ', (byte)'k', (byte)'e', (byte)'y', (byte)' ', (byte)'A', (byte)'\n', (byte)'1', (byte)' ', (byte)'t', (byte)'e', (byte)'x', (byte)'t', (byte)' ', 0xE9 }, 2)]
    [InlineData(new byte[] { (byte)'#', 0xC3, 0xA9, (byte)'\n', (byte)'#', 0xC0, 0xAF, (byte)'\n' }, 2)]
    [InlineData(new byte[] { (byte)'\n', (byte)'\n', (byte)'0', (byte)' ', (byte)'t', (byte)'e', (byte)'x', (byte)'t', (byte)' ', 0xED, 0xA0, 0x80 }, 3)]
    public void BytesThatAreNotUtf8AreRefusedWithTheFileAndLine(byte[] bytes, int? line)
    {
        // The random name keeps rows and parallel runs from sharing a file, and the finally block
        // deletes it even on the early return.
        var path = Path.Combine(Path.GetTempPath(), $"zarvo-script-{Guid.NewGuid():N}.txt");
        File.WriteAllBytes(path, bytes);
        try
        {
            if (line is null)
            {
                Assert.Equal(Key.A, Assert.Single(InputScript.Load(path).Events).Key);
                return;
            }
            var e = Assert.Throws<InputScriptException>(() => InputScript.Load(path));
            Assert.Equal(line, e.LineNumber);
            Assert.StartsWith($"{path}:{line}: ", e.Message);
            Assert.Contains("not UTF-8", e.Message);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void AVeryLongBadValueIsCutInTheMessage()
    {
        var e = Assert.Throws<InputScriptException>(() => InputScript.Parse("0 " + new string('x', 1_000_000) + " A", "long.txt"));
        // The message argument is built whether or not the assertion holds, so Math.Min is needed
        // to keep the slice from running past a short message.
        Assert.True(e.Message.Length < 300, e.Message[..Math.Min(300, e.Message.Length)]);
        Assert.Contains(" ... ", e.Message);
    }

    /// <summary>
    /// The values are ones that a careless writer would damage: names with outer spaces, a #, a
    /// quote or a backslash, floats without a short exact form, and text with line breaks, which
    /// must be escaped because an event takes one line.
    /// </summary>
    [Fact]
    public void AWrittenScriptReadsBackToTheSameEvents()
    {
        var script = new InputScript();
        script.Add(InputEvent.Click(3, "Play"));
        // Frame 0 is added after frame 3. The final comparison goes by position and parsed events
        // are in frame order, so Add has to keep the list in that order too.
        script.Add(InputEvent.Press(0, "Name With Spaces"));
        script.Add(InputEvent.Release(4, " padded#odd\"name\\ "));
        script.Add(InputEvent.KeyTap(5, Key.Space));
        script.Add(InputEvent.KeyDown(6, Key.PadA));
        script.Add(InputEvent.KeyUp(7, Key.PadA));
        script.Add(InputEvent.Axis(8, "Horizontal", -0.1f));
        script.Add(InputEvent.Axis(8, "Vertical", 1f / 3f));
        script.Add(InputEvent.TouchAt(9, 2, TouchPhase.Began, new Vector2(0.1f, 719.9f)));
        script.Add(InputEvent.TouchAt(10, 2, TouchPhase.Moved, new Vector2(12.25f, 1e-3f)));
        script.Add(InputEvent.TouchAt(11, 2, TouchPhase.Ended, new Vector2(12.25f, 1e-3f)));
        script.Add(InputEvent.Typed(12, "line\none\ttab\r"));
        script.Add(InputEvent.Typed(13, "#1"));

        var back = InputScript.Parse(script.Serialize(), "round.txt");

        // Parsed events carry line numbers while those built in code have 0, so the numbers are
        // cleared before comparing.
        Assert.Equal(script.Events, back.Events.Select(e => e with { Line = 0 }));
    }

    [Fact]
    public void AScriptThatCannotBeReadSaysWhich()
    {
        // The folder does not exist either; the I/O failure must still surface as an
        // InputScriptException that names the path.
        var path = Path.Combine(Path.GetTempPath(), "zarvo-no-such-dir", "missing.txt");
        var e = Assert.Throws<InputScriptException>(() => InputScript.Load(path));
        Assert.Contains(path, e.Message);
    }
}
