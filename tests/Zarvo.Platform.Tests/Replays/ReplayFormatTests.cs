/*
 * Checks that a recorded run survives being written as text and read back, and that damaged or
 * senseless text is refused with InvalidDataException. The format tests share one replay from
 * Sample, which they serialize, edit and parse; Resign recomputes the check line so that an edit
 * reaches the validation behind it. The recording tests drive ReplayRecording directly: Begin
 * starts a run, Record and RecordPose add to it, and ToReplay, HandOver or Snapshot take it out,
 * the last two leaving the copying for later. They check that reusing buffers does not mix one run
 * into another. The last theory ranks outcomes.
 */
using System.Numerics;
using System.Security.Cryptography;
using System.Text;

namespace Zarvo.Platform.Tests.Replays;

public class ReplayFormatTests
{
    /// <summary>
    /// Values that are awkward as text are chosen on purpose: a negative seed, a random state word
    /// above int.MaxValue, a fractional coordinate, and texts holding quotes and the # that also
    /// opens header lines. The numbers agree with each other: 400 frames carry 400 poses, the
    /// events lie at frames 5 to 14, and the finish at frame 383 is 383 / 60 = 6.38333 seconds.
    /// Keep them consistent when changing one, and update the edit strings in the theories, which
    /// quote this text literally.
    /// </summary>
    private static Replay Sample()
    {
        var replay = new Replay
        {
            Version = "1.2.3.4",
            Scene = "M3 L7",
            Seed = -5,
            RandomState = (0xdeadbeef, 1, 0x80000000, 42),
            TimeScale = 0.3f,
            TargetFrameRate = 30,
            PrefsJson = "{\"format\": \"zarvo-prefs\", \"version\": 1, \"ints\": {\"Coins\": 100}, \"texts\": {\"UserName\": \"Ada # 1\"}}",
            Frames = 400,
            Outcome = new ReplayOutcome(true, 3, 87, 6.383333333333333, 383),
        };
        replay.State["costume"] = "2";
        replay.State["coins"] = "100";
        var input = new InputScript();
        input.Add(InputEvent.Click(5, "TapToMoveButton"));
        input.Add(InputEvent.KeyDown(10, Key.Right));
        input.Add(InputEvent.TouchAt(11, 0, TouchPhase.Began, new Vector2(640.5f, 360)));
        input.Add(InputEvent.TouchAt(12, 0, TouchPhase.Ended, new Vector2(640.5f, 360)));
        input.Add(InputEvent.Typed(13, "say \"hi\" # not a comment"));
        input.Add(InputEvent.Axis(14, "Horizontal", -0.25f));
        replay.Input = input;
        replay.PoseAnimations.AddRange(["Run", "Jump"]);
        var poses = new GhostPose[400];
        // The third value flips from 1 to -1 at pose 200, so both signs occur. The last one is 255
        // on every third pose and otherwise 0 or 1, the indexes of the two names in
        // PoseAnimations: poses 0 to 4 get 255, 1, 0, 255, 0.
        for (var i = 0; i < poses.Length; i++) poses[i] = new GhostPose(i * 0.1f, MathF.Sin(i), i < 200 ? 1 : -1, (byte)(i % 3 == 0 ? 255 : i % 2));
        replay.Poses = poses;
        return replay;
    }

    [Fact]
    public void AReplayReadsBackAsItWasWritten()
    {
        var original = Sample();
        var text = original.Serialize();
        // Parse gets bytes here and a string in some other tests, so both ways in are exercised.
        var back = Replay.Parse(Encoding.UTF8.GetBytes(text), "r.zvr");
        Assert.Equal((original.Version, original.Scene, original.Seed, original.RandomState), (back.Version, back.Scene, back.Seed, back.RandomState));
        Assert.Equal((original.TimeScale, original.TargetFrameRate, original.PrefsJson, original.Frames), (back.TimeScale, back.TargetFrameRate, back.PrefsJson, back.Frames));
        Assert.Equal(original.Outcome, back.Outcome);
        Assert.Equal(original.State, back.State);
        // Line is levelled to 0 on both sides, so that events built in code and events parsed from
        // text compare by content alone.
        Assert.Equal(original.Input.Events.Select(e => e with { Line = 0 }), back.Input.Events.Select(e => e with { Line = 0 }));
        Assert.Equal(original.PoseAnimations, back.PoseAnimations);
        Assert.Equal(original.Poses, back.Poses);
        // Writing the parsed replay again must give the identical text, which also catches a
        // written value that the comparisons above leave out.
        Assert.Equal(text, back.Serialize());
        // Read as a plain input script (what --input does with it), the events are the same.
        Assert.Equal(original.Input.Events.Select(e => e with { Line = 0 }), InputScript.Parse(text).Events.Select(e => e with { Line = 0 }));
    }

