/*
 * Checks the main menu's logic on the real menu scene: coins, mission unlocks, the player's name,
 * sound, shop, links and moving between panels. MenuRig takes a callback that fills the saved
 * preferences before the scene loads, since the menu reads them as it starts. Most tests then call
 * the menu's methods directly, and some click its buttons. The balance lives in three places, the
 * preferences, the static ZarvoZero.CollectibleCount and the counter text, and the tests hold them
 * to the same value. Storing a UserName keeps the name pop-up from opening.
 */
using Zarvo.Game.FrontEnd;
using Zarvo.Game.Hero;
using Zarvo.Platform;

namespace Zarvo.Game.Tests.FrontEnd;

/// <summary>
/// ZarvoZero.CollectibleCount belongs to the class, not to a scene, so a test running alongside
/// could change the balance that these read.
/// </summary>
[Collection("GameStatics")]
public class MenuMangerTests
{
    private static bool Interactable(MenuRig rig, string name) => rig.Object(name).GetComponent<Button>()!.interactable;

    [Fact]
    public void OnAFreshStoreTheMenuShowsNoCoinsLockedMissionsAndTheNamePopup()
    {
        var rig = new MenuRig();
        Assert.Equal("0", rig.Menu.coinCountText!.text);
        Assert.Equal(0, ZarvoZero.CollectibleCount);
        Assert.False(Interactable(rig, "Mission2"));
        Assert.False(Interactable(rig, "Mission3"));
        Assert.True(rig.Shown("UnlockMission2"));
        Assert.True(rig.Shown("UnlockMission3"));
        Assert.True(rig.Shown("UserProfilePanel"));
        Assert.False(rig.Shown("Hud"));
        Assert.False(rig.Shown("MissionMenuPanel"));
        Assert.False(rig.Shown("LevelSelectionPanel"));
    }

    /// <summary>
    /// The stored text is compared exactly, case included: "True", which is what bool.ToString
    /// gives, leaves the mission locked.
    /// </summary>
    [Theory]
    [InlineData("true", true)]
    [InlineData("True", false)]
    [InlineData("1", false)]
    public void StoredMissionKeysOpenOnlyOnExactlyTrue(string stored, bool open)
    {
        var rig = new MenuRig(p =>
        {
            p.SetInt("Coins", 321);
            p.SetString("UserName", "Nova");
            p.SetString("Mission3Unlocked", stored);
        });
        Assert.Equal("321", rig.Menu.coinCountText!.text);
        Assert.Equal(321, ZarvoZero.CollectibleCount);
        Assert.Equal(open, Interactable(rig, "Mission3"));
        Assert.Equal(!open, rig.Shown("UnlockMission3"));
        Assert.False(rig.Shown("UserProfilePanel"));
    }

    /// <summary>
    /// Mission 2 takes 1000 and mission 3 takes 2000. A scene price of 500 with 1200 coins still
    /// leaves 200, and with 700 coins it is refused although the price is covered, because 1000 is
    /// not.
    /// </summary>
    [Theory]
    // coins, mission, scene cost (0 = default), coins left, opened
    [InlineData(999, 2, 0, 999, false)]
    [InlineData(1000, 2, 0, 0, true)]
    [InlineData(1999, 3, 0, 1999, false)]
    [InlineData(2500, 3, 0, 500, true)]
    // The deduction is the fixed amount of each mission, whatever price the scene sets.
    [InlineData(1200, 2, 500, 200, true)]
    [InlineData(2000, 3, 1500, 0, true)]
    // A scene price below the fixed amount never takes the balance below zero.
    [InlineData(700, 2, 500, 700, false)]
    [InlineData(1600, 3, 1500, 1600, false)]
    public void MissionUnlocksCheckTheCostAndTakeTheirFixedAmount(int coins, int mission, int cost, int left, bool opened)
    {
        var rig = new MenuRig(p => { p.SetInt("Coins", coins); p.SetString("UserName", "Nova"); });
        var menu = rig.Menu;
        // A cost of 0 leaves the price that the scene gave the menu.
        if (cost > 0)
        {
            if (mission == 2) menu.Mission2Cost = cost;
            else menu.Mission3Cost = cost;
        }
        var offer = mission == 2 ? "TerrorStrikePanel" : "LusterPanel";
        if (mission == 2) menu.ShowTerrorStrikePanel(); else menu.ShowLusterPanel();
        if (mission == 2) menu.UnlockMission2(); else menu.UnlockMission3();

        // The log line carries the balance from before the deduction, in refused attempts too.
        Assert.Contains((mission == 2 ? "KCC " : "KCCC ") + coins, rig.Engine.Log.Lines);
        Assert.Equal(left, rig.Prefs.GetInt("Coins"));
        Assert.Equal(left, ZarvoZero.CollectibleCount);
        Assert.Equal(left.ToString(System.Globalization.CultureInfo.InvariantCulture), menu.coinCountText!.text);
        // Success and refusal show opposite states: on success the lock and the offer panel go and
        // the mission opens, on refusal both stay and the pop-up appears.
        Assert.Equal(!opened, rig.Shown("NECPopup"));
        Assert.Equal(opened, Interactable(rig, "Mission" + mission));
        Assert.Equal(!opened, rig.Shown("UnlockMission" + mission));
        Assert.Equal(!opened, rig.Shown(offer));
        // A refused unlock must not write the key at all; reading a missing key gives the empty
        // text.
        Assert.Equal(opened ? "true" : "", rig.Prefs.GetString("Mission" + mission + "Unlocked"));
    }

