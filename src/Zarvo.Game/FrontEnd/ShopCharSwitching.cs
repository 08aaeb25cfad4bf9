/*
 * Keeps a browse position, index, and redraws the shop around it. Start seeds the stored ownership
 * flags before reading them; nextChar and prevChar then move index and go through ShowCurrent,
 * which ends in checkBoughtStatus to choose between the buying controls and the select button.
 * BuyCharacter changes coins and ownership but not the worn costume, which SelectCharacter sets
 * through Utils.selectedChar. Ownership is read back through Utils, so a change to it shows only
 * once checkBoughtStatus runs again.
 */
using System.Globalization;
using Zarvo.Game.Progress;
using Zarvo.Game.Services;
using Zarvo.Platform;

namespace Zarvo.Game.FrontEnd;

/// <summary>
/// The character shop: browse the five hero costumes on a live preview, buy one with coins, and
/// select the one the hero wears in the levels (<see cref="Utils.selectedChar"/>).
/// </summary>
public class ShopCharSwitching : Component
{
    public const int CostumeCount = 5;
    public const string SelectedLabel = "Selected";
    public const string SelectLabel = "Select";

    public static ShopCharSwitching? instance;

    /// <summary>
    /// These arrays run in parallel, entry i belonging to costume i. Their lengths may differ,
    /// since the code checks an array's length before reading an entry.
    /// </summary>
    public SkeletonData[] characterCostumes = [];
    public Sprite[] characterNames = [];
    public string[] cost = [];
    public string[] desc = [];
    public Text[] SelectedTextField = [];
    public Button[] Select = [];

    public GameObject? charnames;
    public GameObject? characterRef;
    public Text? costText;
    public Text? descText;
    public Button? BuyButton;
    public Button? GetCoins;
    public GameObject? gtext;
    public Text? altText;
    public GameObject? tick;
    public GameObject? zvMainMenu;
    public GameObject? NECPopup;
    public MenuManger? menu;

    /// <summary>
    /// Stays at 0 or above; nextChar and prevChar stop at the ends instead of wrapping round.
    /// </summary>
    private int index;

    /// <summary>The costume on show.</summary>
    public int Index => index;

    protected override void Awake() => instance = this;

    protected override void Start()
    {
        NECPopup?.SetActive(false);
        for (var i = 0; i < CostumeCount; i++)
        {
            if (i < Select.Length) Select[i]?.GameObject.SetActive(false);
            // A key already stored is left alone, so purchases survive the next Start. On a first
            // run costume 0 is stored as 1 (owned) and costumes 1 to 4 as 0.
            if (Prefs.HasKey(Utils.CharacterKey(i))) continue;
            Prefs.SetInt(Utils.CharacterKey(i), i == 0 ? 1 : 0);
            if (i < SelectedTextField.Length && SelectedTextField[i] is { } label) label.text = i == 0 ? SelectedLabel : SelectLabel;
        }
        checkBoughtStatus();
        checkAllCostumesUnlocked();
    }

    public void nextChar()
    {
        Log("Next Char " + Num(index));
        var last = characterCostumes.Length - 1;
        // With five costumes last is 4, so index 3 becomes 4 and 4 stays 4. With no costumes last
        // is -1, and Math.Max gives 0 instead of a negative index.
        index = index < last ? index + 1 : Math.Max(0, last);
        ShowCurrent(nameFromFirst: 1);
    }

    public void prevChar()
    {
        Log("Prev Char " + Num(index));
        index = index > 0 ? index - 1 : 0;
        ShowCurrent(nameFromFirst: 0);
    }

