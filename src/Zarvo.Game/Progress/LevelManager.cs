using System.Globalization;
using Zarvo.Platform;

namespace Zarvo.Game.Progress;

/// <summary>
/// The level-select board of the menu: opens the level buttons the stored progress allows, shows
/// each level's best stars, and creates the level and star keys on first use, which is how a fresh
/// install gets its starting levels (1, 9 and 17).
/// </summary>
public class LevelManager : Component
{
    public static LevelManager? instance;

    /// <summary>Wipe the whole prefs store every time the board starts (a testing aid).</summary>
    public bool clearPP;

    /// <summary>Level buttons in level order: entry k is level k + 1.</summary>
    public Button[] buttons = [];

    /// <summary>Mission buttons opened by progress: entry 0 follows level 7, entry 1 level 15.</summary>
    public Button[] missions = [];

    /// <summary>Buttons hidden by progress: entry 0 follows level 7, entry 1 level 15.</summary>
    public Button[] unlockBtns = [];

    protected override void Awake() => instance = this;

    protected override void Start()
    {
        if (clearPP) Prefs.DeleteAll();
        checkLevels();
        checkLevelStars();
    }

    /// <summary>True for the levels that are open on a fresh install: the first of each mission.</summary>
    public static bool OpenFromStart(int level) => level is 1 or 9 or 17;

    public const int Missions = 3;
    public const int LevelsPerMission = 8;

    /// <summary>The scene of level <paramref name="level"/> (from 1): "M1 L1" .. "M3 L8".</summary>
    public static string SceneOf(int level) =>
        string.Create(CultureInfo.InvariantCulture, $"M{(level - 1) / LevelsPerMission + 1} L{(level - 1) % LevelsPerMission + 1}");

    /// <summary>
    /// The level a player most likely plays next from the menu: the furthest one the stored
    /// progress opens, in a mission that is open (the first always, the others once bought).
    /// A fresh install gets the first level.
    /// </summary>
    public static string NextToPlay(PrefsStore prefs)
    {
        var furthest = 1;
        for (var n = 2; n <= Missions * LevelsPerMission; n++)
        {
            var mission = (n - 1) / LevelsPerMission + 1;
            if (mission > 1 && prefs.GetString("Mission" + Num(mission) + "Unlocked") != "true") continue;
            var key = "level" + Num(n);
            if (prefs.HasKey(key) ? prefs.GetInt(key) == 1 : OpenFromStart(n)) furthest = n;
        }
        return SceneOf(furthest);
    }

    public void checkLevels()
    {
        for (var n = 1; n <= buttons.Length; n++)
        {
            EnsureKey("level", n, OpenFromStart(n) ? 1 : 0);
            ApplyButtonState(n);
        }
        UnlockBonusLevels();
    }

    public void checkLevelStars()
    {
        for (var n = 1; n <= buttons.Length; n++)
        {
            EnsureKey("levelStars", n, 0);
            var stars = Prefs.GetInt("levelStars" + Num(n));
            if (stars is < 0 or > 3) continue;
            var button = buttons[n - 1];
            if (button is null) continue;
            for (var child = 1; child <= 3; child++)
            {
                if (child >= button.Transform.ChildCount) break;
                var image = button.Transform.GetChild(child).GameObject.GetComponent<Image>();
                if (image is not null) image.Enabled = child <= stars;
            }
        }
    }

    public void UnlockBonusLevels()
    {
        if (Prefs.GetInt("level7") == 1)
        {
            Prefs.SetInt("level8", 1);
            SetInteractable(buttons, 7);
            SetInteractable(missions, 0);
            Hide(unlockBtns, 0);
        }
        if (Prefs.GetInt("level15") == 1)
        {
            Prefs.SetInt("level16", 1);
            SetInteractable(buttons, 15);
            SetInteractable(missions, 1);
            Hide(unlockBtns, 1);
        }
    }

    public void unlockalllevels()
    {
        for (var n = 1; n <= buttons.Length; n++)
        {
            EnsureKey("level", n, 1);
            ApplyButtonState(n);
        }
    }

    public void clearAll()
    {
        if (clearPP) Prefs.DeleteAll();
    }

    /// <summary>Creates "prefix" + n with <paramref name="firstValue"/> when missing, logging either way.</summary>
    private void EnsureKey(string prefix, int n, int firstValue)
    {
        Log("I ka value is " + Num(n));
        var key = prefix + Num(n);
        if (!Prefs.HasKey(key))
        {
            Prefs.SetInt(key, firstValue);
            Log("Key created");
            Log("key value for " + key + " is " + Num(Prefs.GetInt(key)));
        }
        else
        {
            Log("Key found at " + Num(n) + " and key is " + Num(Prefs.GetInt(key)));
        }
    }

    /// <summary>0 locks the level's button, 1 opens it; any other value leaves it as the scene set it.</summary>
    private void ApplyButtonState(int n)
    {
        var button = buttons[n - 1];
        if (button is null) return;
        switch (Prefs.GetInt("level" + Num(n)))
        {
            case 0: button.interactable = false; break;
            case 1: button.interactable = true; break;
        }
    }

    private static void SetInteractable(Button[] list, int index)
    {
        if (index < list.Length && list[index] is { } b) b.interactable = true;
    }

    private static void Hide(Button[] list, int index)
    {
        if (index < list.Length && list[index] is { } b) b.GameObject.SetActive(false);
    }

    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);
}