    [Fact]
    public void UnlockingAnOpenMissionAgainTakesTheCoinsAgain()
    {
        var rig = new MenuRig(p => { p.SetInt("Coins", 2100); p.SetString("UserName", "Nova"); });
        rig.Menu.UnlockMission2();
        rig.Menu.UnlockMission2();
        // 2100 − 1000 − 1000 = 100. UnlockMission2 looks at the balance only, not at whether the
        // mission is open.
        Assert.Equal(100, rig.Prefs.GetInt("Coins"));
    }

    [Fact]
    public void TheNotEnoughCoinsPopupHidesItselfTwoSecondsAfterItFirstShows()
    {
        var rig = new MenuRig(p => p.SetString("UserName", "Nova"));
        // Half a second passes before the first showing, so a timer running from the scene's load
        // would hide the pop-up too early and fail below.
        rig.Frames(30);
        rig.Menu.UnlockMission2();
        rig.Frames(1);
        Assert.True(rig.Shown("NECPopup"));
        // Together with the frame before, 116 frames or about 1.93 s; six more make about 2.03 s,
        // just past the two seconds.
        rig.Frames(115);
        Assert.True(rig.Shown("NECPopup"));
        rig.Frames(6);
        Assert.False(rig.Shown("NECPopup"));
        // A second showing in the same scene stays until the player closes it.
        rig.Menu.UnlockMission2();
        // Over 3.3 s, well beyond the first showing's two seconds, so the timer has not started
        // again.
        rig.Frames(200);
        Assert.True(rig.Shown("NECPopup"));
        rig.Click("NEC OK");
        Assert.False(rig.Shown("NECPopup"));
    }

    [Fact]
    public void LevelSelectOutsideTheGroupsShowsTheHudOnly()
    {
        var rig = new MenuRig(p => p.SetString("UserName", "Nova"));
        rig.Menu.Play();
        // A visit to a real group and back first, so that the groups have been switched on and off
        // before the number outside them is tried.
        rig.Menu.LevelSelect(1);
        rig.Menu.BacktoMissionSelect();
        rig.Frames(2);
        Assert.True(rig.Shown("MissionMenuPanel"));
        // Hidden by hand, so that the hud showing afterwards can only come from LevelSelect(7).
        rig.Menu.hud!.SetActive(false);
        var voices = rig.Voices;

        rig.Menu.LevelSelect(7);
        Assert.True(rig.Shown("Hud"));
        // ActiveSelf reads the group's own switch. The panel around the groups is hidden here, and
        // that would hide a group wrongly left on.
        foreach (var group in new[] { "level1", "level2", "level3" }) Assert.False(rig.Object(group).ActiveSelf);
        Assert.True(rig.Shown("MissionMenuPanel"));
        Assert.False(rig.Shown("LevelSelectionPanel"));
        Assert.Equal(voices, rig.Voices);

        rig.Menu.LevelSelect(2);
        Assert.True(rig.Voices > voices, "a level group plays the click");
        Assert.False(rig.Shown("MissionMenuPanel"));
        Assert.True(rig.Shown("level2"));
        Assert.False(rig.Object("level1").ActiveSelf);
    }

