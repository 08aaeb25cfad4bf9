/*
 * Checks how a SkeletonAnimation plays, queues, layers, fades and draws skeletal animations, and
 * how its AnimationState raises events and reuses track entries. Make builds an engine with one
 * figure but runs no frame, so a test sets its animations first and then steps time with Frames at
 * 1/60 s each. Tracks hold a current entry and a queue; a higher track is applied over a lower
 * one. Tests read back the entry, the bones and slots of the skeleton, the events heard or the
 * draw list. The last test drives an AnimationState directly with Update and needs no engine.
 */
using System.Numerics;
using Zarvo.Platform;

namespace Zarvo.Platform.Tests.Animation;

public class SkeletonAnimationTests
{
    // Times sit between frames (1/60 s) so no check depends on float rounding at a boundary.
    private const string Figure = """
    {
      "mix": 0,
      "bones": [
        { "name": "root" },
        { "name": "arm", "parent": "root", "x": 1, "rotation": 10 }
      ],
      "slots": [
        { "name": "body", "bone": "root", "attachments": { "body": { "sprite": "body" }, "alt": { "sprite": "alt" } } },
        { "name": "hand", "bone": "arm", "color": "#FF0000", "attachments": { "hand": { "sprite": "hand", "x": 0.5 } } }
      ],
      "events": ["Tick", "Reset"],
      "animations": {
        "Swing": {
          "bones": { "arm": { "rotate": [ { "time": 0, "angle": 0 }, { "time": 0.5, "angle": 90 } ] } },
          "events": [ { "time": 0.26, "name": "Tick" } ]
        },
        "Once": { "duration": 0.5, "events": [ { "time": 0.26, "name": "Tick" } ] },
        "Walk": {
          "bones": {
            "root": { "translate": [ { "time": 0, "x": 0 }, { "time": 1, "x": 1 } ] },
            "arm": { "rotate": [ { "time": 0, "angle": 0 }, { "time": 1, "angle": 90 } ] }
          }
        },
        "Aim": {
          "duration": 0.5,
          "bones": { "arm": { "rotate": [ { "time": 0, "angle": 45 } ] } },
          "slots": { "body": { "attachment": [ { "time": 0, "name": "alt" } ] } }
        }
      }
    }
    """;

    /// <summary>
    /// Returns before any frame has run, so a track set by the test starts at zero and n frames
    /// later stands at n/60 s.
    /// </summary>
    private static (Engine, SkeletonAnimation) Make(string json = Figure)
    {
        var engine = new Engine();
        var go = engine.CreateObject("Hero");
        var figure = go.AddComponent<SkeletonAnimation>();
        figure.skeletonDataAsset = SkeletonJson.Read("hero", json, "skeletons/hero.json");
        return (engine, figure);
    }

    private static void Frames(Engine engine, int n)
    {
        for (var i = 0; i < n; i++) engine.Frame();
    }

    /// <summary>
    /// Delay 0 means "at the end of the current cycle", here 1.0 s because the loop is in its
    /// second 0.5 s pass when the entry is queued. Frame 62 is at 1.033 s, so the new entry has
    /// already played 2/60 s.
    /// </summary>
    [Fact]
    public void QueuedWithDelayZeroStartsWhenTheLoopEndsItsCurrentCycle()
    {
        var (engine, figure) = Make();
        var state = figure.AnimationState;
        state.SetAnimation(0, "Swing", true);
        Frames(engine, 40); // 0.667 s: in the second 0.5 s cycle
        var queued = state.AddAnimation(0, "Once", false, 0);
        Frames(engine, 18); // 0.967 s
        Assert.Equal("Swing", state.GetCurrent(0)!.Name);
        Frames(engine, 4); // 1.033 s
        Assert.Same(queued, state.GetCurrent(0));
        Assert.Equal(2f / 60f, queued.TrackTime, 3);
    }

    /// <summary>
    /// The delay counts from the start of the previous entry, not from its end: 0.8 s, although
    /// "Once" lasts 0.5 s. Time left over at the switch carries on into the new entry, so at 0.833
    /// s it is 0.033 s old.
    /// </summary>
    [Fact]
    public void QueuedWithPositiveDelayStartsThatLongAfterTheEntryBeforeItStarted()
    {
        var (engine, figure) = Make();
        var state = figure.AnimationState;
        state.SetAnimation(0, "Once", false);
        state.AddAnimation(0, "Swing", true, 0.8f);
        Frames(engine, 47); // 0.783 s: "Once" has ended but holds until the delay is up
        Assert.Equal("Once", state.GetCurrent(0)!.Name);
        Assert.True(state.GetCurrent(0)!.IsComplete);
        Frames(engine, 3); // 0.833 s
        var current = state.GetCurrent(0)!;
        Assert.Equal("Swing", current.Name);
        Assert.True(current.Loop);
        Assert.Equal(0.8333f - 0.8f, current.TrackTime, 2);
    }

