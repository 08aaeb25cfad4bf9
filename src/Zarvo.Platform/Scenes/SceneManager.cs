namespace Zarvo.Platform;

/// <summary>Builds a named scene into an engine: scene files, or scenes made in code for tests.</summary>
public interface ISceneSource
{
    bool HasScene(string name);

    /// <summary>Every scene this source can build, for telling a player what there is.</summary>
    IEnumerable<string> SceneNames { get; }

    /// <summary>Creates the scene's objects (unborn), then activates them. Throws <see cref="ContentException"/> on bad data.</summary>
    void BuildScene(string name, Engine engine);
}

/// <summary>Scenes made by code, by name.</summary>
public sealed class CodeSceneSource : ISceneSource
{
    private readonly Dictionary<string, Action<Engine>> _scenes = new(StringComparer.Ordinal);

    public CodeSceneSource Add(string name, Action<Engine> build)
    {
        _scenes[name] = build;
        return this;
    }

    public bool HasScene(string name) => _scenes.ContainsKey(name);

    public IEnumerable<string> SceneNames => _scenes.Keys;

    public void BuildScene(string name, Engine engine) => _scenes[name](engine);
}

/// <summary>An asynchronous scene load: done flag and progress from 0 to 1.</summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(string sceneName, int framesToLoad)
    {
        SceneName = sceneName;
        FramesToLoad = Math.Max(1, framesToLoad);
    }

    public string SceneName { get; }
    public bool IsDone { get; internal set; }

    /// <summary>The scene could not be built (bad data); the running scene stayed.</summary>
    public bool Failed { get; internal set; }
    public float Progress { get; internal set; }
    internal int FramesToLoad { get; }
    internal int FramesElapsed { get; set; }
}

/// <summary>
/// Scene loading by name or build index. A load asked for during a frame takes effect at the end
/// of that frame; an asynchronous load takes a few frames, reporting progress, then switches.
/// </summary>
public sealed class SceneManager
{
    private readonly Engine _engine;
    private readonly List<ISceneSource> _sources = new();
    private readonly List<string> _buildOrder = new();
    private string? _pendingScene;
    private SceneLoadOperation? _pendingAsync;
    // Scenes whose objects are built ahead, a slice per frame once their assets are in: the next
    // scene (in the build order, or the one home leads to), the one after it when the next is
    // home, then the home scene.
    private string? _nextScene;
    private string? _thenScene;
    // The scenes the player shows they may go to next (see BuildAhead), the latest first: made ready before the others.
    private string? _intendedScene;
    private string? _intendedBefore;
    private readonly List<AheadBuild> _ahead = new();

    private sealed class AheadBuild
    {
        public required string Name { get; init; }
        public required SlicedWork Work { get; init; }
        public StagedScene? Scene { get; set; }
    }

    internal SceneManager(Engine engine)
    {
        _engine = engine;
        Prefetcher = new ScenePrefetcher(engine.Assets);
    }

    /// <summary>Loads the assets of an asynchronous load's scene, and of the next scene in the build order, ahead of them.</summary>
    public ScenePrefetcher Prefetcher { get; }

    /// <summary>
    /// Once a scene runs, load the next scene's assets in the build order a little each frame, so
    /// that the switch to it (at once or asynchronous) has less to do in one frame. Off by default:
    /// the program turns it on; a test that counts a frame's work keeps it off.
    /// </summary>
    public bool PrefetchNextScene { get; set; }

    /// <summary>
    /// The scene most others lead back to (the menu). With <see cref="PrefetchNextScene"/> on, it is
    /// made ready too while another scene runs, once the next scene in the build order is.
    /// </summary>
    public string? HomeScene { get; set; }

    /// <summary>
    /// The scene the home scene most likely leads to (the level its play button opens), or null
    /// for the next one in the build order. With <see cref="PrefetchNextScene"/> on, home builds it
    /// ahead in place of the next in the build order, and the scene before home builds it too,
    /// once home is ready, so a player quick off the mark finds both ready. Asked as each scene starts.
    /// </summary>
    public Func<string?>? HomeLeadsTo { get; set; }

    /// <summary>
    /// Run once, in a frame with the scenes likely next ready: the first-time code of a scene's
    /// start (see <see cref="SceneWarmUp"/>), so the first switch does not pay for it.
    /// </summary>
    public Action? WarmUp { get; set; }

    private bool _warmedUp;
    private SlicedWork? _warmUpWork;