    /// <summary>
    /// "ENTER YOUR NAME" is refused like an empty name. A refusal keeps the pop-up open, stores
    /// nothing and does not go on to the missions.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(" ")]
    [InlineData("ENTER YOUR NAME")]
    public void TheNamePopupRefusesEmptyTexts(string typed)
    {
        var rig = new MenuRig();
        rig.Object("NameField").GetComponent<InputField>()!.text = typed;
        rig.Menu.SaveUserProfileAndContinue();
        Assert.True(rig.Shown("UserProfilePanel"));
        Assert.False(rig.Prefs.HasKey("UserName"));
        Assert.False(rig.Shown("MissionMenuPanel"));
    }

    [Fact]
    public void ANameTypedWithTheKeyboardIsStoredAndMissionSelectionOpens()
    {
        var rig = new MenuRig();
        // No click on the field comes first: the pop-up must open with the field ready to take
        // typing, and Enter must confirm it.
        rig.Engine.Input.Type("Nova");
        rig.Frames(1);
        rig.Engine.Input.SetKey(Key.Enter, true);
        rig.Frames(1);
        rig.Engine.Input.SetKey(Key.Enter, false);
        rig.Frames(1);
        Assert.Equal("Nova", rig.Prefs.GetString("UserName"));
        Assert.False(rig.Shown("UserProfilePanel"));
        Assert.True(rig.Shown("MissionMenuPanel"));
        Assert.False(rig.Shown("MenuPanel"));
    }

