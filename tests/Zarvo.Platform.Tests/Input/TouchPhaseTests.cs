/*
 * Checks which phase a touch shows in each frame, depending on when it was set or ended. One test
 * changes the touch from inside a component's Update, the other from outside between frames. In
 * both, phases are collected once per frame and compared as a sequence.
 */
using System.Numerics;
using Zarvo.Platform;

namespace Zarvo.Platform.Tests.Input;

public class TouchPhaseTests
{
    /// <summary>Puts a finger down in one frame's per-frame call and lifts it in a later one, as a key standing in for a finger does.</summary>
    private sealed class Finger : Component
    {
        /// <summary>
        /// The -1 defaults match no frame, so the finger does nothing until the test sets both.
        /// </summary>
        public int downAt = -1, upAt = -1;
        public readonly List<string> Seen = new();

        protected internal override void Update()
        {
            var frame = (int)Time.FrameCount;
            // Reads the touches before changing them, so each entry shows what the frame began
            // with and not the effect of the calls below.
            for (var i = 0; i < Input.TouchCount; i++) Seen.Add(frame + " " + Input.GetTouch(i).Phase);
            if (frame == downAt) Input.SetTouch(3, new Vector2(10, 10));
            if (frame == upAt) Input.EndTouch(3);
        }
    }

    [Fact]
    public void AFingerPutDownOrLiftedDuringAFrameBeginsAndEndsInTheFramesAfter()
    {
        var engine = new Engine();
        var finger = engine.CreateObject("finger").AddComponent<Finger>();
        var start = (int)engine.Time.FrameCount;
        finger.downAt = start + 1;
        finger.upAt = start + 3;
        for (var i = 0; i < 6; i++) engine.Frame();
        // The finger goes down during start + 1 and shows Began one frame later. It is lifted
        // during start + 3, which still reads Stationary, and Ended follows in start + 4.
        Assert.Equal([$"{start + 2} Began", $"{start + 3} Stationary", $"{start + 4} Ended"], finger.Seen);
    }

    [Theory]
    [InlineData(false, new[] { TouchPhase.Began, TouchPhase.Stationary, TouchPhase.Moved, TouchPhase.Stationary, TouchPhase.Ended })]
    [InlineData(true, new[] { TouchPhase.Ended })]   // down and up before any frame saw it: one frame of Ended
    public void FingersSetBetweenFramesKeepTheirPhases(bool tapBetweenFrames, TouchPhase[] phases)
    {
        var engine = new Engine();
        var seen = new List<TouchPhase>();
        engine.BeforeUpdate += () => { for (var i = 0; i < engine.Input.TouchCount; i++) seen.Add(engine.Input.GetTouch(i).Phase); };
        var input = engine.Input;
        if (tapBetweenFrames)
        {
            input.SetTouch(0, new Vector2(5, 5));
            input.EndTouch(0);
            engine.Frame();
            engine.Frame();
        }
        else
        {
            // Setting the same position again, or not setting it at all, gives Stationary; only a
            // different position gives Moved. After Ended the touch is gone, so the sixth frame
            // adds nothing to the five phases.
            input.SetTouch(0, new Vector2(5, 5));
            engine.Frame();
            input.SetTouch(0, new Vector2(5, 5));
            engine.Frame();
            input.SetTouch(0, new Vector2(6, 5));
            engine.Frame();
            engine.Frame();
            input.EndTouch(0);
            engine.Frame();
            engine.Frame();
        }
        Assert.Equal(phases, seen);
    }
}
