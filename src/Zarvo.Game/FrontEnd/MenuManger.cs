/*
 * Runs the main menu as a set of panels switched on and off: a button's handler usually plays the
 * click, hides the panel being left and shows the next, and BackSequence undoes these switches on
 * the way home. Awake prepares the click source and the outside link, then Start sets the opening
 * state from the stored coins and unlocks. Coins live both in storage and in
 * ZarvoZero.CollectibleCount; unlocks test the second, so UpdateCoinCounterText has to run after a
 * change to the first. While the menu is up, Update has the scene behind the hovered or focused
 * card built ahead.
 */
using System.Globalization;
using Zarvo.Game.Hero;
using Zarvo.Game.Progress;
using Zarvo.Game.Services;
using Zarvo.Platform;

namespace Zarvo.Game.FrontEnd;

/// <summary>
/// The main menu: its screens (main panel, mission selection, level screen, about, promotion,
/// shop), the coin-priced mission unlocks, the player-name popup, the sound toggle, outside links
/// and quitting. It shows the stored coin balance and keeps the hero's in-memory counter equal to it.
/// </summary>
public class MenuManger : Component
{
    /// <summary>
    /// Set in Awake, so it is null until a menu has awoken, and a menu that awakes later replaces
    /// the earlier one.
    /// </summary>
    public static MenuManger? instance;

    public GameObject? MenuPanel;
    public GameObject? MissionMenuPanel;
    public GameObject? LevelSelectionPanel;
    public GameObject? AboutPanel;
    public GameObject? TessarinePanel;
    public GameObject? ExtrasPanel;
    public GameObject? ShopPanel;
    public GameObject? ExitGamePanel;
    public GameObject? UserProfilePanel;
    public Text? usernameText;
    public AudioClip? ButtonPress;
    public GameObject? light;
    public GameObject? light1;
    public GameObject? rain;
    public GameObject? menuMusic;
    public Sprite? muteImage;
    public Sprite? soundImage;
    public Button? SoundButton;
    public GameObject? hud;
    public Text? coinCountText;
    public GameObject? kidsLevel;
    public GameObject? easyLevel;
    public GameObject? level1;
    public GameObject? level2;
    public GameObject? level3;
    public GameObject? unlockButton2;
    public GameObject? unlockButton3;
    public GameObject? TerrorStrikePanel;
    public GameObject? LusterPanel;
    public GameObject? necpopup;
    public GameObject? mission2;
    public GameObject? mission3;
    public GameObject? getCoins;
    /// <summary>
    /// The price a scene can set. It only decides whether the player may unlock; the amount taken
    /// is Mission2Deduction, and the balance has to reach both.
    /// </summary>
    public int Mission2Cost = 1000;
    public int Mission3Cost = 2000;

    /// <summary>An outside address for <see cref="GotoXTLink"/>; left empty, the build settings' one is used.</summary>
    public string XTLink = "";

    public AdsDemoScript? gmads;

    /// <summary>The fixed amounts the mission unlocks take from the balance.</summary>
    public const int Mission2Deduction = 1000;
    public const int Mission3Deduction = 2000;

    /// <summary>Texts the name popup refuses: nothing typed, a lone blank, or its own placeholder.</summary>
    public const string NamePlaceholder = "ENTER YOUR NAME";

    private AudioSource? _clickSource;

    protected override void Awake()
    {
        instance = this;
        _clickSource = GetComponent<AudioSource>();
        // An address set in the scene wins; only an empty one is filled from the build settings,
        // so this has to run before GotoXTLink is used.
        if (string.IsNullOrEmpty(XTLink)) XTLink = Links.XTLink;
    }

    private WebLinks Links => Engine.Services.Require<BuildSettings>().Links;

    protected override void Start()
    {
        // The hud belongs to the inner screens: Play, LevelSelect and ShowShopPanel bring it up,
        // and going back to the main panel hides it again.
        hud?.SetActive(false);
        MissionMenuPanel?.SetActive(false);
        LevelSelectionPanel?.SetActive(false);
        UpdateCoinCounterText();
        CheckMissionStatus();
    }

