/*
 * Checks the coin balance and costume ownership that Utils keeps in whatever store its static
 * Store points at. The constructor gives each test an empty in-memory store, and the tests then
 * compare what Utils reports with the raw keys.
 */
using Zarvo.Game.Progress;
using Zarvo.Platform;

namespace Zarvo.Game.Tests.Progress;

[Collection("GameStatics")]
public sealed class UtilsTests
{
    private readonly PrefsStore _store = PrefsStore.InMemory();

    /// <summary>
    /// xUnit makes a new instance for each test case, so this runs before each one and replaces the
    /// store and costume left in the statics by the last.
    /// </summary>
    public UtilsTests()
    {
        Utils.Store = _store;
        Utils.selectedChar = 0;
    }

    [Fact]
    public void AnEmptyStoreHasNoCoinsAndNoCostumesNotEvenTheFirst()
    {
        Assert.Equal(0, Utils.GetCoins());
        for (var i = 0; i <= 4; i++) Assert.Equal(0, Utils.GetCharacterAtIndex(i));
        // Reading must not create keys, so the store is still empty after all these reads.
        Assert.Equal(0, _store.Count);
    }

    [Theory]
    // starting balance (null = absent), operation, amount -> stored "Coins"
    [InlineData(null, "add", 50, 50)]
    [InlineData(120, "add", 35, 155)]
    [InlineData(100, "add", -30, 70)]
    [InlineData(1500, "subtract", 1000, 500)]
    [InlineData(500, "subtract", 1000, -500)] // no lower bound: the callers check first
    [InlineData(null, "subtract", 2000, -2000)]
    [InlineData(int.MaxValue - 10, "add", 50, int.MaxValue)] // stops at the top instead of turning negative
    [InlineData(int.MinValue + 10, "subtract", 50, int.MinValue)]
    public void CoinOperationsReadChangeAndWriteTheStoredBalance(int? start, string op, int amount, int expected)
    {
        // A null start leaves the key absent, and the operation then counts from 0: subtracting
        // 2000 stores -2000.
        if (start is int s) _store.SetInt("Coins", s);
        if (op == "add") Utils.AddCoins(amount);
        else Utils.SubtractCoins(amount);

        Assert.Equal(expected, _store.GetInt("Coins"));
        Assert.Equal(expected, Utils.GetCoins());
    }

    [Theory]
    [InlineData(0, "Character0")]
    [InlineData(3, "Character3")]
    [InlineData(4, "Character4")]
    [InlineData(12, "Character12")]
    public void CostumeOwnershipLivesUnderCharacterAndTheIndex(int index, string key)
    {
        Assert.Equal(key, Utils.CharacterKey(index));
        Utils.SetCharacterAtIndex(index);
        Assert.Equal(1, _store.GetInt(key));
        Assert.Equal(1, Utils.GetCharacterAtIndex(index));

        _store.SetInt(key, 2); // any value but 1 means not owned; Utils reports the raw value
        Assert.Equal(2, Utils.GetCharacterAtIndex(index));
    }

    [Fact]
    public void TheSelectedCostumeIsNeverStored()
    {
        Utils.selectedChar = 3;
        // One coin is added so that something is written; Coins as the only key then shows that
        // the chosen costume stayed out of the store.
        Utils.AddCoins(1);
        Assert.Equal(["Coins"], _store.Keys);
    }

    [Fact]
    public void UsingTheOperationsWithoutAStoreSaysHowToSetOne()
    {
        Utils.Store = null;
        var e = Assert.Throws<InvalidOperationException>(() => Utils.GetCoins());
        Assert.Contains("Utils.UseEngine", e.Message);

        var engine = new Engine();
        // UseEngine points the static store at the engine's own Prefs, which is why the 7 coins
        // can be read there.
        Utils.UseEngine(engine);
        Utils.AddCoins(7);
        Assert.Equal(7, engine.Prefs.GetInt("Coins"));
    }
}
