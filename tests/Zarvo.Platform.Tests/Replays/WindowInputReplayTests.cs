/*
 * Plays a short session through the desktop input layer, records it, and checks that the replay
 * drives a second, fresh game to the same result. DesktopInput turns a device state into engine
 * input, the recording listens as the input's journal, and the replay passes through its text form
 * before InputScriptPlayer feeds it to the other engine. A Digest component in each game notes
 * what game code saw per frame, and the two digests and button logs are compared.
 */
using System.Globalization;
using System.Numerics;
using Zarvo.Desktop.Input;
using Zarvo.Platform.Tests.UI;

namespace Zarvo.Platform.Tests.Replays;

public class WindowInputReplayTests
{
    private sealed class Digest : Component
    {
        public List<string> Frames = new();

        protected internal override void Update()
        {
            var i = Input;
            // The scene frame is part of the line, so input that arrives a frame early or late
            // makes the digests differ even when its content is right. The invariant culture keeps
            // the number format independent of the machine.
            var line = string.Create(CultureInfo.InvariantCulture, $"{Time.SceneFrame} h={i.GetAxis("Horizontal")} typed='{i.TypedText}'");
            foreach (var k in Enum.GetValues<Key>())
                if (i.GetKeyDown(k)) line += " down:" + k;
            for (var t = 0; t < i.TouchCount; t++) line += string.Create(CultureInfo.InvariantCulture, $" touch:{i.GetTouch(t).Phase}@{i.GetTouch(t).Position}");
            Frames.Add(line);
        }
    }

    private static (UiTestScene Scene, Digest Digest) NewGame()
    {
        var s = new UiTestScene();
        s.AddButton("Jump", 100, 100, 200, 100);
        return (s, s.Engine.CreateObject("Digest").AddComponent<Digest>());
    }

    [Fact]
    public void WhatThePlayerDidAtTheWindowIsInTheReplayAndPlaysBackToTheSameRun()
    {
        var (live, liveDigest) = NewGame();
        var recording = new ReplayRecording(live.Engine);
        recording.Begin(new Replay { Scene = "window" });
        // The journal is attached after Begin and before the first Apply, so the recording is
        // already open when input arrives.
        live.Engine.Input.Journal = recording;
        var input = new DesktopInput(live.Engine);
        var box = new Letterbox(1920, 1200);
        var state = new DeviceState();
        Action<DeviceState>[] session =
        [
            _ => { },
            d => d.Keys[(int)Key.D] = true,
            d => { d.Keys[(int)Key.D] = true; d.Keys[(int)Key.Space] = true; },
            d => d.Horizontal = -0.35f,
            d => { d.MouseInWindow = true; d.MouseWindowPosition = new Vector2(300, 900); d.MouseDown = true; }, // on the button
            d => { d.MouseInWindow = true; d.MouseWindowPosition = new Vector2(310, 905); d.MouseDown = true; },
            d => { d.MouseInWindow = true; d.MouseWindowPosition = new Vector2(311, 905); },
            d => d.Typed.Append("Ada"),
            _ => { },
        ];
        foreach (var step in session)
        {
            // State is cleared before each step, so a step must set again whatever is still held:
            // D is repeated while Space goes down, and the mouse button is released simply by
            // leaving MouseDown out.
            state.Clear();
            step(state);
            input.Apply(state, box);
            live.Engine.Frame();
        }
        Assert.Equal(["press", "release", "click"], live.Log.Calls);

        var replay = Replay.Parse(recording.ToReplay(session.Length, ReplayOutcome.Unfinished()).Serialize(), "window.zvr");
        var (again, againDigest) = NewGame();
        // The player counts from the new game's scene start, which lines up its frame 0 with the
        // first recorded step.
        var player = new InputScriptPlayer(replay.Input, again.Engine, again.Engine.Time.SceneStartFrame);
        for (var i = 0; i < session.Length; i++)
        {
            // Input has to be applied before Frame, as in the live loop, or Update would see it
            // one frame late.
            player.ApplyFrame();
            again.Engine.Frame();
        }
        Assert.Equal(liveDigest.Frames, againDigest.Frames);
        Assert.Equal(live.Log.Calls, again.Log.Calls);
    }
}