    /// <summary>
    /// The 96 frames run far beyond the end of "Once", which then holds its pose without raising
    /// its event again. "Swing" has its next Tick at 1.76 s, after the last frame.
    /// </summary>
    [Theory]
    [InlineData(true, 3)]   // 1.6 s of a 0.5 s loop: passes 0.26, 0.76, 1.26
    [InlineData(false, 1)]
    public void EventsFireOncePerPassEveryCycleOfALoop(bool loop, int expected)
    {
        var (engine, figure) = Make();
        var heard = new List<(string Anim, string Event)>();
        figure.AnimationState.Event += (entry, e) => heard.Add((entry.Name, e.Name));
        figure.AnimationState.SetAnimation(0, loop ? "Swing" : "Once", loop);
        Frames(engine, 96);
        Assert.Equal(expected, heard.Count);
        Assert.All(heard, h => Assert.Equal("Tick", h.Event));
    }

    /// <summary>
    /// At a wrap the old cycle's end and the new cycle's start fall on the same moment, and both
    /// events must be heard, the end first. That gives A at 0, B and A at 0.5, B and A at 1.0.
    /// </summary>
    [Fact]
    public void EventsAtTimeZeroAndAtTheEndFireOnEachPass()
    {
        const string json = """
        { "mix": 0, "bones": [ { "name": "root" } ], "events": ["A", "B"],
          "animations": { "L": { "duration": 0.5, "events": [ { "time": 0, "name": "A" }, { "time": 0.5, "name": "B" } ] } } }
        """;
        var (engine, figure) = Make(json);
        var heard = new List<string>();
        figure.AnimationState.Event += (_, e) => heard.Add(e.Name);
        figure.AnimationState.SetAnimation(0, "L", true);
        Frames(engine, 70); // 1.167 s: cycles start at 0, 0.5, 1.0
        Assert.Equal(new[] { "A", "B", "A", "B", "A" }, heard);
    }

    [Fact]
    public void TrackOneWinsForTheBonesItKeysAndTrackZeroShowsThroughElsewhere()
    {
        var (engine, figure) = Make();
        var state = figure.AnimationState;
        state.SetAnimation(0, "Walk", true);
        state.SetAnimation(1, "Aim", false);
        Frames(engine, 30); // 0.5 s into both
        var skeleton = figure.Skeleton;
        // Keyed angles are added to the bone's setup rotation of 10, so 45 becomes 55. Aim has no
        // key for the root, which therefore keeps Walk's position: 0.5 s of a 1 s move from 0 to
        // 1.
        Assert.Equal(10f + 45f, skeleton.FindBone("arm")!.Rotation, 3);
        Assert.Equal(0.5f, skeleton.FindBone("root")!.X, 2);
        Assert.Equal("alt", skeleton.FindSlot("body")!.Attachment!.Name);

        state.ClearTrack(1);
        Assert.Null(state.GetCurrent(1));
        // Clearing the track changes the pose only with the next frame. The arm is then Walk's at
        // 31/60 s, and the body slot goes back to its setup attachment because Walk keys no
        // attachment.
        Frames(engine, 1);
        Assert.Equal(10f + 90f * (31f / 60f), skeleton.FindBone("arm")!.Rotation, 1);
        Assert.Equal("body", skeleton.FindSlot("body")!.Attachment!.Name);
    }

    /// <summary>
    /// Clears after 0.083 s, before the first Tick at 0.26 s. Swing and the queued "Once" both
    /// carry that event, so hearing nothing during the next second shows that neither is still
    /// running.
    /// </summary>
    [Fact]
    public void ClearTrackDropsItsQueueAndStopsItsEvents()
    {
        var (engine, figure) = Make();
        var state = figure.AnimationState;
        var heard = 0;
        state.Event += (_, _) => heard++;
        state.SetAnimation(1, "Swing", true);
        state.AddAnimation(1, "Once", false, 0);
        Frames(engine, 5);
        state.ClearTrack(1);
        Frames(engine, 60);
        Assert.Null(state.GetCurrent(1));
        Assert.Equal(0, heard);
    }