    /// <summary>The browse step shared by next and previous, after <see cref="index"/> moved.</summary>
    private void ShowCurrent(int nameFromFirst)
    {
        for (var k = 0; k < characterCostumes.Length; k++) Log(characterCostumes[k]?.Name ?? "(no costume)");
        if (index < characterCostumes.Length) SetFigure(characterRef, characterCostumes[index]);
        // Going back passes 0, so a return to costume 0 brings its name back too. Going forward
        // passes 1, which leaves the name alone if index is still 0.
        if (index >= nameFromFirst && index < characterNames.Length)
        {
            var image = charnames?.GetComponent<Image>();
            if (image is not null) image.sprite = characterNames[index];
        }
        // Stores the costume on show, owned or not; the worn one is kept apart in
        // Utils.selectedChar.
        Prefs.SetInt("CharacterCostume", index);
        // Costume 0 keeps whatever price and description were on show.
        if (index >= 1 && index < characterNames.Length)
        {
            if (costText is not null && index < cost.Length) costText.text = cost[index];
            if (descText is not null && index < desc.Length) descText.text = desc[index];
        }
        checkBoughtStatus();
    }

    private static void SetFigure(GameObject? figure, SkeletonData? data)
    {
        var skeleton = figure?.GetComponent<SkeletonAnimation>();
        if (skeleton is null || data is null) return;
        // The new asset has to be in place before Initialize runs, or the figure would be set up
        // from the old one.
        skeleton.skeletonDataAsset = data;
        skeleton.Initialize(true);
    }

    public void checkBoughtStatus()
    {
        var owned = Utils.GetCharacterAtIndex(index) == 1;
        altText?.GameObject.SetActive(owned);
        tick?.SetActive(owned);
        BuyButton?.GameObject.SetActive(!owned);
        GetCoins?.GameObject.SetActive(!owned);
        gtext?.SetActive(!owned);
        // At most one select button shows: the browsed costume's, and only when that costume is
        // owned.
        for (var k = 0; k < Select.Length; k++)
            Select[k]?.GameObject.SetActive(k == index && Utils.GetCharacterAtIndex(k) == 1);
    }

    public void checkAllCostumesUnlocked()
    {
        for (var i = 0; i < CostumeCount; i++)
            if (Utils.GetCharacterAtIndex(i) != 1) return;
        GGPSDemoScript.UnlockAchievment5();
    }

    public void BuyCharacter()
    {
        // NumberStyles.None accepts digits alone: "500" gives 500, while "1,500", "-5", an empty
        // entry or a number too large for int fails.
        if (index >= cost.Length || !int.TryParse(cost[index], NumberStyles.None, CultureInfo.InvariantCulture, out var price))
        {
            // A price the shop cannot read is never charged: better no sale than a wrong one.
            Log("Costume " + Num(index) + " has no price the shop can read, so it cannot be bought");
            return;
        }
        // Holding exactly the price is enough: 500 coins buy a costume that costs 500.
        if (Utils.GetCoins() < price)
        {
            Log("Not enough coins to buy this charactor");
            NECPopup?.SetActive(true);
            return;
        }
        Log("You successfully bought" + Num(index) + "character");
        Utils.SubtractCoins(price);
        // Ownership must be stored before checkBoughtStatus reads it, or the buy button would stay
        // on show after the sale.
        Utils.SetCharacterAtIndex(index);
        menu?.UpdateCoinCounterText();
        checkBoughtStatus();
    }

    public void SelectCharacter()
    {
        Log("You selected " + Num(Utils.selectedChar));
        Utils.selectedChar = index;
        if (index < SelectedTextField.Length && SelectedTextField[index] is { } label) label.text = SelectedLabel;
        Log("USC " + Num(Utils.selectedChar));
        // Browsing changes only the preview figure; the menu's figure changes here, once the
        // choice is made.
        if (index < characterCostumes.Length) SetFigure(zvMainMenu, characterCostumes[index]);
        UpdateSelectionText();
    }

    public void UpdateSelectionText()
    {
        for (var k = 0; k < Select.Length; k++)
        {
            if (k < SelectedTextField.Length && SelectedTextField[k] is { } label)
                label.text = k == Utils.selectedChar ? SelectedLabel : SelectLabel;
        }
    }

    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);
}