    /// <summary>Most time a frame gives to loading assets ahead of a scene.</summary>
    public TimeSpan PrefetchBudget { get; set; } = TimeSpan.FromMilliseconds(3);

    /// <summary>The running scene's name ("" before the first load).</summary>
    public string ActiveSceneName { get; private set; } = "";

    /// <summary>The running scene's build index, or -1 if it is not in the build order.</summary>
    public int ActiveSceneBuildIndex => _buildOrder.IndexOf(ActiveSceneName);

    public IReadOnlyList<string> BuildOrder => _buildOrder;

    /// <summary>How many frames an asynchronous load takes (at least one).</summary>
    public int AsyncLoadFrames { get; set; } = 4;

    /// <summary>
    /// Raised as a scene starts, once the old scene is gone and before anything of the new one
    /// wakes: the state the new scene starts from is complete here (replays take it).
    /// </summary>
    public event Action<string>? SceneStarting;

    /// <summary>Raised after a scene has been built and activated.</summary>
    public event Action<string>? SceneLoaded;

    /// <summary>How many times a scene has been loaded in this run (reloads included).</summary>
    public int LoadCount { get; private set; }

    public void AddSource(ISceneSource source) => _sources.Add(source);

    public void SetBuildOrder(IEnumerable<string> names)
    {
        _buildOrder.Clear();
        _buildOrder.AddRange(names);
    }

    public bool Exists(string name) => FindSource(name) is not null;

