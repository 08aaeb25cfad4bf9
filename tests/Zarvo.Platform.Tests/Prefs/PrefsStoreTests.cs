/*
 * Exercises the prefs store, first by itself in memory and on disk, then through an Engine that
 * saves it at the end of a frame, and last with child processes killed in mid-save. The disk tests
 * share one pattern: change a value, save by Save, Frame or Flush, then open a second store on the
 * same folder to see what really reached the disk. Failures are provoked with real files and
 * folders standing in the way of the write, and are read back from IsDirty, the result of the save
 * and the engine's log.
 */
using System.Globalization;

namespace Zarvo.Platform.Tests.Prefs;

public sealed class PrefsStoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for every test case, so no two cases share this folder, and
    /// Dispose removes it with whatever the test left inside.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("zarvo-prefs-").FullName;
    private string FilePath => Path.Combine(_dir, PrefsStore.FileName);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void AbsentKeysReadAsZeroAndEmptyAndIntsAndTextsStayApart()
    {
        var store = PrefsStore.InMemory();
        Assert.Equal((0, "", false), (store.GetInt("Coins"), store.GetString("UserName"), store.HasKey("Coins")));

        store.SetString("Mission2Unlocked", "1");
        Assert.Equal(0, store.GetInt("Mission2Unlocked"));
        store.SetInt("Mission2Unlocked", 1);
        Assert.Equal("", store.GetString("Mission2Unlocked"));
        // The integer took the place of the text under the same key, so one entry is left rather
        // than one of each kind.
        Assert.Equal(1, store.Count);

        store.DeleteKey("Mission2Unlocked");
        Assert.False(store.HasKey("Mission2Unlocked"));
    }

    [Fact]
    public void EverythingSurvivesAReopen()
    {
        var store = PrefsStore.Open(_dir);
        Assert.Null(store.LoadNotice);
        store.SetInt("Coins", -250);
        store.SetInt("max", int.MaxValue);
        store.SetInt("min", int.MinValue);
        store.SetString("UserName", "Zoë \"the\" \\ runner\nline two");
        store.SetString("Empty", "");
        Assert.True(store.Save());

        var again = PrefsStore.Open(_dir);
        Assert.Null(again.LoadNotice);
        Assert.Equal((-250, int.MaxValue, int.MinValue), (again.GetInt("Coins"), again.GetInt("max"), again.GetInt("min")));
        Assert.Equal("Zoë \"the\" \\ runner\nline two", again.GetString("UserName"));
        Assert.True(again.HasKey("Empty"));
        // The key exists but holds a text, so reading it as an integer gives the same 0 as an
        // absent key; only HasKey tells the two apart.
        Assert.Equal(0, again.GetInt("Empty"));
        Assert.Equal(store.ToJson(), again.ToJson());
    }

    [Theory]
    [InlineData("", "not valid JSON")]
    [InlineData("{\"format\": \"zarvo-prefs\", \"version\": 1, \"ints\": {\"Coins\": 1", "not valid JSON")]
    [InlineData("[]", "at $: expected an object")]
    [InlineData("{\"version\": 1, \"ints\": {}, \"texts\": {}}", "at $.format")]
    [InlineData("{\"format\": \"zarvo-prefs\", \"version\": 9, \"ints\": {}, \"texts\": {}}", "at $.version")]
    [InlineData("{\"format\": \"zarvo-prefs\", \"version\": 1, \"ints\": {\"Coins\": \"12\"}, \"texts\": {}}", "at $.ints[\"Coins\"]: expected a 32-bit integer")]
    [InlineData("{\"format\": \"zarvo-prefs\", \"version\": 1, \"ints\": {\"Coins\": 1.5}, \"texts\": {}}", "at $.ints[\"Coins\"]")]
    [InlineData("{\"format\": \"zarvo-prefs\", \"version\": 1, \"ints\": {\"Coins\": 4294967296}, \"texts\": {}}", "at $.ints[\"Coins\"]")]
    [InlineData("{\"format\": \"zarvo-prefs\", \"version\": 1, \"ints\": {}, \"texts\": {\"UserName\": 3}}", "at $.texts[\"UserName\"]: expected a text")]
    [InlineData("{\"format\": \"zarvo-prefs\", \"version\": 1, \"ints\": {\"A\": 1, \"A\": 2}, \"texts\": {}}", "each key once")]
    [InlineData("{\"format\": \"zarvo-prefs\", \"version\": 1, \"ints\": {\"A\": 1}, \"texts\": {\"A\": \"x\"}}", "each key once")]
    [InlineData("{\"format\": \"zarvo-prefs\", \"version\": 1, \"ints\": {}, \"texts\": {}, \"extra\": 1}", "at $.extra")]
    public void ADamagedFileIsSetAsideThePreviousCopyIsUsedAndOneLineSaysSo(string damaged, string expected)
    {
        var first = PrefsStore.Open(_dir);
        first.SetInt("Coins", 100);
        first.Save();
        // The second save is what creates the previous copy: it holds 100 while the main file
        // holds 200. Reading 100 after the damage therefore proves that the value came from that
        // copy.
        first.SetInt("Coins", 200);
        first.Save();
        File.WriteAllText(FilePath, damaged);

        var log = new StringWriter();
        var engine = new Engine(new EngineOptions { Prefs = PrefsStore.Open(_dir), LogSink = log });

        Assert.Equal(100, engine.Prefs.GetInt("Coins"));
        var line = Assert.Single(engine.Log.Lines);
        Assert.Contains(expected, line);
        Assert.Contains(FilePath, line);
        // The damaged bytes are kept unchanged under a numbered name, so a player's file can still
        // be examined after the fallback.
        Assert.Equal(damaged, File.ReadAllText(FilePath + ".damaged-1"));
    }

    [Fact]
    public void TheEngineWritesAtTheEndOfAFrameOnlyWhenSomethingChanged()
    {
        var engine = new Engine(new EngineOptions { Prefs = PrefsStore.Open(_dir) });
        engine.Frame();
        Assert.False(File.Exists(FilePath));

        engine.Prefs.SetInt("Coins", 5);
        Assert.False(File.Exists(FilePath));
        engine.Frame();
        Assert.Equal(5, PrefsStore.Open(_dir).GetInt("Coins"));

        var stamp = File.GetLastWriteTimeUtc(FilePath);
        // Moving the time back an hour makes a rewrite visible: it would stamp the file with the
        // present time, whereas two writes close together could carry equal stamps.
        File.SetLastWriteTimeUtc(FilePath, stamp.AddHours(-1));
        engine.Prefs.SetInt("Coins", 5); // same value: nothing to write
        engine.Frame();
        Assert.Equal(stamp.AddHours(-1), File.GetLastWriteTimeUtc(FilePath));

        engine.Prefs.DeleteAll();
        engine.Frame();
        Assert.Equal(0, PrefsStore.Open(_dir).Count);
    }

    [Fact]
    public void AFailingDiskIsLoggedOnceAndTheChangesStayPending()
    {
        // The data folder path runs through a plain file, so no save can succeed.
        var blocker = Path.Combine(_dir, "blocker");
        File.WriteAllText(blocker, "");
        var engine = new Engine(new EngineOptions { Prefs = PrefsStore.Open(Path.Combine(blocker, "data")) });
        engine.Prefs.SetInt("Coins", 7);
        // The save keeps failing over these 200 frames, yet the log may hold one line about it,
        // not one per frame.
        for (var i = 0; i < 200; i++) engine.Frame();

        Assert.True(engine.Prefs.IsDirty);
        Assert.Single(engine.Log.Lines, l => l.StartsWith("Could not save the prefs store", StringComparison.Ordinal));
        Assert.False(engine.Prefs.Save());
        // A failed save costs nothing in memory: the value stays readable and the store stays
        // dirty, so a later save can still write it.
        Assert.Equal(7, engine.Prefs.GetInt("Coins"));
    }

    [Fact]
    public void SavesGivenToAWriterThreadReachTheDiskInOrderAndARefusedOneIsToldAndTriedAgain()
    {
        using var writes = new FileWriteQueue();
        var engine = new Engine(new EngineOptions { Prefs = PrefsStore.Open(_dir) });
        // From here on a save is handed to the queue's thread, so the file may lag behind the
        // store until a flush.
        engine.Prefs.WriteInBackground(writes);
        for (var coins = 1; coins <= 5; coins++)
        {
            engine.Prefs.SetInt("Coins", coins);
            engine.Frame();
        }
        // Flush waits for the queued writes and reports whether they succeeded, so the file can be
        // read right after it. Five changed values over five frames make exactly five saves.
        Assert.True(engine.Prefs.Flush());
        Assert.Equal(5, PrefsStore.Open(_dir).GetInt("Coins"));
        Assert.Equal(5, engine.Prefs.SaveCount);

        // A folder where the store's temporary file goes: the disk refuses every write.
        var temp = AtomicFile.TempPath(FilePath);
        Directory.CreateDirectory(temp);
        engine.Prefs.SetInt("Coins", 9);
        engine.Frame();
        // Waits until the writer has met the refusal, so that the frames below can learn of it and
        // log it.
        writes.Flush();
        for (var i = 0; i < 5; i++) engine.Frame();
        Assert.True(engine.Prefs.IsDirty);
        Assert.Single(engine.Log.Lines, l => l.StartsWith("Could not save the prefs store", StringComparison.Ordinal));
        Assert.Equal(5, PrefsStore.Open(_dir).GetInt("Coins"));
        Assert.False(engine.Prefs.Flush());

        Directory.Delete(temp);
        // No pref is changed after the folder is removed, so 9 can reach the disk only because the
        // refused save stayed pending and was tried again.
        for (var i = 0; i < 80; i++) engine.Frame();
        Assert.True(engine.Prefs.Flush());
        Assert.False(engine.Prefs.IsDirty);
        Assert.Equal(9, PrefsStore.Open(_dir).GetInt("Coins"));
        Assert.Contains(engine.Log.Lines, l => l.EndsWith(" again", StringComparison.Ordinal));
    }

    [Fact]
    public void ARefusedWriteFollowedByAGoodOneLeavesNothingPending()
    {
        using var writes = new FileWriteQueue();
        using var gate = new ManualResetEventSlim();
        var store = PrefsStore.Open(_dir);
        store.WriteInBackground(writes);
        var temp = AtomicFile.TempPath(FilePath);
        Directory.CreateDirectory(temp);
        // The writer waits, so the second save is given before the first one's refusal is heard of.
        writes.Enqueue(() => gate.Wait());
        store.SetInt("Coins", 9);
        // With a writer attached, true means that the save was handed over, not that it is on
        // disk: this one is going to be refused.
        Assert.True(store.Save());
        // Queue order decides the outcome: wait at the gate, write 9 against the blocking folder,
        // delete the folder, write 10. The first write must fail and the second succeed.
        writes.Enqueue(() => Directory.Delete(temp));
        store.SetInt("Coins", 10);
        Assert.True(store.Save());
        gate.Set();

        Assert.True(store.Flush());
        // The refusal of 9 must not mark the store dirty once the later write of 10 has landed.
        Assert.False(store.IsDirty);
        Assert.Equal(10, PrefsStore.Open(_dir).GetInt("Coins"));
    }

    [Fact]
    public void AProcessKilledWhileSavingLeavesEitherTheOldOrTheNewValueAndAlwaysAGoodPreviousCopy()
    {
        // CI asks for many more trials than a quick run at the desk (ZARVO_KILL_TRIALS in all).
        const int Workers = 4;
        // A total of 24 gives 6 trials to each of the 4 workers; a total under 4 still gives each
        // of them one.
        var trialsEach = Math.Max(1, Trials.Count("ZARVO_KILL_TRIALS", 24) / Workers);
        var started = System.Diagnostics.Stopwatch.StartNew();
        // Workers add failures from several threads, and the test asserts only at the end, so one
        // bad trial doesn't hide the others.
        var failures = new System.Collections.Concurrent.ConcurrentBag<string>();
        Parallel.For(0, Workers, w =>
        {
            // Each worker has a folder of its own, so a store has one child writing to it at a
            // time.
            var dir = Path.Combine(_dir, "w" + w);
            // Fixed seeds repeat the same delays on every run, though where in a save the kill
            // lands still varies with the machine.
            var random = new Random(1234 + w);
            var acknowledged = 0;
            for (var trial = 0; trial < trialsEach; trial++)
            {
                using var child = ChildProcess.Start("prefs-writer", dir);
                var lines = new List<string>();
                var ready = new ManualResetEventSlim();
                child.OutputDataReceived += (_, e) =>
                {
                    // A null line marks the end of the child's output.
                    if (e.Data is null) return;
                    lock (lines) lines.Add(e.Data);
                    if (e.Data == "ready") ready.Set();
                };
                child.BeginOutputReadLine();
                if (!ready.Wait(TimeSpan.FromSeconds(20))) { failures.Add($"{dir}: child never got ready"); child.Kill(); return; }
                Thread.Sleep(random.Next(0, 40));
                child.Kill();
                // Without a timeout this also waits for the redirected output to be read to its
                // end, so the last number printed is in the list before it is compared with the
                // disk.
                child.WaitForExit();

                string[] seen;
                lock (lines) seen = lines.ToArray();
                if (seen.Any(l => l.StartsWith("notice", StringComparison.Ordinal))) failures.Add($"{dir}: {string.Join(" | ", seen)}");
                // Lines that aren't numbers, such as "ready", are skipped, and the last number
                // wins.
                foreach (var l in seen) if (int.TryParse(l, CultureInfo.InvariantCulture, out var n)) acknowledged = n;

                var store = PrefsStore.Open(dir);
                var counter = store.GetInt("Counter");
                if (store.LoadNotice is not null) failures.Add($"{dir} trial {trial}: {store.LoadNotice}");
                // The kill can fall between a finished save and the line that reports it. With 7
                // last reported, the disk may hold 7 or 8; 6 would be a lost save.
                if (counter != acknowledged && counter != acknowledged + 1)
                    failures.Add($"{dir} trial {trial}: counter {counter}, last saved {acknowledged}");
                // The payload follows from the counter, so a file mixing two saves would show up
                // as a mismatch.
                if (counter > 0 && store.GetString("Payload") != ChildProcess.Payload(counter))
                    failures.Add($"{dir} trial {trial}: payload does not match counter {counter}");
                // Once two saves have been made, the copy before the last one is there at every moment.
                if (counter >= 2)
                {
                    var previous = Path.Combine(dir, PrefsStore.FileName + ".bak");
                    if (!File.Exists(previous)) failures.Add($"{dir} trial {trial}: no previous copy at counter {counter}");
                    else
                    {
                        var kept = PrefsStore.Parse(File.ReadAllBytes(previous), previous).GetInt("Counter");
                        // At counter 8 the copy normally holds 7; it holds 8 if the kill came
                        // after the copy was renewed but before the new file took its place.
                        if (kept != counter && kept != counter - 1) failures.Add($"{dir} trial {trial}: previous copy holds {kept} at counter {counter}");
                    }
                }
                // The next child carries on from what is on disk, which may be one more than was
                // reported.
                acknowledged = counter;
            }
        });
        Trials.Report($"kill trial of the progress store: {Workers * trialsEach} kills at random moments of a save, " +
            $"{failures.Count} failures, {started.Elapsed.TotalSeconds:0.0} s");
        Assert.Empty(failures);
    }
}