    [Fact]
    public void ATrackThatTurnsAndRidesKeepsItsTurnsAndCarriedMarksAndOneThatDoesNotIsWrittenWithoutThem()
    {
        var flat = Sample();
        var turning = Sample();
        // Every seventh pose gets angle 0, so turned and unturned poses alternate within one
        // track; the others run from -1.49 at pose 1 to about 2.48 at pose 398, covering both
        // signs. The carried mark is on for poses 0 to 119 and then off, which gives one change in
        // the middle of the track.
        turning.Poses = turning.Poses.Select((p, i) => p with { Angle = i % 7 == 0 ? 0 : i * 0.01f - 1.5f, Carried = i < 120 }).ToArray();
        var back = Replay.Parse(turning.Serialize(), "r.zvr");
        Assert.Equal(turning.Poses, back.Poses);
        Assert.Equal(turning.Serialize(), back.Serialize());
        // The turns make the track longer; a track without any is the shorter one, as it always was.
        Assert.True(turning.Serialize().Length > flat.Serialize().Length);
        // Poses read from a track written without turns must come back with the defaults, angle 0
        // and not carried.
        Assert.All(Replay.Parse(flat.Serialize(), "r.zvr").Poses, p => Assert.Equal((0f, false), (p.Angle, p.Carried)));
    }

    /// <summary>
    /// The second string is either a keyword that the test's switch knows, or "old|new", a literal
    /// replacement in the serialized sample. A new keyword needs its own arm there, because the
    /// default arm splits at the bar.
    /// </summary>
    public static TheoryData<string, string> Edits => new()
    {
        { "an event moved to another frame", "10 keydown Right|11 keydown Right" },
        { "the outcome claimed better", "finished 3 87|finished 3 99" },
        { "the check line taken off", "CUT-CHECK" },
        { "cut in half", "HALF" },
        { "a plain input script", "PLAIN" },
        { "not UTF-8", "BINARY" },
    };

    [Theory]
    [MemberData(nameof(Edits))]
    public void AnEditedOrDamagedReplayIsRefusedWithTheFileNamed(string what, string edit)
    {
        var text = Sample().Serialize();
        byte[] bytes = edit switch
        {
            "CUT-CHECK" => Encoding.UTF8.GetBytes(text[..text.LastIndexOf("# check", StringComparison.Ordinal)]),
            "HALF" => Encoding.UTF8.GetBytes(text[..(text.Length / 2)]),
            "PLAIN" => Encoding.UTF8.GetBytes("5 click TapToMoveButton\n"),
            "BINARY" => [0x23, 0x20, 0xff, 0xfe, 0x00, 0x80],
            _ => Encoding.UTF8.GetBytes(text.Replace(edit.Split('|')[0], edit.Split('|')[1], StringComparison.Ordinal)),
        };
        // Guards against an edit whose old text no longer occurs in the sample: Replace would then
        // change nothing, and the case would test an intact replay.
        Assert.False(text == Encoding.UTF8.GetString(bytes), what);
        var e = Assert.Throws<InvalidDataException>(() => Replay.Parse(bytes, "edited.zvr"));
        // The name passed to Parse must lead the message, so that a user with many replays can
        // tell which one was refused.
        Assert.StartsWith("edited.zvr", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void NoSingleDamagedByteGetsThroughOrCrashesTheReader()
    {
        var bytes = Encoding.UTF8.GetBytes(Sample().Serialize());
        // The fixed seed makes the 300 damaged copies the same on each run with the same sample,
        // so a failure can be repeated.
        var random = new Random(7);
        for (var i = 0; i < 300; i++)
        {
            var damaged = (byte[])bytes.Clone();
            var at = random.Next(damaged.Length);
            // Next(255) gives 0 to 254, so the mask is 1 to 255. A mask of 0 would leave the byte
            // as it was, and the untouched replay would parse without the expected exception.
            damaged[at] ^= (byte)(1 + random.Next(255));
            // Assert.Throws accepts exactly this exception type, so an index or format error
            // escaping from the reader fails the test just as a silent success does.
            Assert.Throws<InvalidDataException>(() => Replay.Parse(damaged, "damaged.zvr"));
        }
    }

    /// <summary>A file someone rewrote and signed again: the check passes, so what it says must still make sense.</summary>
    private static string Resign(string text)
    {
        // The last occurrence is taken because the same characters could also stand inside a text
        // earlier in the replay. The hash covers everything before the check line, including the
        // line break that ends the body.
        var body = text[..text.LastIndexOf("# check ", StringComparison.Ordinal)];
        return body + "# check " + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(body))) + "\n";
    }

