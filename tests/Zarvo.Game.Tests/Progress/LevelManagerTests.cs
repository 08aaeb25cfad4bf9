/*
 * Builds a level board in code and checks what LevelManager makes of the stored progress: which
 * level buttons open, which stars light, which missions unlock and which keys end up in the store.
 * Each test makes a Board, whose before callback fills the store ahead of the manager's first
 * frame, and then reads buttons, star images, store and log. With start set to false the first
 * frame is left to the test, so it can change the scene first or call the manager before it has
 * started. The last theory needs no board, since NextToPlay works on a store alone.
 */
using Zarvo.Game.Progress;
using Zarvo.Platform;

namespace Zarvo.Game.Tests.Progress;

/// <summary>The level board on a small scene built in code: level buttons with a face and three star images.</summary>
[Collection("GameStatics")]
public class LevelManagerTests
{
    private sealed class Board
    {
        /// <summary>
        /// The order matters: the store is filled first, the scene is built next, and the manager
        /// is activated only once its fields point at that scene. The single frame at the end lets
        /// it read the keys and set the buttons.
        /// </summary>
        public Board(int levels = 24, bool clearPP = false, Action<PrefsStore>? before = null, bool start = true)
        {
            // The instance is static and outlives a test, so it is cleared here; otherwise the
            // check for the same instance could meet a manager from an earlier board.
            LevelManager.instance = null;
            Engine = new Engine();
            before?.Invoke(Engine.Prefs);
            Buttons = new Button[levels];
            for (var k = 0; k < levels; k++)
            {
                var go = Engine.CreateObject("Level " + (k + 1));
                Buttons[k] = go.AddComponent<Button>();
                // Face takes child index 0, which puts the three stars at indexes 1 to 3. StarOn
                // relies on this order.
                Engine.CreateObject("Face", go.Transform);
                for (var s = 1; s <= 3; s++) Engine.CreateObject("Star" + s, go.Transform).AddComponent<Image>();
            }
            Missions = [Engine.CreateObject("Mission2").AddComponent<Button>(), Engine.CreateObject("Mission3").AddComponent<Button>()];
            Unlocks = [Engine.CreateObject("Unlock2").AddComponent<Button>(), Engine.CreateObject("Unlock3").AddComponent<Button>()];
            // Both missions start shut, so a test that finds one interactable knows that the
            // manager opened it.
            Missions[0].interactable = Missions[1].interactable = false;
            // The object is created without being active, so that clearPP and the button arrays
            // are in place before the manager runs.
            var boardObject = Engine.CreateUnborn("Level Manager");
            Manager = boardObject.AddComponent<LevelManager>();
            Manager.clearPP = clearPP;
            Manager.buttons = Buttons;
            Manager.missions = Missions;
            Manager.unlockBtns = Unlocks;
            Engine.Activate(boardObject);
            if (start) Engine.Frame();
        }

        public Engine Engine { get; }
        public Button[] Buttons { get; }
        public Button[] Missions { get; }
        public Button[] Unlocks { get; }
        public LevelManager Manager { get; }

        /// <summary>
        /// Levels count from 1 and the array from 0, while the star number is the child index as it
        /// stands: StarOn(3, 2) reads child 2 of Buttons[2].
        /// </summary>
        public bool StarOn(int level, int star) => Buttons[level - 1].Transform.GetChild(star).GameObject.GetComponent<Image>()!.Enabled;

        /// <summary>
        /// Returns level numbers rather than array indexes, in rising order, so tests can compare
        /// with a plain list such as 1, 9, 17.
        /// </summary>
        public int[] OpenLevels()
        {
            var open = new List<int>();
            for (var k = 0; k < Buttons.Length; k++) if (Buttons[k].interactable) open.Add(k + 1);
            return open.ToArray();
        }
    }

