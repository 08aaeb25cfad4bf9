/*
 * Plays the game through ReplayRig and checks what the replay keeper records and what its library
 * leaves on disk. Most tests go from the menu into the level, run a script and leave again,
 * because the best run is written on leaving and not while the level-complete screen is up. The
 * library tests skip the game and add a one-frame Replay to a temporary folder. Where the disk
 * itself matters, a file is loaded again or a second ReplayLibrary is opened on the same folder,
 * so that nothing remembered by the first can answer. With a background writer, Flush has to come
 * before such a check.
 */
using Zarvo.Game.Replays;
using Zarvo.Platform;

namespace Zarvo.Game.Tests.Replays;

/// <summary>
/// ReplayRig resets static state and points Utils at its own engine, so these tests must not run
/// beside others that do the same; xUnit runs the tests of one collection one after another.
/// </summary>
[Collection("GameStatics")]
public class ReplayKeeperTests
{
    [Fact]
    public void ARunRecordedByTheGameFromTheMenuVerifiesToTheSameOutcome()
    {
        using var rig = new ReplayRig();
        // 37 menu frames instead of the usual 20 make the level start at another engine frame, so
        // the outcome must not depend on how long the player stayed in the menu.
        var hero = rig.PlayFromMenu(ReplayRig.Script(), menuFrames: 37);
        Assert.True(hero.GameOverScreen!.ActiveSelf);
        var outcome = rig.Keeper.Outcome;
        Assert.True(outcome.Finished);
        Assert.Equal((3, hero.coinsCollected), (outcome.Stars, outcome.Coins));

        // The level-complete screen tells the run's time; this first run is the best.
        var text = hero.GameOverScreen.Transform.Find("Card/RunTimeText")!.GameObject.GetComponent<Text>()!;
        Assert.Equal($"TIME {ReplayKeeper.FormatTime(outcome.Time)}   NEW BEST!", text.text);
        var path = rig.Keeper.Library!.BestPath(ReplayRig.Level);
        Assert.False(File.Exists(path), "nothing is written in the frames of the level-complete screen");

        rig.LeaveLevel();
        var best = rig.Keeper.Library.Best(ReplayRig.Level)!;
        Assert.Equal(outcome, best.Outcome);
        // GoalFrame counts from zero, so a goal on frame 599 makes a run of 600 frames. The five
        // frames PlayFromMenu runs after the goal are not part of the kept run.
        Assert.Equal(outcome.GoalFrame + 1, best.Frames);
        Assert.Equal(best.Frames, best.Poses.Length);
        var reread = Replay.Load(path);
        // The verified replay is the one read from the file, so the comparison covers the written
        // text as well as the recording in memory.
        Assert.Equal(outcome, ReplayVerifier.Run(reread, GameBoot.DefaultContentRoot));
    }

    [Fact]
    public void AReplayCarriesThePlayersKeyBindingsSoItsKeysMeanWhatTheyMeantWhenItIsRunAgain()
    {
        using var rig = new ReplayRig();
        // The key is rebound before the level is loaded, so the binding is already in force when
        // the run's recording starts.
        PlayerSettings.Of(rig.Engine).Bindings.Bind(GameAction.Jump, 0, Key.K);
        rig.Engine.Scenes.LoadScene(ReplayRig.Level);
        rig.Engine.Frame();
        var replay = rig.Keeper.CurrentReplay();
        // Going through Serialize and Parse shows that the binding travels in the replay's text
        // and not through a shared object.
        var again = ReplayVerifier.Start(Replay.Parse(replay.Serialize(), "r.zvr"), GameBoot.DefaultContentRoot);
        Assert.Equal(Key.K, PlayerSettings.Of(again).Bindings.Get(GameAction.Jump, BindingDevice.Keyboard, 0));
        // Without a file path, the settings of the verifying engine have no player's file to save
        // over.
        Assert.Null(PlayerSettings.Of(again).FilePath);
    }