    protected override void Update()
    {
        // A card that starts a scene, under the pointer or focused: that scene is built while the player decides.
        var ui = UiSystem.Of(Engine);
        // A hovered control takes precedence over the focused one. SceneOf looks only at a
        // button's first click entry and gives null unless that entry calls LoadMenuScene with a
        // whole number, so other controls request nothing. The request is repeated each frame
        // while the control stays hovered or focused.
        if (SceneOf(ui.Hovered ?? ui.Focused) is { } scene) Scenes.BuildAhead(scene);
    }

    /// <summary>The scene a control loads by build index ("LoadMenuScene"), or null.</summary>
    private string? SceneOf(Selectable? control) =>
        control is Button { onClick: [{ operation: nameof(LoadMenu.LoadMenuScene), argumentType: UiArgumentType.Int } load, ..] }
            ? Scenes.NameOfBuildIndex(load.intArgument)
            : null;

    private void Click()
    {
        if (ButtonPress is not null) _clickSource?.PlayOneShot(ButtonPress);
    }

    /// <summary>
    /// Show and Hide skip a null object, so a scene may leave panels unassigned without the
    /// handlers failing.
    /// </summary>
    private static void Show(GameObject? go) => go?.SetActive(true);
    private static void Hide(GameObject? go) => go?.SetActive(false);
    /// <summary>
    /// Tests the whole hierarchy: a panel that is switched on under a parent that is off counts as
    /// not shown, and so does a null one.
    /// </summary>
    private static bool IsShown(GameObject? go) => go is { ActiveInHierarchy: true };

    // ---- called from code ------------------------------------------------------------------------

    public void UpdateCoinCounterText()
    {
        // Reads the stored balance afresh, then copies it to the label and to the counter that
        // UnlockMission tests. The counter is set even when there is no label.
        var coins = Utils.GetCoins();
        if (coinCountText is not null) coinCountText.text = coins.ToString(CultureInfo.InvariantCulture);
        ZarvoZero.CollectibleCount = coins;
    }

    /// <summary>
    /// Only the exact text "true" opens a mission; any other stored value leaves it locked.
    /// UnlockMission writes that same text under the same keys, so the two have to change together.
    /// </summary>
    public void CheckMissionStatus()
    {
        SetMission(mission2, unlockButton2, Prefs.GetString("Mission2Unlocked") == "true");
        SetMission(mission3, unlockButton3, Prefs.GetString("Mission3Unlocked") == "true");
    }

    /// <summary>
    /// The mission's button and its unlock button are kept opposite: an open mission is clickable
    /// with its unlock button hidden, a locked one is greyed with the unlock button up.
    /// </summary>
    private static void SetMission(GameObject? mission, GameObject? unlockButton, bool open)
    {
        var button = mission?.GetComponent<Button>();
        if (button is not null) button.interactable = open;
        unlockButton?.SetActive(!open);
    }

    // ---- screens ---------------------------------------------------------------------------------

    public void Play()
    {
        Click();
        Hide(MenuPanel);
        Show(MissionMenuPanel);
        Hide(light);
        Hide(light1);
        Show(hud);
    }

    public void LevelSelect(int i)
    {
        Show(hud);
        // Every group goes down first, so the one shown below is the only one up, whichever was
        // open before.
        Hide(kidsLevel);
        Hide(easyLevel);
        Hide(level1);
        Hide(level2);
        Hide(level3);
        GameObject? group;
        switch (i)
        {
            case -1: group = kidsLevel; break;
            case 0: group = easyLevel; break;
            case 1: group = level1; break;
            case 2: group = level2; break;
            case 3: group = level3; break;
            // Numbers outside -1 to 3 end here, with the groups already hidden and no click
            // played.
            default: return;
        }
        Click();
        if (group is null)
        {
            // A group this menu does not carry: stay on mission selection rather than open an empty screen.
            Log("Level group " + i.ToString(CultureInfo.InvariantCulture) + " is not in this menu");
            return;
        }
        Hide(MissionMenuPanel);
        Show(LevelSelectionPanel);
        Show(group);
        // The cards of a group of modes are the likely picks: they are built ahead from now on, the first first.
        var cards = new List<Button>();
        group.GetComponentsInChildren(cards);
        // Counts down so that the first card's scene is requested last: with three cards the order
        // is 2, 1, 0. Cards that load no scene by index are passed over.
        for (var c = cards.Count - 1; c >= 0; c--)
            if (SceneOf(cards[c]) is { } scene) Scenes.BuildAhead(scene);
    }

