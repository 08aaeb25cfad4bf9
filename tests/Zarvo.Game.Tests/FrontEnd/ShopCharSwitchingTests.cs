/*
 * Exercises the shop on the booted menu, both by calling ShopCharSwitching directly and by
 * clicking its controls. Browsing, buying and selecting are separate steps: browsing moves Index
 * and stores "CharacterCostume", buying changes the coins and the ownership keys, and selecting
 * sets Utils.selectedChar, which dresses the hero. The first two live in the store and the last in
 * a static, so a restart loses the selection but not the purchases. MenuRig resets that static,
 * which is why the class belongs to the "GameStatics" collection.
 */
using Zarvo.Game.FrontEnd;
using Zarvo.Game.Hero;
using Zarvo.Game.Progress;
using Zarvo.Platform;

namespace Zarvo.Game.Tests.FrontEnd;

/// <summary>
/// Costumes are numbered 0 to 4. The store key "Character" plus the number holds 1 for a costume
/// that is owned, and 0 means not owned.
/// </summary>
[Collection("GameStatics")]
public class ShopCharSwitchingTests
{
    /// <summary>
    /// The values are stored before the menu scene loads, so the shop finds them at its start. The
    /// extra action runs last and can override the name or the coins.
    /// </summary>
    private static MenuRig Menu(int coins = 0, Action<PrefsStore>? more = null) => new(p =>
    {
        p.SetString("UserName", "Nova");
        // Zero leaves the key out altogether, so those tests run on a store that has no coin
        // entry.
        if (coins != 0) p.SetInt("Coins", coins);
        more?.Invoke(p);
    });

    /// <summary>
    /// Reads the costume from the preview's skeleton asset, so it checks what is displayed and not
    /// just Index.
    /// </summary>
    private static string Preview(MenuRig rig) => rig.Shop.characterRef!.GetComponent<SkeletonAnimation>()!.skeletonDataAsset!.Name;

    private static bool[] SelectButtonsShown(ShopCharSwitching shop) => shop.Select.Select(b => b.GameObject.ActiveSelf).ToArray();

    [Fact]
    public void AFreshStoreOwnsCostumeZeroOnly()
    {
        var rig = Menu();
        var shop = rig.Shop;
        Assert.Equal([1, 0, 0, 0, 0], Enumerable.Range(0, 5).Select(Utils.GetCharacterAtIndex));
        Assert.Equal([true, false, false, false, false], SelectButtonsShown(shop));
        Assert.True(shop.tick!.ActiveSelf);
        Assert.True(shop.altText!.GameObject.ActiveSelf);
        // Costume 0 is in view and already owned, so there is nothing to buy.
        Assert.False(shop.BuyButton!.GameObject.ActiveSelf);
        Assert.False(shop.GetCoins!.GameObject.ActiveSelf);
        Assert.False(shop.gtext!.ActiveSelf);
        Assert.Equal(["Selected", "Select", "Select", "Select", "Select"], shop.SelectedTextField.Select(t => t.text));
        Assert.False(shop.NECPopup!.ActiveSelf);
    }

    [Fact]
    public void BrowsingStopsAtBothEndsAndRecordsThePosition()
    {
        var rig = Menu();
        var shop = rig.Shop;
        shop.prevChar();
        Assert.Equal(0, shop.Index);
        Assert.Equal("hero_c0", Preview(rig));
        // The fallback of -1 tells a stored 0 from a missing key: the blocked step back must still
        // write the position.
        Assert.Equal(0, rig.Prefs.GetInt("CharacterCostume", -1));
        Assert.Contains("Prev Char 0", rig.Engine.Log.Lines);

        // Four steps reach costume 4 from costume 0; the other two must leave it there.
        for (var i = 0; i < 6; i++) shop.nextChar();
        Assert.Equal(4, shop.Index);
        Assert.Equal("hero_c4", Preview(rig));
        Assert.Equal(4, rig.Prefs.GetInt("CharacterCostume"));
        Assert.Contains("Next Char 4", rig.Engine.Log.Lines);
        Assert.Equal(shop.cost[4], shop.costText!.text);
        Assert.Equal(shop.desc[4], shop.descText!.text);
        Assert.Same(shop.characterNames[4], shop.charnames!.GetComponent<Image>()!.sprite);
        Assert.True(shop.BuyButton!.GameObject.ActiveSelf);
        Assert.All(SelectButtonsShown(shop), Assert.False);

        // Back to costume 0: its name plate shows, but the price and text of costume 1 stay.
        for (var i = 0; i < 4; i++) shop.prevChar();
        Assert.Same(shop.characterNames[0], shop.charnames.GetComponent<Image>()!.sprite);
        Assert.Equal(shop.cost[1], shop.costText.text);
        Assert.Equal([true, false, false, false, false], SelectButtonsShown(shop));
    }