    [Fact]
    public void AnEmptyStoreOpensTheFirstLevelOfEachMissionAndCreatesAKeyAndAStarKeyPerLevel()
    {
        var board = new Board();
        Assert.Same(board.Manager, LevelManager.instance);
        Assert.Equal([1, 9, 17], board.OpenLevels());
        // 24 levels with a level key and a star key each make 48.
        Assert.Equal(48, board.Engine.Prefs.Count);
        for (var n = 1; n <= 24; n++)
        {
            // The default of -1 tells a missing key from a stored 0, which a plain read would not.
            Assert.Equal(n is 1 or 9 or 17 ? 1 : 0, board.Engine.Prefs.GetInt("level" + n, -1));
            Assert.Equal(0, board.Engine.Prefs.GetInt("levelStars" + n, -1));
            for (var s = 1; s <= 3; s++) Assert.False(board.StarOn(n, s));
        }
        Assert.False(board.Missions[0].interactable);
        Assert.True(board.Unlocks[0].GameObject.ActiveSelf);
        var log = board.Engine.Log.Lines;
        Assert.Equal("I ka value is 1", log[0]);
        Assert.Equal("Key created", log[1]);
        // Three lines are logged per level here, so the value of level 1 stands at index 2 and
        // that of level 2 at index 5.
        Assert.Equal("key value for level1 is 1", log[2]);
        Assert.Equal("key value for level2 is 0", log[5]);
        Assert.Contains("key value for levelStars24 is 0", log);
    }

    [Fact]
    public void ExistingKeysAreReadAndLogged()
    {
        var board = new Board(levels: 3, before: p => { p.SetInt("level2", 1); p.SetInt("levelStars2", 2); });
        Assert.Equal([1, 2], board.OpenLevels());
        // Level keys and star keys share one message, with the level number first and the stored
        // value last; the two lines differ only in their 1 and 2.
        Assert.Contains("Key found at 2 and key is 1", board.Engine.Log.Lines);
        Assert.Contains("Key found at 2 and key is 2", board.Engine.Log.Lines);
        Assert.Equal(6, board.Engine.Prefs.Count);
    }

    [Theory]
    [InlineData(0, false, false, false)]
    [InlineData(1, true, false, false)]
    [InlineData(2, true, true, false)]
    [InlineData(3, true, true, true)]
    public void StoredStarsLightThatManyStarImages(int stars, bool first, bool second, bool third)
    {
        var board = new Board(levels: 4, before: p => p.SetInt("levelStars3", stars));
        Assert.Equal([first, second, third], new[] { board.StarOn(3, 1), board.StarOn(3, 2), board.StarOn(3, 3) });
    }

    [Fact]
    public void OddStoredValuesLeaveTheButtonAndStarsAsTheSceneSetThem()
    {
        // A level value of 2 is neither shut nor open, and 5 stars is beyond the three images. The
        // test sets its own scene state before the first frame, and the pattern on, off, on is one
        // that no star count could produce.
        var board = new Board(levels: 4, start: false, before: p => { p.SetInt("level3", 2); p.SetInt("levelStars2", 5); });
        board.Buttons[2].interactable = true;
        board.Buttons[1].Transform.GetChild(2).GameObject.GetComponent<Image>()!.Enabled = false;
        board.Engine.Frame();
        Assert.True(board.Buttons[2].interactable);
        Assert.Equal([true, false, true], new[] { board.StarOn(2, 1), board.StarOn(2, 2), board.StarOn(2, 3) });
        Assert.Equal(2, board.Engine.Prefs.GetInt("level3"));
        Assert.Equal(5, board.Engine.Prefs.GetInt("levelStars2"));
    }

    [Fact]
    public void FinishingLevelSevenOrFifteenOpensTheBonusLevelAndTheNextMission()
    {
        var board = new Board(before: p => { p.SetInt("level7", 1); p.SetInt("level15", 1); });
        // Levels 1, 9 and 17 open by default, 7 and 15 by their stored keys, and 8 and 16 by the
        // bonus rule, which also hides the unlock buttons of both missions.
        Assert.Equal([1, 7, 8, 9, 15, 16, 17], board.OpenLevels());
        Assert.Equal(1, board.Engine.Prefs.GetInt("level8"));
        Assert.Equal(1, board.Engine.Prefs.GetInt("level16"));
        Assert.All(board.Missions, m => Assert.True(m.interactable));
        Assert.All(board.Unlocks, u => Assert.False(u.GameObject.ActiveSelf));
    }

    [Fact]
    public void TheBonusRuleNeverLocksAnything()
    {
        // Level 7 holds 2, not 1, so the bonus rule does not apply: level 8 keeps its own stored
        // 1, and mission 2 stays shut with its unlock button showing.
        var board = new Board(before: p => { p.SetInt("level7", 2); p.SetInt("level8", 1); });
        Assert.Contains(8, board.OpenLevels());
        Assert.False(board.Missions[0].interactable);
        Assert.True(board.Unlocks[0].GameObject.ActiveSelf);
    }