    /// <summary>
    /// Ten frames stop short of the first Tick, so "before" could rise only if its listener
    /// survived the rebuild. Twenty frames of "Once" then pass 0.26 s, and that one event must
    /// reach the new listener alone.
    /// </summary>
    [Fact]
    public void RebuildDropsTracksAndListenersAndANewListenerHearsTheNextEvent()
    {
        var (engine, figure) = Make();
        var before = 0;
        figure.AnimationState.Event += (_, _) => before++;
        figure.AnimationState.SetAnimation(0, "Swing", true);
        Frames(engine, 10);

        figure.Rebuild();
        Assert.Null(figure.AnimationState.GetCurrent(0));
        var after = new List<string>();
        // Reads AnimationState from the figure again after Rebuild; listeners and tracks set up
        // before it are gone and must be set again.
        figure.AnimationState.Event += (_, e) => after.Add(e.Name);
        figure.AnimationState.SetAnimation(0, "Once", false);
        Frames(engine, 20);

        Assert.Equal(0, before);
        Assert.Equal(new[] { "Tick" }, after);
    }

    /// <summary>
    /// Unlike listeners on AnimationState.Event, subscribers to OnRebuild outlive a rebuild, so
    /// code can use it to set up the figure again. Assigning the data, forcing Initialize and
    /// running a frame must together cause one rebuild, not several.
    /// </summary>
    [Fact]
    public void SwappingTheSkeletonDataRebuildsAndKeepsRebuildSubscribers()
    {
        var (engine, figure) = Make();
        var costume = SkeletonJson.Read("hero2", Figure.Replace("\"sprite\": \"body\"", "\"sprite\": \"body2\""), "skeletons/hero2.json");
        var rebuilt = 0;
        figure.OnRebuild += _ => rebuilt++;
        figure.skeletonDataAsset = costume;
        figure.Initialize(true);
        Frames(engine, 1);
        Assert.Equal(1, rebuilt);
        Assert.Same(costume, figure.AnimationState.Data);
        Assert.Equal("body2", figure.GetDrawList()[0].Attachment.SpriteName);
    }

    /// <summary>
    /// The comparison works in both directions: the extra bone "tail" is in b and reported as
    /// lacking in a, while "Aim" and "Reset" are in a and lacking in b. Two skeletons that differ
    /// only in their own name give null.
    /// </summary>
    [Theory]
    [InlineData("\"rotation\": 10 }", "\"rotation\": 10 }, { \"name\": \"tail\", \"parent\": \"root\" }", "skeleton 'a' has no bone named 'tail'")]
    [InlineData("\"Aim\": {", "\"Point\": {", "no animation named 'Aim'")]
    [InlineData("[\"Tick\", \"Reset\"]", "[\"Tick\"]", "no event named 'Reset'")]
    public void CostumesThatDifferInANameAreTold(string from, string to, string expected)
    {
        var a = SkeletonJson.Read("a", Figure, "a.json");
        var b = SkeletonJson.Read("b", Figure.Replace(from, to), "b.json");
        Assert.Null(a.DifferenceFrom(SkeletonJson.Read("c", Figure, "c.json")));
        Assert.Contains(expected, a.DifferenceFrom(b));
    }

    /// <summary>
    /// The listener changes the track while its events are still being raised. B is due in the same
    /// frame as A, but belongs to the replaced entry, so it must be dropped.
    /// </summary>
    [Fact]
    public void AListenerThatReplacesTheAnimationStopsTheOldEntrysEvents()
    {
        const string json = """
        { "mix": 0, "bones": [ { "name": "root" } ], "events": ["A", "B"],
          "animations": { "Jump": { "duration": 1, "events": [ { "time": 0.1, "name": "A" }, { "time": 0.11, "name": "B" } ] },
                          "Land": { "duration": 1 } } }
        """;
        var (engine, figure) = Make(json);
        var heard = new List<string>();
        figure.AnimationState.Event += (_, e) =>
        {
            heard.Add(e.Name);
            if (e.Name == "A") figure.AnimationState.SetAnimation(0, "Land", false);
        };
        figure.AnimationState.SetAnimation(0, "Jump", false);
        Frames(engine, 30); // both events lie inside one frame (0.1 to 0.1167)
        Assert.Equal(new[] { "A" }, heard);
        Assert.Equal("Land", figure.AnimationState.GetCurrent(0)!.Name);
    }

    [Fact]
    public void NothingAdvancesAtTimeScaleZero()
    {
        var (engine, figure) = Make();
        var heard = 0;
        figure.AnimationState.Event += (_, _) => heard++;
        var entry = figure.AnimationState.SetAnimation(0, "Swing", true);
        Frames(engine, 6);
        var time = entry.TrackTime;
        var angle = figure.Skeleton.FindBone("arm")!.Rotation;
        engine.Time.TimeScale = 0;
        Frames(engine, 120);
        Assert.Equal(time, entry.TrackTime);
        Assert.Equal(angle, figure.Skeleton.FindBone("arm")!.Rotation);
        Assert.Equal(0, heard);
        engine.Time.TimeScale = 1;
        // Six frames before the pause and ten after make 0.267 s, just past the Tick at 0.26 s.
        // The event is heard only if the track goes on from where it stopped.
        Frames(engine, 10);
        Assert.Equal(1, heard);
    }