    /// <summary>
    /// A second store opened on the same folder sees only what has been written to disk. No frame
    /// runs between saving and reading, so a save put off to a later frame or to shutdown would
    /// fail.
    /// </summary>
    [Fact]
    public void TheNameReachesTheDiskBeforeTheFrameEnds()
    {
        var dir = Path.Combine(Path.GetTempPath(), "zarvo-name-" + Guid.NewGuid().ToString("N"));
        try
        {
            var rig = new MenuRig(prefs: PrefsStore.Open(dir));
            rig.Object("NameField").GetComponent<InputField>()!.text = "Nova";
            rig.Menu.SaveUserProfileAndContinue();
            Assert.Equal("Nova", PrefsStore.Open(dir).GetString("UserName"));
        }
        finally
        {
            // The folder may not exist if the rig failed early, and deleting a missing folder
            // would throw and hide the first error.
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// The name is stored only while its pop-up is up, yet the way to the missions opens either
    /// way.
    /// </summary>
    [Fact]
    public void ANameSavedWhileThePopupIsHiddenIsNotStoredButMissionsOpen()
    {
        var rig = new MenuRig();
        rig.Menu.CloseUserPanel();
        rig.Object("NameField").GetComponent<InputField>()!.text = "Nova";
        rig.Menu.SaveUserProfileAndContinue();
        Assert.False(rig.Prefs.HasKey("UserName"));
        Assert.True(rig.Shown("MissionMenuPanel"));
    }

    [Fact]
    public void TheSoundToggleMutesThenUnmutesTheMusicAndSwapsTheFace()
    {
        var rig = new MenuRig(p => p.SetString("UserName", "Nova"));
        var music = rig.Object("MenuMusic").GetComponent<AudioSource>()!;
        var face = rig.Menu.SoundButton!.GetComponent<Image>()!;
        Assert.False(music.mute);
        rig.Click("SoundButton");
        Assert.True(music.mute);
        // Compares the sprite object itself, so the button must use the menu's own image and not
        // one that looks alike.
        Assert.Same(rig.Menu.muteImage, face.sprite);
        rig.Click("SoundButton");
        Assert.False(music.mute);
        Assert.Same(rig.Menu.soundImage, face.sprite);
    }

    [Fact]
    public void TheShopOpensOnceAndClosingItAlwaysReloadsTheAds()
    {
        var rig = new MenuRig(p => p.SetString("UserName", "Nova"));
        var ads = rig.Menu.gmads!;
        rig.Menu.ShowShopPanel();
        Assert.True(rig.Shown("ShopPanel"));
        Assert.False(rig.Shown("MenuPanel"));
        Assert.True(rig.Shown("Hud"));
        var voices = rig.Voices;
        rig.Menu.ShowShopPanel();
        Assert.True(rig.Voices > voices, "the second press still clicks");
        Assert.True(rig.Shown("ShopPanel"));

        rig.Menu.CloseShopPanel();
        Assert.True(rig.Shown("MenuPanel"));
        Assert.False(rig.Shown("Hud"));
        // The shop is already closed at this point. Closing it again must still replace the
        // interstitial, which the comparison by reference shows.
        var interstitial = ads.interstitial;
        rig.Menu.CloseShopPanel();
        Assert.False(rig.Shown("ShopPanel"));
        Assert.NotSame(interstitial, ads.interstitial);
    }

    [Fact]
    public void TheBackSequenceReturnsToTheMainPanelFromAnyScreen()
    {
        var rig = new MenuRig(p => p.SetString("UserName", "Nova"));
        // Opens several screens on top of each other, and About also switches off the music and
        // the rain. BackToMain must therefore close every panel whatever was open, and bring the
        // scenery back.
        rig.Menu.Play();
        rig.Menu.ShowLusterPanel();
        rig.Menu.About();
        Assert.False(rig.Shown("MenuMusic"));
        Assert.False(rig.Shown("Rain"));
        rig.Menu.BackToMain();
        Assert.True(rig.Shown("MenuPanel"));
        Assert.True(rig.Shown("MenuMusic"));
        Assert.True(rig.Shown("Light"));
        Assert.True(rig.Shown("Light1"));
        Assert.True(rig.Shown("Rain"));
        foreach (var screen in new[] { "AboutPanel", "MissionMenuPanel", "LevelSelectionPanel", "ShopPanel", "LusterPanel", "TerrorStrikePanel", "Hud" })
            Assert.False(rig.Shown(screen), screen);
    }

    [Fact]
    public void ExitQuitsAtOnceAndLinksOpenOnlyTheSettingsAddresses()
    {
        var rig = new MenuRig(p => p.SetString("UserName", "Nova"));
        var opened = new List<Uri>();
        // Takes the place of the real opener, so no browser starts. Returning true reports the
        // address as opened.
        rig.Engine.Application.UrlOpener = u => { opened.Add(u); return true; };
        var links = rig.Engine.Services.Require<Zarvo.Game.Services.BuildSettings>().Links;
        rig.Menu.Extras();
        rig.Menu.TessarineLink();
        rig.Menu.GotoXTLink();
        // The order follows the three calls above. OriginalString is compared because a Uri may
        // normalise its address, for instance by adding a closing slash.
        Assert.Equal([links.GameStorePage, links.TessarineStorePage, links.XTLink], opened.Select(u => u.OriginalString));
        Assert.False(rig.Engine.Application.QuitRequested);
        // Despite its name, this method quits without showing the panel. The question before
        // leaving comes from the power button's click, not from here.
        rig.Menu.ShowExitPanel();
        Assert.True(rig.Engine.Application.QuitRequested);
        Assert.False(rig.Shown("ExitGamePanel"));
    }

    [Fact]
    public void ALevelButtonWhoseSceneIsMissingLeavesTheMenuUsable()
    {
        var rig = new MenuRig(p => { p.SetString("UserName", "Nova"); p.SetString("Mission2Unlocked", "true"); });
        rig.Menu.Play();
        rig.Menu.LevelSelect(2);
        rig.Frames(1);
        // A build order that ends with mission 1, so the board's first mission-2 level has no scene.
        rig.Engine.Scenes.SetBuildOrder(rig.Engine.Scenes.BuildOrder.Take(10).ToArray());
        rig.Click("Level 9");
        Assert.Equal(MenuRig.MenuScene, rig.Engine.Scenes.ActiveSceneName);
        Assert.Contains(rig.Engine.Log.Lines, l => l.Contains("couldn't be loaded", StringComparison.Ordinal));
        rig.Click("LevelBack");
        Assert.True(rig.Shown("MissionMenuPanel"));
    }

    [Fact]
    public void AWatchedVideoShowsItsCoinsOnTheMenuCounterAtOnce()
    {
        var rig = new MenuRig(p => { p.SetInt("Coins", 120); p.SetString("UserName", "Nova"); });
        // The reward handler reaches the counter through this reference, so it has to be the menu
        // of this scene.
        Assert.Same(rig.Menu, rig.Menu.gmads!.menuManager);
        rig.Menu.gmads.HandleRewardBasedVideoRewarded(null, new Reward("coins", 10));
        // The balance goes from 120 to 170, up by 50 while the Reward says 10, so the reward's
        // amount is not added as it stands.
        Assert.Equal("170", rig.Menu.coinCountText!.text);
        Assert.Equal(170, ZarvoZero.CollectibleCount);
    }
}