    [Fact]
    public void ABoardShorterThanTheBonusRuleNeedsSkipsTheMissingEntries()
    {
        // Seven buttons leave no entry for level 8, yet its key is still written and mission 2
        // still opens; only the button is passed over.
        var board = new Board(levels: 7, before: p => p.SetInt("level7", 1));
        Assert.Equal(1, board.Engine.Prefs.GetInt("level8"));
        Assert.True(board.Missions[0].interactable);
    }

    [Fact]
    public void ClearPPWipesTheStoreOnEveryStart()
    {
        var board = new Board(levels: 9, clearPP: true, before: p => { p.SetInt("Coins", 500); p.SetInt("level5", 1); p.SetString("UserName", "Nova"); });
        Assert.False(board.Engine.Prefs.HasKey("Coins"));
        Assert.False(board.Engine.Prefs.HasKey("UserName"));
        Assert.Equal([1, 9], board.OpenLevels());
        // The wipe comes before the keys are created, so 9 levels leave 18 fresh keys and level 5
        // is shut again. A later clearAll leaves none, because keys are created only at start.
        Assert.Equal(18, board.Engine.Prefs.Count);

        board.Engine.Prefs.SetInt("Coins", 9);
        board.Manager.clearAll();
        Assert.Equal(0, board.Engine.Prefs.Count);
    }

    [Fact]
    public void ClearAllDoesNothingWithoutClearPP()
    {
        var board = new Board(levels: 2);
        board.Manager.clearAll();
        Assert.Equal(4, board.Engine.Prefs.Count);
    }

    [Fact]
    public void UnlockAllLevelsOpensOnlyLevelsThatHaveNoKey()
    {
        // Starting has already given every level a key, so unlocking finds nothing to change and
        // the store stays the same text.
        var started = new Board(levels: 24);
        var before = started.Engine.Prefs.ToJson();
        started.Manager.unlockalllevels();
        Assert.Equal(before, started.Engine.Prefs.ToJson());
        Assert.Equal([1, 9, 17], started.OpenLevels());

        // The manager's start has not run here, so level4 is the only key. It keeps its 0 while
        // the others are written as 1, and no star keys appear.
        var fresh = new Board(levels: 24, start: false, before: p => p.SetInt("level4", 0));
        fresh.Manager.unlockalllevels();
        Assert.Equal(Enumerable.Range(1, 24).Where(n => n != 4), fresh.OpenLevels());
        Assert.Equal(0, fresh.Engine.Prefs.GetInt("level4"));
        Assert.Equal(1, fresh.Engine.Prefs.GetInt("level24"));
        Assert.False(fresh.Engine.Prefs.HasKey("levelStars1"));
    }

    /// <summary>
    /// Eight levels make a mission: level 10 is M2 L2, level 17 is M3 L1 and level 24 is M3 L8. A
    /// shut mission 2 does not hold back an open mission 3.
    /// </summary>
    [Theory]
    [InlineData("", "M1 L1")]                                        // a fresh install
    [InlineData("level1=1 level2=1 level3=1", "M1 L3")]              // the furthest level opened
    [InlineData("level1=1 level2=1 level3=0", "M1 L2")]              // a level locked again counts as shut
    [InlineData("level9=1 level10=1", "M1 L1")]                      // mission 2 not bought: its levels wait
    [InlineData("level9=1 level10=1 Mission2Unlocked=true", "M2 L2")]
    [InlineData("level8=1 level17=1 Mission3Unlocked=true", "M3 L1")]
    [InlineData("level24=1 Mission3Unlocked=true", "M3 L8")]
    [InlineData("Mission2Unlocked=true", "M2 L1")]                   // its first level is open from the start
    public void TheLevelPlayedNextIsTheFurthestOneTheProgressOpensInAnOpenMission(string stored, string scene)
    {
        var prefs = PrefsStore.InMemory();
        foreach (var pair in stored.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // Each pair splits at its first equals sign. Whole numbers are stored as integers and
            // the rest as text, so level9=1 becomes an integer and Mission2Unlocked=true a string.
            var (key, value) = (pair[..pair.IndexOf('=')], pair[(pair.IndexOf('=') + 1)..]);
            if (int.TryParse(value, out var n)) prefs.SetInt(key, n);
            else prefs.SetString(key, value);
        }
        Assert.Equal(scene, LevelManager.NextToPlay(prefs));
    }
}