    [Fact]
    public void ACrossFadeBlendsFromTheOldPoseToTheNew()
    {
        var (engine, figure) = Make(Figure.Replace("\"mix\": 0", "\"mix\": 0.2"));
        var state = figure.AnimationState;
        // SetAnimation returns the entry, whose MixDuration can still be changed before the next
        // frame. Zero overrides the skeleton's 0.2 s here, so the arm starts at its full 45
        // degrees and the later fade has a known starting pose.
        state.SetAnimation(0, "Aim", false).MixDuration = 0; // arm at +45
        Frames(engine, 2);
        var swing = state.SetAnimation(0, "Swing", true);
        Assert.Equal(0.2f, swing.MixDuration);
        Frames(engine, 6); // 0.1 s: halfway through the fade, Swing at 0.1 s = 18 degrees
        var arm = figure.Skeleton.FindBone("arm")!;
        Assert.Equal(10f + (45f + 18f) / 2f, arm.Rotation, 1);
        Frames(engine, 12); // fade over: Swing alone at 0.3 s
        Assert.Equal(10f + 54f, arm.Rotation, 1);
        // A finished fade lets go of the entry it came from, which the entry reuse tested below
        // depends on.
        Assert.Null(swing.MixingFrom);
    }

    /// <summary>
    /// The name is checked when the animation is set, not when a frame plays it, so the exception
    /// arises at the call that has the wrong name.
    /// </summary>
    [Fact]
    public void AnUnknownAnimationNameNamesTheSkeletonAndTheName()
    {
        var (_, figure) = Make();
        var e = Assert.Throws<ArgumentException>(() => figure.AnimationState.SetAnimation(0, "Jmp", true));
        Assert.Contains("'hero'", e.Message);
        Assert.Contains("'Jmp'", e.Message);
    }

    /// <summary>
    /// Follows one attachment through the whole chain: attachment offset, bone, then the object's
    /// scale and position. With the mirrored scale the local x of about 1.492 is taken from 5, and
    /// the local y of about 0.087 is added to 2.
    /// </summary>
    [Fact]
    public void DrawListComposesObjectBoneAndAttachmentAndMultipliesColours()
    {
        var (engine, figure) = Make();
        figure.Transform.LocalPosition = new Vector3(5, 2, 0);
        figure.Transform.LocalScale = new Vector3(-1, 1, 1); // mirrored, as a hero facing left
        figure.color = new Color(1, 1, 1, 0.5f);
        Frames(engine, 1);
        var list = figure.GetDrawList();
        Assert.Equal(2, list.Count);
        Assert.Equal("body", list[0].Attachment.Name);
        ref readonly var hand = ref list[1];
        Assert.Equal(1, hand.SlotIndex);
        // The hand sits 0.5 along the arm, which is 1 along the root and turned by 10 degrees.
        var a = 10f * Mathx.Deg2Rad;
        var local = new Vector2(1 + 0.5f * MathF.Cos(a), 0.5f * MathF.Sin(a));
        // Transforming the zero vector yields the translation of the matrix, which is where the
        // attachment's origin lands in the world.
        var world = Vector2.Transform(Vector2.Zero, hand.World);
        Assert.Equal(5 - local.X, world.X, 4);
        Assert.Equal(2 + local.Y, world.Y, 4);
        // The slot's red (1, 0, 0, 1) times the figure's (1, 1, 1, 0.5) gives half-transparent
        // red.
        Assert.Equal(new Color(1, 0, 0, 0.5f), hand.Color);
    }

    [Fact]
    public void AdvancingAndDrawingAllocateNothingOnceRunning()
    {
        var (engine, figure) = Make();
        figure.AnimationState.SetAnimation(0, "Walk", true);
        figure.AnimationState.SetAnimation(1, "Swing", true);
        // A static lambda captures nothing, so the listener itself cannot add allocations to the
        // measurement while events still have someone to call.
        figure.AnimationState.Event += static (_, _) => { };
        Frames(engine, 120); // every path warmed up: cycles wrap, events fire, the draw list has grown
        figure.GetDrawList();
        var allocated = Allocations.Least(() =>
        {
            Frames(engine, 120);
            for (var i = 0; i < 10; i++) figure.GetDrawList();
        });
        // Any allocation per frame would be at least 24 bytes × 120; the runtime's own work may
        // add a few hundred bytes now and then.
        Assert.InRange(allocated, 0, 1024);
    }