    [Fact]
    public void TheBestRunIsKeptOverAWorseLaterOneAndEveryAttemptGoesIntoTheRotation()
    {
        using var rig = new ReplayRig();
        var script = ReplayRig.Script();
        rig.PlayFromMenu(script);
        var best = rig.Keeper.Outcome;

        // The same run set off a moment later (a whole number of fixed-step cycles): the same stars, a longer time.
        var slower = new InputScript();
        // Each event moves by the same 12 frames, so one at frame 40 comes at 52 and the gaps
        // between presses stay as they were. At 60 frames a second that is 0.2 seconds more.
        foreach (var e in script.Events) slower.Add(e with { Frame = e.Frame + 12 });
        rig.Engine.Scenes.LoadScene("ZV QM MENU");
        var hero = rig.PlayFromMenu(slower);
        Assert.True(hero.GameOverScreen!.ActiveSelf, "the slower run still finishes");
        var later = rig.Keeper.Outcome;
        Assert.True(later.Finished);
        Assert.True(later.Time > best.Time, $"{later.Time} should be longer than {best.Time}");
        Assert.Equal(best, rig.Keeper.Library!.Best(ReplayRig.Level)!.Outcome);
        var text = hero.GameOverScreen.Transform.Find("Card/RunTimeText")!.GameObject.GetComponent<Text>()!;
        Assert.Equal($"TIME {ReplayKeeper.FormatTime(later.Time)}   BEST {ReplayKeeper.FormatTime(best.Time)}", text.text);

        // A fresh library reads the same best from the disk.
        rig.LeaveLevel();
        Assert.Equal(best, new ReplayLibrary(rig.Folder).Best(ReplayRig.Level)!.Outcome);

        // Both finished runs are in the rotation; the menu visits are not runs.
        var recent = rig.Keeper.Library.RecentFiles();
        Assert.Equal(2, recent.Count);
        // The list runs from the oldest number to the newest, so the last entry is the slower run.
        // It is kept here although it did not replace the best.
        Assert.Equal(later, Replay.Load(recent[^1].Path).Outcome);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // as the program writes: the files on their own thread, the rotation kept in memory meanwhile
    public void AnAbandonedAttemptIsKeptUnfinishedAndTheRotationKeepsTheLastFive(bool writeInBackground)
    {
        using var rig = new ReplayRig(writeInBackground: writeInBackground);
        // The attempts are numbered 1 to 7 and differ in length by one frame each, so the newest
        // file can be told from the others by its frame count.
        for (var attempt = 0; attempt < 7; attempt++)
        {
            rig.Engine.Scenes.LoadScene(ReplayRig.Level);
            rig.Engine.Frame();
            for (var i = 0; i < 30 + attempt; i++) rig.Engine.Frame();
            rig.Engine.Scenes.LoadScene("ZV QM MENU");
            rig.Engine.Frame();
        }
        // With the background writer, files may still be waiting in the queue; Flush makes the
        // disk catch up before it is read.
        rig.Keeper.Library!.Flush();
        var recent = rig.Keeper.Library.RecentFiles();
        // Seven attempts with five kept drop numbers 1 and 2, which leaves 3, 4, 5, 6 and 7.
        Assert.Equal(Enumerable.Range(3, 5).Select(n => (long)n), recent.Select(r => r.Number));
        var last = Replay.Load(recent[^1].Path);
        Assert.False(last.Outcome.Finished);
        Assert.Equal(30 + 6 + 1, last.Frames); // the frame that asked for the menu is the scene's last
        Assert.Null(rig.Keeper.Library.Best(ReplayRig.Level));
    }

    [Fact]
    public void TheRotationListedAheadOnTheWritersThreadGoesOnFromTheRunsAlreadyKept()
    {
        var folder = Directory.CreateTempSubdirectory("zarvo-replays-").FullName;
        try
        {
            var run = new Replay { Scene = ReplayRig.Level, Frames = 1 };
            var before = new ReplayLibrary(folder);
            for (var i = 0; i < 7; i++) before.AddRecent(run);
            // Declared inside the try block, the queue is disposed before the finally block
            // deletes the folder its thread writes to.
            using var writes = new FileWriteQueue();
            var library = new ReplayLibrary(folder, writes);
            library.ListRecentAhead();
            library.Flush();
            // The seven earlier runs left 3 to 7 on disk, so the next number is 8. Starting again
            // from 1 would mix new runs with old ones.
            Assert.EndsWith("recent-000008" + ReplayLibrary.Extension, library.AddRecent(run));
            library.Flush();
            Assert.Equal([4L, 5, 6, 7, 8], new ReplayLibrary(folder).RecentFiles().Select(r => r.Number));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void AWriteOffTheGameThreadThatFailsIsToldInTheLogAndRemovesNoOlderRun()
    {
        var folder = Directory.CreateTempSubdirectory("zarvo-replays-").FullName;
        try
        {
            using var writes = new FileWriteQueue();
            var log = new List<string>();
            var library = new ReplayLibrary(folder, writes) { Log = log.Add };
            var run = new Replay { Scene = ReplayRig.Level, Frames = 1 };
            // This fills the rotation exactly, so a sixth run that was written would push out
            // number 1.
            for (var i = 0; i < ReplayLibrary.RecentKept; i++) library.AddRecent(run);
            // The sixth run's file cannot be made: a folder stands in its place.
            var blocked = Path.Combine(folder, "recent-000006" + ReplayLibrary.Extension);
            Directory.CreateDirectory(blocked);
            // AddRecent returns the path even though the write fails, since the writing happens
            // later on the queue's thread. The log is where the failure shows.
            Assert.Equal(blocked, library.AddRecent(run));
            library.Flush();

            Assert.Single(log, l => l.StartsWith($"Replays: could not write {blocked}: ", StringComparison.Ordinal));
            // Number 1 is still there: an old run may go only once the new one is on disk, or a
            // failing disk would empty the rotation run by run.
            Assert.Equal([1L, 2, 3, 4, 5], new ReplayLibrary(folder).RecentFiles().Select(r => r.Number));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void ADamagedBestRunIsSetAsideAndThePreviousCopyUsed()
    {
        using var rig = new ReplayRig();
        rig.PlayFromMenu(ReplayRig.Script());
        var outcome = rig.Keeper.Outcome;
        rig.LeaveLevel();
        var path = rig.Keeper.Library!.BestPath(ReplayRig.Level);
        var good = File.ReadAllBytes(path);
        File.WriteAllBytes(AtomicFile.PreviousCopyPath(path), good);
        // Half of the bytes stand for a write that was cut off, while the previous copy made above
        // stays whole.
        File.WriteAllBytes(path, good.AsSpan(0, good.Length / 2).ToArray());

        // A new library holds no best run in memory, so it has to read the damaged file and fall
        // back to the copy.
        var library = new ReplayLibrary(rig.Folder);
        var log = new List<string>();
        library.Log = log.Add;
        Assert.Equal(outcome, library.Best(ReplayRig.Level)!.Outcome);
        Assert.True(File.Exists(path + ".damaged-1"));
        Assert.Contains(log, l => l.Contains("damaged", StringComparison.Ordinal));
    }

    [Fact]
    public void TheGhostRunsTheBestRunsPosesAndTheSettingTurnsItOff()
    {
        using var rig = new ReplayRig();
        rig.PlayFromMenu(ReplayRig.Script());
        var best = rig.Keeper.Library!.Best(ReplayRig.Level)!;

        rig.Engine.Scenes.LoadScene(ReplayRig.Level);
        rig.Engine.Frame();
        var ghost = rig.Engine.Find("ReplayGhost")!;
        // With neither collider nor body the ghost cannot touch the hero or the level, so showing
        // it cannot change the run being recorded.
        Assert.Null(ghost.GetComponent<Collider2D>());
        Assert.Null(ghost.GetComponent<Rigidbody2D>());
        for (var i = 0; i < 300; i++) rig.Engine.Frame();
        // SceneFrame is a count and Poses is indexed from zero: at a SceneFrame of 300 the ghost
        // stands at Poses[299].
        var pose = best.Poses[rig.Engine.Time.SceneFrame - 1];
        Assert.Equal((pose.X, pose.Y), (ghost.Transform.Position.X, ghost.Transform.Position.Y));
        // A pose holds its animation as an index into the replay's PoseAnimations, not as a name.
        Assert.Equal(best.PoseAnimations[pose.Animation], ghost.GetComponent<SkeletonAnimation>()!.AnimationState.GetCurrent(0)!.Name);

        rig.Keeper.Settings.Ghost = false;
        rig.Engine.Scenes.LoadScene(ReplayRig.Level);
        rig.Engine.Frame();
        Assert.Null(rig.Engine.Find("ReplayGhost"));
        Assert.False(ReplaySettings.Load(Path.Combine(rig.Keeper.Library.Folder, ReplaySettings.FileName)).Ghost);
    }

    [Fact]
    public void RecordingAndTheGhostAllocateNothingInASteadyFrame()
    {
        using var rig = new ReplayRig();
        rig.PlayFromMenu(ReplayRig.Script());
        rig.Engine.Scenes.LoadScene(ReplayRig.Level);
        rig.Engine.Frame();
        Assert.NotNull(rig.Engine.Find("ReplayGhost"));
        var journal = rig.Engine.Input.Journal!;
        // The first frames after a load may allocate once for buffers and caches, so they are run
        // before measuring.
        for (var i = 0; i < 30; i++) rig.Engine.Frame();
        var quiet = 0;
        var allocated = Allocations.Least(() =>
        {
            // The tally is reset inside the body, so it belongs to one pass even when the body is
            // run more than once.
            quiet = 0;
            var bytes = 0L;
            for (var i = 0; i < 100; i++)
            {
                var made = rig.Engine.ObjectsCreated;
                var lines = rig.Engine.Log.LinesWritten;
                var before = GC.GetAllocatedBytesForCurrentThread();
                // One event per frame puts the recording of input under the measurement too;
                // otherwise only poses would be recorded.
                journal.Record(InputEvent.KeyUp(0, Key.F12)); // what a host reports of the player's keys
                rig.Engine.Frame();
                var after = GC.GetAllocatedBytesForCurrentThread();
                // A frame that created an object or wrote a log line allocates for reasons other
                // than recording or the ghost, so it is left out.
                if (made != rig.Engine.ObjectsCreated || lines != rig.Engine.Log.LinesWritten) continue;
                quiet++;
                bytes += after - before;
            }
            return bytes;
        });
        // Skipped frames add no bytes, so without this check a pass in which all were skipped
        // would look free of allocations.
        Assert.True(quiet > 50, $"most frames measured are quiet ({quiet} of 100)");
        Assert.Equal(0, allocated);
        var replay = rig.Keeper.CurrentReplay();
        Assert.True(replay.Input.Events.Count >= 100 && replay.Poses.Length == replay.Frames);
    }
}