    /// <summary>The scenes that can be started but are not in the build order (samples and demos), in name order.</summary>
    public List<string> ScenesOutsideBuildOrder()
    {
        var names = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var source in _sources)
            foreach (var name in source.SceneNames)
                if (!_buildOrder.Contains(name) && source.HasScene(name)) names.Add(name);
        return [.. names];
    }

    public string? NameOfBuildIndex(int index) => index >= 0 && index < _buildOrder.Count ? _buildOrder[index] : null;

    /// <summary>Loads a scene at the end of this frame. An unknown scene logs one line and changes nothing.</summary>
    public void LoadScene(string name)
    {
        if (!CheckExists(name)) return;
        _pendingScene = name;
    }

    public void LoadScene(int buildIndex)
    {
        var name = NameOfBuildIndex(buildIndex);
        if (name is null)
        {
            _engine.Log.Write($"Scene with build index {buildIndex} couldn't be loaded because it is not in the build order.");
            return;
        }
        LoadScene(name);
    }

    public SceneLoadOperation? LoadSceneAsync(string name)
    {
        if (!CheckExists(name)) return null;
        _pendingAsync = new SceneLoadOperation(name, AsyncLoadFrames);
        // The frames the load takes do the loading of its assets, a share each.
        Prefetcher.Begin(name);
        return _pendingAsync;
    }

    public SceneLoadOperation? LoadSceneAsync(int buildIndex)
    {
        var name = NameOfBuildIndex(buildIndex);
        if (name is null)
        {
            _engine.Log.Write($"Scene with build index {buildIndex} couldn't be loaded because it is not in the build order.");
            return null;
        }
        return LoadSceneAsync(name);
    }

    /// <summary>Builds a scene now, outside the frame (the host's first scene, tests). Bad scene data throws.</summary>
    public void LoadImmediately(string name)
    {
        if (!CheckExists(name)) throw new ContentException($"scene '{name}' does not exist");
        Switch(name, throwOnBadData: true);
    }

    private bool CheckExists(string name)
    {
        if (FindSource(name) is not null) return true;
        _engine.Log.Write($"Scene '{name}' couldn't be loaded because it has not been added to the build settings or does not exist.");
        return false;
    }

    private ISceneSource? FindSource(string name)
    {
        foreach (var s in _sources) if (s.HasScene(name)) return s;
        return null;
    }

    internal void ApplyPendingSwitch()
    {
        if (_pendingAsync is { } op)
        {
            op.FramesElapsed++;
            if (op.FramesElapsed < op.FramesToLoad)
            {
                op.Progress = Math.Min(0.9f, 0.9f * op.FramesElapsed / op.FramesToLoad);
                if (Prefetcher.Scene == op.SceneName || FindAhead(op.SceneName) is not null) WorkAhead(op.SceneName);
            }
            else
            {
                _pendingAsync = null;
                _pendingScene = null;
                op.Failed = !Switch(op.SceneName, throwOnBadData: false);
                op.Progress = op.Failed ? op.Progress : 1f;
                op.IsDone = true;
                return;
            }
        }
        if (_pendingScene is { } name)
        {
            _pendingScene = null;
            Switch(name, throwOnBadData: false);
            return;
        }
        // A scene's first frame is left alone: at the program's start it is the frame that has to
        // reach the screen soonest.
        if (_pendingAsync is null && _engine.Time.SceneFrame > 0) WorkAheadOfSwitches();
    }

    /// <summary>
    /// The player shows they may go to <paramref name="scene"/> (its card hovered or focused, the
    /// panel it is on opened): it is built ahead, a slice per frame, before the next scene in the
    /// build order and home, so the switch to it only brings it to life. The last two such scenes
    /// are kept (the two cards of a panel); an older one is given up. The running scene may be one
    /// (the player is about to retry it): a fresh copy is built beside it. Off with
    /// <see cref="PrefetchNextScene"/>, like the rest of the work ahead.
    /// </summary>
    public void BuildAhead(string scene)
    {
        if (!PrefetchNextScene || scene == _intendedScene) return;
        if (scene == _intendedBefore)
        {
            (_intendedScene, _intendedBefore) = (scene, _intendedScene);
            return;
        }
        if (FindSource(scene) is not IStagedSceneSource) return;
        // The oldest wish is given up, unless it is wanted ahead anyway.
        if (_intendedBefore is { } old && old != _nextScene && old != _thenScene && old != HomeScene && FindAhead(old) is { } given)
        {
            Drop(given);
            _ahead.Remove(given);
        }
        _intendedBefore = _intendedScene;
        _intendedScene = scene;
    }

    /// <summary>
    /// A frame's share of making the likely next scenes ready: the one the player shows they want,
    /// the next, the one after it, then home.
    /// </summary>
    private void WorkAheadOfSwitches()
    {
        if (WorkAheadOf(_intendedScene) || WorkAheadOf(_intendedBefore) || WorkAheadOf(_nextScene) || WorkAheadOf(_thenScene)) return;
        if (!_warmedUp && WarmUp is { } warmUp)
        {
            // Everything likely next is ready: the frames run the first-time code of a scene's
            // start instead, a slice each, as they build a scene.
            _warmUpWork ??= new SlicedWork(warmUp);
            AheadSlicesRun++;
            // One that throws has only cost the time: nothing of the game depends on it.
            if (!_warmUpWork.Run(PrefetchBudget)) return;
            _warmedUp = true;
            _warmUpWork.Dispose();
            _warmUpWork = null;
            return;
        }
        // Whether home exists is asked only while it is not ready: the asking allocates.
        if (HomeScene is not { } home || home == ActiveSceneName || IsBuiltAhead(home) || !Exists(home)) return;
        WorkAheadOf(home);
    }

    /// <summary>A frame's share of <paramref name="scene"/>, unless it is ready; false then.</summary>
    private bool WorkAheadOf(string? scene)
    {
        if (scene is null || IsBuiltAhead(scene)) return false;
        // Its assets may have been put off for a scene wanted first.
        if (Prefetcher.Scene != scene && FindAhead(scene) is null) Prefetcher.Begin(scene);
        WorkAhead(scene);
        return true;
    }

    private AheadBuild? FindAhead(string scene)
    {
        foreach (var a in _ahead) if (a.Name == scene) return a;
        return null;
    }

    private bool IsBuiltAhead(string scene) => FindAhead(scene) is { Work.IsDone: true };

    /// <summary>One frame's share of getting <paramref name="scene"/> ready: its assets first, then its objects.</summary>
    private void WorkAhead(string scene)
    {
        if (Prefetcher.Pending > 0)
        {
            Prefetcher.Work(PrefetchBudget);
            AheadSlicesRun++;
            return;
        }
        var build = FindAhead(scene);
        if (build is null)
        {
            if (FindSource(scene) is not IStagedSceneSource staged) return;
            // One build under way at a time: one left half done is given up.
            for (var i = _ahead.Count - 1; i >= 0; i--)
            {
                if (_ahead[i].Work.IsDone) continue;
                Drop(_ahead[i]);
                _ahead.RemoveAt(i);
            }
            AheadBuild? made = null;
            made = new AheadBuild { Name = scene, Work = new SlicedWork(() => made!.Scene = staged.Stage(scene, _engine)) };
            build = made;
            _ahead.Add(build);
        }
        if (build.Work.IsDone) return;
        build.Work.Run(PrefetchBudget);
        AheadSlicesRun++;
    }

    /// <summary>Frames' slices of building scenes ahead, so far: a frame that ran one is not a steady frame.</summary>
    public int AheadSlicesRun { get; private set; }

    private static void Drop(AheadBuild build)
    {
        build.Work.Dispose();
        build.Scene?.Discard();
        build.Scene = null;
    }

    /// <summary>Stops building scenes ahead and throws away what was built (a switch went elsewhere, or the run ends).</summary>
    public void DropAhead()
    {
        _warmUpWork?.Dispose();
        _warmUpWork = null;
        foreach (var a in _ahead) Drop(a);
        _ahead.Clear();
    }

    /// <summary>
    /// The scene built ahead if it is <paramref name="name"/> (finishing what is left of it now), else a fresh build.
    /// Of the others, those built whole that <paramref name="name"/> will want ahead too are kept; the rest go before the switch.
    /// </summary>
    private StagedScene StageForSwitch(IStagedSceneSource staged, string name)
    {
        var build = FindAhead(name);
        if (build is not null) _ahead.Remove(build);
        var (next, then) = ScenesAheadOf(name);
        for (var i = _ahead.Count - 1; i >= 0; i--)
        {
            var other = _ahead[i];
            if (other.Work.IsDone && other.Scene is not null && (other.Name == next || other.Name == then || (other.Name == HomeScene && name != HomeScene))) continue;
            Drop(other);
            _ahead.RemoveAt(i);
        }
        if (build is null) return staged.Stage(name, _engine);
        try
        {
            // Bad data throws here as it would have in a build at once.
            build.Work.Finish();
        }
        finally
        {
            build.Work.Dispose();
        }
        return build.Scene!;
    }

    /// <summary>
    /// Replaces the running scene. A staged source builds the new scene first; if its data is bad
    /// the running scene stays, and the reason is logged (or thrown, for the host's first scene).
    /// </summary>
    private bool Switch(string name, bool throwOnBadData)
    {
        var source = FindSource(name)!;
        if (source is IStagedSceneSource staged)
        {
            StagedScene scene;
            try
            {
                scene = StageForSwitch(staged, name);
            }
            catch (ContentException e) when (!throwOnBadData)
            {
                _engine.Log.Write($"Scene '{name}' couldn't be loaded: {e.Message}");
                return false;
            }
            var spare = new HashSet<GameObject>(scene.Roots);
            // The scenes kept built ahead wait on, unborn.
            foreach (var kept in _ahead) spare.UnionWith(kept.Scene!.Roots);
            _engine.ClearSceneObjects(spare);
            _engine.Time.RestartFixedSteps();
            ActiveSceneName = name;
            LoadCount++;
            SceneStarting?.Invoke(name);
            scene.Activate();
            Settle();
            SceneLoaded?.Invoke(name);
            return true;
        }
        DropAhead();
        _engine.ClearSceneObjects();
        _engine.Time.RestartFixedSteps();
        ActiveSceneName = name;
        LoadCount++;
        SceneStarting?.Invoke(name);
        source.BuildScene(name, _engine);
        Settle();
        SceneLoaded?.Invoke(name);
        return true;
    }

    // The physics shapes of a new scene are made while it loads, not at its first query, so the
    // scene's first frames of play pay nothing for them.
    private void Settle()
    {
        _engine.Physics.BuildPendingFixtures();
        _intendedScene = null;
        _intendedBefore = null;
        (_nextScene, _thenScene) = PrefetchNextScene ? ScenesAheadOf(ActiveSceneName) : (null, null);
        if (_nextScene is { } next) Prefetcher.Begin(next);
    }

    /// <summary>
    /// The scenes built ahead while <paramref name="scene"/> runs: the next (the one home leads to,
    /// for home; else the next in the build order) and, when the next is home, the one home leads to.
    /// </summary>
    private (string? Next, string? Then) ScenesAheadOf(string scene)
    {
        string? next;
        if (scene == HomeScene) next = LeadFromHome() ?? NextInBuildOrder(scene);
        else next = NextInBuildOrder(scene);
        if (next is null || next != HomeScene) return (next, null);
        var then = LeadFromHome() ?? NextInBuildOrder(next);
        return (next, then == scene ? null : then);
    }

    private string? NextInBuildOrder(string scene)
    {
        var index = _buildOrder.IndexOf(scene);
        return index >= 0 ? NameOfBuildIndex(index + 1) : null;
    }

    private string? LeadFromHome() =>
        HomeLeadsTo?.Invoke() is { } lead && lead != HomeScene && FindSource(lead) is not null ? lead : null;
}