    [Fact]
    public void ChangingAnimationsEveryFrameAllocatesNothingOnceRunning()
    {
        var (engine, figure) = Make();
        var state = figure.AnimationState;
        state.DefaultMix = 0.1f; // changes fade, so entries are mixed from and faded out too
        var frame = 0;
        // Counts on across passes through the captured frame variable, so the measured pass
        // continues the pattern of the warm-up. Track 0 is replaced in each frame, which drops the
        // "Once" queued a frame earlier and cuts the six-frame fade short. Track 1 plays Aim from
        // remainder 2 and is cleared at remainder 0.
        void Pass(int frames)
        {
            for (var i = 0; i < frames; i++, frame++)
            {
                state.SetAnimation(0, frame % 2 == 0 ? "Walk" : "Swing", true);
                state.AddAnimation(0, "Once", false, 0);
                if (frame % 5 == 0) state.ClearTrack(1);
                else if (frame % 5 == 2) state.SetAnimation(1, "Aim", false);
                engine.Frame();
            }
        }
        Pass(120);
        var allocated = Allocations.Least(() => Pass(120));
        // A new entry per change would be far above this (two or three changes a frame × 120).
        Assert.InRange(allocated, 0, 1024);
    }

    /// <summary>
    /// Track entries are reused, so an entry kept by a caller may later stand for another
    /// animation. The test follows which entries the state still needs, as current, queued or
    /// fading out, and checks that only the others come back, and not before another Update.
    /// </summary>
    [Fact]
    public void AnEntryIsHandedOutAgainOnlyOnceNothingOfTheStateRefersToIt()
    {
        var data = SkeletonJson.Read("hero", Figure, "skeletons/hero.json");
        var state = new AnimationState(data) { DefaultMix = 0.5f };

        var walk = state.SetAnimation(0, "Walk", true);
        state.Update(0.1f);
        var swing = state.SetAnimation(0, "Swing", true);      // fades from walk
        var queued = state.AddAnimation(0, "Once", false, 0);
        var aim = state.SetAnimation(0, "Aim", false);         // fades from swing; walk and the queue are let go
        Assert.Same(swing, aim.MixingFrom);
        // Let go in this frame, but not handed out again before the next advance.
        var sameFrame = state.AddAnimation(0, "Walk", true, 0);
        Assert.DoesNotContain(sameFrame, new[] { walk, swing, queued, aim });

        state.Update(0.01f);
        var a = state.AddAnimation(0, "Walk", true, 0.2f);
        var b = state.AddAnimation(0, "Swing", false, 0.3f);
        // Compared as sets and by reference: which of the two free entries comes back first does
        // not matter. Swing is not among them, because aim has faded for just 0.01 of its 0.5 s
        // and still needs it.
        Assert.Equal(new HashSet<TrackEntry>(new[] { walk, queued }, ReferenceEqualityComparer.Instance),
            new HashSet<TrackEntry>(new[] { a, b }, ReferenceEqualityComparer.Instance));
        // A reused entry starts afresh, as a new one would.
        Assert.Equal("Walk", a.Name);
        Assert.True(a.Loop);
        Assert.Equal(0.2f, a.Delay);
        Assert.Equal(0f, a.TrackTime);
        Assert.Equal(0f, a.MixTime);
        Assert.Equal(1f, a.TimeScale);
        Assert.Equal(0.5f, a.MixDuration);
        Assert.Null(a.MixingFrom);
        Assert.Same(b, a.Next);
        Assert.Null(b.Next);
        Assert.Same(swing, aim.MixingFrom);

        // A cleared entry keeps fading out: it is not reused until the fade is over.
        state.ClearTrack(0);
        state.Update(0.1f);
        var during = state.SetAnimation(1, "Walk", true);
        Assert.NotSame(aim, during);
        state.Update(0.5f);  // the fade ends: aim is let go
        // The Update that ends the fade releases aim; one more is needed before it can be handed
        // out, the same rule as for the entries released earlier.
        state.Update(0.01f);
        var later = new List<TrackEntry>();
        // Asks for more entries than the test has met so far, so aim turns up whatever the order
        // of reuse. The entry "during" is still current on track 1 and must not be among them.
        for (var i = 0; i < 8; i++) later.Add(state.AddAnimation(1, "Once", false, 0));
        Assert.Contains(aim, later);
        Assert.DoesNotContain(during, later);
    }
}
