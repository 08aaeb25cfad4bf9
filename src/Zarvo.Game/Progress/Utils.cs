using Zarvo.Platform;

namespace Zarvo.Game.Progress;

/// <summary>
/// The coin balance and costume ownership, class-wide, as every screen reaches them. An instance
/// carries nothing and does nothing per frame.
/// <para>
/// The operations work on <see cref="Store"/>: the host points it at the running engine's prefs
/// store when it builds the engine (<see cref="UseEngine"/>); a test sets it to a store of its own.
/// </para>
/// </summary>
public class Utils : Component
{
    /// <summary>The costume the hero wears. Never stored: every start of the game begins with costume 0.</summary>
    public static int selectedChar;

    private static readonly string[] CharacterKeys = ["Character0", "Character1", "Character2", "Character3", "Character4"];

    /// <summary>The store the class-wide operations read and write.</summary>
    public static PrefsStore? Store { get; set; }

    /// <summary>Points the class-wide operations at this engine's store.</summary>
    public static void UseEngine(Engine engine) => Store = engine.Prefs;

    private static PrefsStore RequireStore() =>
        Store ?? throw new InvalidOperationException("Utils.Store is not set: the host sets it with Utils.UseEngine(engine) when it builds the engine.");

    /// <summary>Adds to the banked balance. The sum stops at the ends of a 32-bit integer rather than wrapping round.</summary>
    public static void AddCoins(int coins)
    {
        var store = RequireStore();
        store.SetInt("Coins", Saturate((long)store.GetInt("Coins") + coins));
    }

    /// <summary>Takes from the banked balance. No lower bound: callers check the balance first.</summary>
    public static void SubtractCoins(int coins)
    {
        var store = RequireStore();
        store.SetInt("Coins", Saturate((long)store.GetInt("Coins") - coins));
    }

    public static int GetCoins() => RequireStore().GetInt("Coins");

    /// <summary>Marks costume <paramref name="index"/> as owned.</summary>
    public static void SetCharacterAtIndex(int index) => RequireStore().SetInt(CharacterKey(index), 1);

    /// <summary>1 when costume <paramref name="index"/> is owned; 0 when it was never written.</summary>
    public static int GetCharacterAtIndex(int index) => RequireStore().GetInt(CharacterKey(index));

    /// <summary>"Character" followed by the index in plain decimal.</summary>
    public static string CharacterKey(int index) =>
        index >= 0 && index < CharacterKeys.Length ? CharacterKeys[index] : "Character" + index.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static int Saturate(long value) => (int)Math.Clamp(value, int.MinValue, int.MaxValue);
}