    public void BacktoMissionSelect()
    {
        Click();
        Hide(LevelSelectionPanel);
        Show(MissionMenuPanel);
        Show(hud);
    }

    public void Mission1Levels(int level)
    {
        Click();
        // The number becomes part of the scene name, so level 4 loads "M1 L4"; the scenes have to
        // keep that naming.
        Scenes.LoadScene("M1 L" + level.ToString(CultureInfo.InvariantCulture));
    }

    public void About()
    {
        Click();
        Hide(MenuPanel);
        Show(AboutPanel);
        // Switches the music's object off rather than muting it, so the mute chosen with the sound
        // button is left alone; BackSequence switches the object on again.
        Hide(menuMusic);
        Hide(rain);
        Hide(light);
        Hide(light1);
    }

    public void Extras()
    {
        Click();
        Engine.Application.OpenURL(Links.GameStorePage);
    }

    public void Tessarine()
    {
        Click();
        Hide(MenuPanel);
        Show(TessarinePanel);
        Hide(menuMusic);
        Hide(rain);
        Hide(light);
        Hide(light1);
    }

    public void TessarineLink()
    {
        Click();
        Engine.Application.OpenURL(Links.TessarineStorePage);
    }

    public void TessarineBack() => BackSequence(TessarinePanel);

    public void BackToMain() => BackSequence(AboutPanel);

    /// <summary>
    /// Shared way back to the main panel. Besides the screen passed in, it closes the shop, extras,
    /// level, mission and offer panels, so it works from whichever of them is up, and it restores
    /// the lights, rain and music that About and Tessarine hide.
    /// </summary>
    private void BackSequence(GameObject? closedScreen)
    {
        Click();
        Show(light);
        Show(light1);
        Show(rain);
        Hide(ShopPanel);
        Hide(closedScreen);
        Hide(ExtrasPanel);
        Hide(LevelSelectionPanel);
        Hide(MissionMenuPanel);
        if (IsShown(TerrorStrikePanel)) Hide(TerrorStrikePanel);
        if (IsShown(LusterPanel)) Hide(LusterPanel);
        Show(menuMusic);
        Show(MenuPanel);
        Hide(hud);
    }

    public void ShowTerrorStrikePanel()
    {
        // The two offer panels replace each other, so opening one takes the other down first.
        if (IsShown(LusterPanel)) Hide(LusterPanel);
        Show(TerrorStrikePanel);
    }

    public void ShowLusterPanel()
    {
        if (IsShown(TerrorStrikePanel)) Hide(TerrorStrikePanel);
        Show(LusterPanel);
    }

    // ---- mission unlocks -------------------------------------------------------------------------

    public void UnlockMission2() =>
        UnlockMission("KCC ", Mission2Cost, Mission2Deduction, unlockButton2, TerrorStrikePanel, mission2, "Mission2Unlocked");

    public void UnlockMission3() =>
        UnlockMission("KCCC ", Mission3Cost, Mission3Deduction, unlockButton3, LusterPanel, mission3, "Mission3Unlocked");