    /// <summary>
    /// Costume 1 costs 500, so the cases are one coin short and the exact price, which must be
    /// enough.
    /// </summary>
    [Theory]
    [InlineData(499, false)]
    [InlineData(500, true)]
    public void BuyingChecksTheStoredBalance(int coins, bool bought)
    {
        var rig = Menu(coins);
        var shop = rig.Shop;
        Assert.Equal("500", shop.cost[1]);
        shop.nextChar();
        shop.BuyCharacter();
        Assert.Equal(bought ? 0 : coins, Utils.GetCoins());
        Assert.Equal(bought ? 1 : 0, Utils.GetCharacterAtIndex(1));
        // A refusal shows the popup and leaves the buy button up; a purchase hides both and brings
        // up the select button.
        Assert.Equal(!bought, shop.NECPopup!.ActiveSelf);
        Assert.Equal(!bought, shop.BuyButton!.GameObject.ActiveSelf);
        Assert.Equal(bought, shop.Select[1].GameObject.ActiveSelf);
        // The balance is held in three places, the store, the label and the static count, and a
        // purchase must bring all of them to 0.
        Assert.Equal(bought ? "0" : coins.ToString(System.Globalization.CultureInfo.InvariantCulture), rig.Menu.coinCountText!.text);
        Assert.Equal(bought ? 0 : coins, ZarvoZero.CollectibleCount);
        Assert.Contains(bought ? "You successfully bought1character" : "Not enough coins to buy this charactor", rig.Engine.Log.Lines);
    }

    /// <summary>
    /// An empty text, a word, a negative number that would add coins if it were subtracted, and a
    /// number above the int limit of 2147483647.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("cheap")]
    [InlineData("-500")]
    [InlineData("99999999999")]
    public void APriceThatIsNotAWholeNumberIsNeverCharged(string price)
    {
        // With 1000 coins stored and the popup expected to stay hidden, the refusal cannot be put
        // down to a lack of coins.
        var rig = Menu(1000);
        var shop = rig.Shop;
        shop.cost[2] = price;
        shop.nextChar();
        shop.nextChar();
        shop.BuyCharacter();
        Assert.Equal(1000, Utils.GetCoins());
        Assert.Equal(0, Utils.GetCharacterAtIndex(2));
        Assert.False(shop.NECPopup!.ActiveSelf);
    }

    [Fact]
    public void SelectingDressesTheMenuHeroAndRelabelsTheButtons()
    {
        // Costume 3 is owned from the start, so its select button appears without a purchase.
        var rig = Menu(more: p => p.SetInt("Character3", 1));
        var shop = rig.Shop;
        rig.Click("ShopButton");
        for (var i = 0; i < 3; i++) rig.Click("NextChar");
        Assert.True(shop.Select[3].GameObject.ActiveSelf);
        rig.Click("Select 3");
        // Clicking changes the static choice, the five labels and the menu hero's skeleton, and
        // each of these is checked.
        Assert.Equal(3, Utils.selectedChar);
        Assert.Equal(["Select", "Select", "Select", "Selected", "Select"], shop.SelectedTextField.Select(t => t.text));
        Assert.Equal("hero_c3", shop.zvMainMenu!.GetComponent<SkeletonAnimation>()!.skeletonDataAsset!.Name);
        Assert.Contains("You selected 0", rig.Engine.Log.Lines);
        Assert.Contains("USC 3", rig.Engine.Log.Lines);
    }

    [Fact]
    public void TheSelectedCostumeReachesTheHeroInTheNextLevel()
    {
        var rig = Menu(more: p => p.SetInt("Character2", 1));
        rig.Shop.nextChar();
        rig.Shop.nextChar();
        // Selects the costume in view, which the two steps above have moved to number 2.
        rig.Shop.SelectCharacter();
        rig.LoadScene("M1 L1");
        var hero = rig.Engine.FindComponent<ZarvoZero>()!;
        Assert.Equal("hero_c2", hero.GetComponent<SkeletonAnimation>()!.skeletonDataAsset!.Name);

        // A restart of the game forgets the choice: the stored browse position is not read back.
        var restarted = Menu(more: p => { p.SetInt("Character2", 1); p.SetInt("CharacterCostume", 2); });
        restarted.LoadScene("M1 L1");
        Assert.Equal("hero_c0", restarted.Engine.FindComponent<ZarvoZero>()!.GetComponent<SkeletonAnimation>()!.skeletonDataAsset!.Name);
    }

    [Fact]
    public void OwningEveryCostumeEarnsTheAchievementOnTheShopsNextStart()
    {
        // Costumes 0 to 3 are stored as owned, so buying number 4 completes the set, and 2500
        // coins cover its price.
        var rig = Menu(2500, p => { for (var i = 0; i < 4; i++) p.SetInt("Character" + i, 1); });
        var account = rig.Engine.Services.Require<LocalGameServices>();
        rig.Frames(10);
        for (var i = 0; i < 4; i++) rig.Shop.nextChar();
        rig.Shop.BuyCharacter();
        rig.Frames(10);
        Assert.Equal(1, Utils.GetCharacterAtIndex(4));
        // Still locked ten frames after the purchase, so the purchase itself does not grant the
        // achievement.
        Assert.False(account.Achievements[4].IsUnlocked);

        // Loads the menu again in the same engine, which starts the shop anew with all five owned
        // while the account object stays the same.
        rig.LoadScene(MenuRig.MenuScene);
        rig.Frames(10);
        Assert.True(account.Achievements[4].IsUnlocked);
    }
}
