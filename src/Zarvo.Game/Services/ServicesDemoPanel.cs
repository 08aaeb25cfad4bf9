using System.Globalization;
using Zarvo.Game.Progress;
using Zarvo.Platform;

namespace Zarvo.Game.Services;

/// <summary>
/// The panel of the services test scene: shows the coin balance and whether the player is signed
/// in, and lets its buttons earn the achievements the levels and the shop would report.
/// </summary>
public class ServicesDemoPanel : Component
{
    public Text? coinsText;
    public Text? accountText;

    private int _shownCoins = int.MinValue;
    private int _shownAccount = -1;
    private IGameServices? _account;

    protected override void Start()
    {
        _account = Engine.Services.Get<IGameServices>();
        Refresh();
    }

    protected override void Update() => Refresh();

    /// <summary>Reports achievement 1 to 5 as the hero and the shop would.</summary>
    public void EarnAchievement(int number)
    {
        switch (number)
        {
            case 1: GGPSDemoScript.UnlockAchievment1(); break;
            case 2: GGPSDemoScript.UnlockAchievment2(); break;
            case 3: GGPSDemoScript.UnlockAchievment3(); break;
            case 4: GGPSDemoScript.UnlockAchievment4(); break;
            case 5: GGPSDemoScript.UnlockAchievment5(); break;
            default: Log("There is no achievement " + number.ToString(CultureInfo.InvariantCulture)); break;
        }
    }

    private void Refresh()
    {
        // Texts change only when what they show changes, so a quiet frame builds no strings.
        var coins = Utils.GetCoins();
        if (coins != _shownCoins && coinsText is not null)
        {
            _shownCoins = coins;
            coinsText.text = "Coins: " + coins.ToString(CultureInfo.InvariantCulture);
        }
        var signedIn = _account is { IsAuthenticated: true } ? 1 : 0;
        if (signedIn != _shownAccount && accountText is not null)
        {
            _shownAccount = signedIn;
            accountText.text = signedIn == 1 ? "Signed in" : "Not signed in";
        }
    }
}