    /// <summary>
    /// Each row gives the text to find, its replacement and a piece of the expected message.
    /// Cutting the frames to 12, for example, leaves the events at frames 13 and 14 beyond the end.
    /// The ghost row replaces just the start of its line, so AAAA lands in front of the real track
    /// data and spoils it.
    /// </summary>
    [Theory]
    [InlineData("# frames 400", "# frames 12", "falls after")]
    [InlineData("# scene M3 L7", "# scene  ", "scene name")]
    [InlineData("# timescale 0.3", "# timescale -1", "time scale")]
    [InlineData("# outcome finished 3 87", "# outcome done 3 87", "outcome")]
    [InlineData("# ghost ", "# ghost AAAA", "ghost track")]
    [InlineData("# random deadbeef", "# random nothex", "random state")]
    [InlineData("10 keydown Right", "10 keydown NoSuchKey", "key name")]
    public void ARewrittenReplayThatPassesItsCheckIsStillRefusedWhenItMakesNoSense(string from, string to, string expected)
    {
        var text = Sample().Serialize();
        var first = text.IndexOf(from, StringComparison.Ordinal);
        // Without this check a pattern missing from the sample would give -1 and fail in the
        // slicing below with an unrelated range error.
        Assert.True(first >= 0);
        var edited = Resign(text[..first] + to + text[(first + from.Length)..]);
        var e = Assert.Throws<InvalidDataException>(() => Replay.Parse(edited, "rewritten.zvr"));
        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void AFingerPutDownBeforeTheSceneLoadedIsLeftOutOfItsReplay()
    {
        // The first two touches move and lift a finger that has no Began in this recording, as
        // when it was pressed before the scene started. The next two are a complete press with the
        // same finger id in the same frame, so the recording has to go by what came before, not by
        // id or frame.
        var engine = new Engine();
        var recording = new ReplayRecording(engine);
        recording.Begin(new Replay { Scene = "s", PrefsJson = PrefsStore.InMemory().ToJson() });
        recording.Record(InputEvent.TouchAt(0, 0, TouchPhase.Moved, new Vector2(5, 5)));
        recording.Record(InputEvent.TouchAt(0, 0, TouchPhase.Ended, new Vector2(5, 5)));
        recording.Record(InputEvent.TouchAt(0, 0, TouchPhase.Began, new Vector2(7, 7)));
        recording.Record(InputEvent.TouchAt(0, 0, TouchPhase.Ended, new Vector2(7, 7)));
        var replay = recording.ToReplay(1, ReplayOutcome.Unfinished());
        Assert.Equal([TouchPhase.Began, TouchPhase.Ended], replay.Input.Events.Select(e => e.Phase));
        // The filtered replay must also be acceptable to the parser, with both remaining events
        // intact.
        Assert.Equal(2, Replay.Parse(replay.Serialize(), "s.zvr").Input.Events.Count);
    }

    [Fact]
    public void ARunHandedOverIsCopiedLaterAsItWasEvenWhileTheNextRunsAreRecorded()
    {
        var engine = new Engine();
        // Room for 8 poses and 4 events is enough for each run below, the longest having exactly 8
        // poses, so no buffer has to grow and the reuse itself is tested.
        var recording = new ReplayRecording(engine, frames: 8, events: 4);
        // Records a run whose poses have the X values x, x + 1 and so on. With starts ten apart
        // and at most 8 poses, the ranges do not overlap, so a pose from the wrong run shows at
        // once: the first holds 10 to 15, the second 20 to 26.
        void Play(string scene, float x, int frames)
        {
            recording.Begin(new Replay { Scene = scene, PrefsJson = PrefsStore.InMemory().ToJson() });
            recording.Record(InputEvent.TouchAt(0, 0, TouchPhase.Began, new Vector2(x, x)));
            for (var i = 0; i < frames; i++) recording.RecordPose(x + i, 0, 1, "run");
        }
        Play("first", 10, 6);
        // The reference text has to be taken before HandOver, while this run is still the current
        // one.
        var expected = recording.ToReplay(5, ReplayOutcome.Unfinished()).Serialize();
        var first = recording.HandOver(5, ReplayOutcome.Unfinished());
        // The second run goes into the spare buffers; the first is still waiting to be copied, so
        // the third cannot have them and is copied at once, while the first's buffers stay untouched.
        Play("second", 20, 7);
        var second = recording.HandOver(7, ReplayOutcome.Unfinished());
        Play("third", 30, 8);
        var third = recording.HandOver(8, ReplayOutcome.Unfinished());
        Play("fourth", 40, 3);

        // Three more runs have begun by now, and the first must still match its reference. Calling
        // the delegate is what makes the copy and gives the buffers back, so the order of these
        // calls matters for the part with the fourth and fifth runs.
        Assert.Equal(expected, first().Serialize());
        var s = second();
        Assert.Equal(("second", 7, 20f, 26f), (s.Scene, s.Poses.Length, s.Poses[0].X, s.Poses[^1].X));
        var t = third();
        Assert.Equal(("third", 8, 30f, 37f), (t.Scene, t.Poses.Length, t.Poses[0].X, t.Poses[^1].X));
        Assert.Equal([new Vector2(30, 30)], t.Input.Events.Select(e => e.Position));
        // The first's buffers are back as the spare: the fourth is handed over whole and the fifth,
        // recorded before the fourth is copied, goes elsewhere.
        var fourth = recording.HandOver(3, ReplayOutcome.Unfinished());
        Play("fifth", 50, 8);
        // The fifth run has already written poses from 50 up, so buffers shared with it would show
        // here as 50 instead of 40.
        var f = fourth();
        Assert.Equal(("fourth", 3, 40f, 42f), (f.Scene, f.Poses.Length, f.Poses[0].X, f.Poses[^1].X));
        Assert.Equal("fifth", recording.ToReplay(8, ReplayOutcome.Unfinished()).Scene);
    }

    [Theory]
    [InlineData(false, 64)] // the copy made before the next run starts: that run reuses the buffers
    [InlineData(true, 64)]  // made only after the next run has recorded: the run must still be the goal's
    [InlineData(true, 8)]   // and when the frames after the goal grew the buffers into new arrays
    public void AFinishedRunCopiedLaterIsTheRunUpToItsGoal(bool copiedLate, int frames)
    {
        var engine = new Engine();
        // With 64 frames nothing below outgrows the buffers. With 8 there is room for 8 poses and
        // 4 events, while the run reaches 6 + 10 = 16 poses and 1 + 6 = 7 events after the
        // snapshot, so both must grow.
        var recording = new ReplayRecording(engine, frames, events: frames / 2);
        recording.Begin(new Replay { Scene = "level", PrefsJson = PrefsStore.InMemory().ToJson() });
        recording.Record(InputEvent.Click(0, "Go"));
        for (var i = 0; i < 6; i++) recording.RecordPose(i, 0, 1, i < 3 ? "run" : "jump");
        var outcome = new ReplayOutcome(true, 3, 9, 0.1, 5);
        var expected = recording.ToReplay(6, outcome).Serialize();
        // The snapshot is fixed at 6 frames, so the poses, the animation name and the events added
        // afterwards must stay out of it, although recording goes on in the same run.
        var copy = recording.Snapshot(6, outcome);
        // The level-complete screen plays on: more poses, a new animation, more events.
        for (var i = 0; i < 10; i++) recording.RecordPose(100 + i, 0, 1, "cheer");
        for (var i = 0; i < 6; i++) recording.Record(InputEvent.Click(10 + i, "Next"));
        // In the early case, reading Value here makes the copy before Begin. The same comparison
        // at the end then shows that the result keeps its content once the next run has
        // overwritten the buffers.
        if (!copiedLate) Assert.Equal(expected, copy.Value.Serialize());
        recording.Begin(new Replay { Scene = "next", PrefsJson = PrefsStore.InMemory().ToJson() });
        recording.Record(InputEvent.Click(0, "Other"));
        for (var i = 0; i < 8; i++) recording.RecordPose(-50, -50, 1, "fall");

        Assert.Equal(expected, copy.Value.Serialize());
        // The late or early copy must not disturb the run now being recorded, which has to begin
        // with its own first pose.
        Assert.Equal("next", recording.ToReplay(8, ReplayOutcome.Unfinished()).Scene);
        Assert.Equal(-50f, recording.ToReplay(8, ReplayOutcome.Unfinished()).Poses[0].X);
    }

    [Theory]
    [InlineData(true, 3, 10.0, true, 2, 5.0, true)]   // more stars beat a quicker run
    [InlineData(true, 2, 5.0, true, 3, 10.0, false)]
    [InlineData(true, 3, 9.5, true, 3, 10.0, true)]   // the same stars: the shorter time
    [InlineData(true, 3, 10.0, true, 3, 10.0, false)] // a tie keeps the old one
    [InlineData(false, 3, 1.0, true, 0, 99.0, false)] // an unfinished run never beats a finished one
    [InlineData(true, 0, 99.0, false, 3, 1.0, true)]
    public void TheBetterRunHasMoreStarsThenTheShorterTime(bool f1, int s1, double t1, bool f2, int s2, double t2, bool better)
    {
        // The third value is 0 in both outcomes so that it cannot decide the ranking, and the
        // finish frame is 10 or, when unfinished, -1.
        var a = new ReplayOutcome(f1, s1, 0, t1, f1 ? 10 : -1);
        var b = new ReplayOutcome(f2, s2, 0, t2, f2 ? 10 : -1);
        Assert.Equal(better, a.IsBetterThan(b));
    }
}