    /// <summary>
    /// Tests the in-memory counter, then takes the fixed deduction from the stored balance. With a
    /// price and deduction of 1000, a balance of 1500 unlocks and leaves 500. With a scene price of
    /// 500, a balance of 700 passes the first test but fails the second, so the popup appears and
    /// nothing is taken.
    /// </summary>
    private void UnlockMission(string logPrefix, int cost, int deduction, GameObject? unlockButton, GameObject? offerPanel,
        GameObject? mission, string key)
    {
        Log(logPrefix + ZarvoZero.CollectibleCount.ToString(CultureInfo.InvariantCulture));
        // The balance has to cover the fixed amount as well: a scene price below it would
        // otherwise let the unlock take the balance below zero.
        if (ZarvoZero.CollectibleCount < cost || ZarvoZero.CollectibleCount < deduction)
        {
            Show(necpopup);
            return;
        }
        Utils.SubtractCoins(deduction);
        // Has to follow the subtraction: without it the label and the counter would keep the old
        // balance, and the next unlock would be judged by coins already spent.
        UpdateCoinCounterText();
        Hide(unlockButton);
        Hide(offerPanel);
        var button = mission?.GetComponent<Button>();
        if (button is not null) button.interactable = true;
        // The lines above change only the running menu; this entry is what CheckMissionStatus
        // reads to open the mission when the menu next starts.
        Prefs.SetString(key, "true");
    }

    public void ShowGetCoinsPopup() => Show(getCoins);

    // ---- shop ------------------------------------------------------------------------------------

    public void ShowShopPanel()
    {
        Click();
        // With the shop already up only the click is heard.
        if (IsShown(ShopPanel)) return;
        Hide(MenuPanel);
        Show(ShopPanel);
        Hide(light);
        Hide(light1);
        Show(hud);
    }

    public void CloseShopPanel()
    {
        Click();
        if (IsShown(ShopPanel))
        {
            Hide(ShopPanel);
            Show(MenuPanel);
            Show(light);
            Show(light1);
            Hide(hud);
        }
        // Runs whether or not the shop was showing, unlike the panel switches above.
        gmads?.ReloadAds();
    }

    // ---- leaving ---------------------------------------------------------------------------------

    public void ShowExitPanel()
    {
        // Quits at once, the same as ExitGame; ExitGamePanel is not touched.
        Click();
        Engine.Application.Quit();
    }

    public void ExitGame()
    {
        Click();
        Engine.Application.Quit();
    }

    public void CancelExitGame()
    {
        Click();
        if (IsShown(ExitGamePanel)) Hide(ExitGamePanel);
    }

    // ---- sound -----------------------------------------------------------------------------------

    public void StopMusicAndSounds()
    {
        Click();
        // Looked up by object name, so renaming "MenuMusic" in the scene would leave the button
        // with nothing to toggle. Only this one source is muted; the click sound plays on.
        var music = Find("MenuMusic")?.GetComponent<AudioSource>();
        if (music is null) return;
        var face = SoundButton?.GetComponent<Image>();
        // The source's own mute flag is the only record of the state, and the button's picture
        // follows it: pressed while muted, it shows soundImage and the music returns.
        if (music.mute)
        {
            if (face is not null) face.sprite = soundImage;
            music.mute = false;
        }
        else
        {
            if (face is not null) face.sprite = muteImage;
            music.mute = true;
        }
    }

    // ---- player name -----------------------------------------------------------------------------

    public void SaveUserProfileAndContinue()
    {
        var name = usernameText?.text ?? "";
        // A refused name leaves the popup up and the player on the same screen, without a click
        // sound.
        if (name.Length == 0 || name == " " || name == NamePlaceholder) return;
        // The name is stored only while the popup is showing; play goes on either way.
        if (IsShown(UserProfilePanel))
        {
            Hide(UserProfilePanel);
            // The same key as PlayerNamePrompt.NameKey: once it is stored, the prompt no longer
            // opens by itself.
            Prefs.SetString("UserName", name);
            Prefs.Save();
        }
        Play();
    }

    public void CloseUserPanel()
    {
        if (IsShown(UserProfilePanel)) Hide(UserProfilePanel);
    }

    /// <summary>
    /// Opens the player-name popup, not the shop.
    /// </summary>
    public void ShopUserPanel()
    {
        if (!IsShown(UserProfilePanel)) Show(UserProfilePanel);
    }

    public void GotoXTLink() => Engine.Application.OpenURL(XTLink);
}
