/*
 * Checks by measurement that the coin balance has room in the menu's pill. It takes the positions
 * from the real menu scene, measures the digits with the font the text uses, and compares edges,
 * without drawing anything or putting the balance into the menu.
 */
using System.Numerics;
using Zarvo.Desktop.Rendering;
using Zarvo.Platform;

namespace Zarvo.Game.Tests.FrontEnd;

/// <summary>The menu's coin balance stays between the coin and the + button as it grows.</summary>
[Collection("GameStatics")]
public class CoinPillFitTests
{
    /// <summary>
    /// Edges from centre and size, half the size to each side. This holds for a pivot in the
    /// middle, and boxes can be compared only when they share one parent and anchor.
    /// </summary>
    private static (Vector2 Min, Vector2 Max) Box(GameObject go)
    {
        var rt = go.GetComponent<RectTransform>()!;
        return (rt.anchoredPosition - rt.sizeDelta * 0.5f, rt.anchoredPosition + rt.sizeDelta * 0.5f);
    }

    [Theory]
    [InlineData(99_999)]
    [InlineData(1_234_567)]
    public void ABalanceOfSevenDigitsFitsItsBox(int balance)
    {
        var rig = new MenuRig(p => p.SetString("UserName", "Ada"));
        var count = rig.Object("CoinCountText");
        var text = count.GetComponent<Text>()!;
        var (min, max) = Box(count);
        var (_, coinMax) = Box(rig.Object("CoinIcon"));
        var (plusMin, _) = Box(rig.Object("AddCoinsButton"));
        var pill = rig.Object("CoinPill").GetComponent<RectTransform>()!.sizeDelta;

        using var fonts = new FontLibrary(GameBoot.DefaultContentRoot);
        var width = fonts.Get(text.fontSize, text.bold).MeasureString(balance.ToString(System.Globalization.CultureInfo.InvariantCulture)).X;
        Assert.True(width <= max.X - min.X, $"{balance} is {width:0} wide, its box {max.X - min.X}");
        Assert.True(min.X >= coinMax.X && max.X <= plusMin.X, "the box lies between the coin and the + button");
        // Positions count from the pill's centre. The coin sits to the left, so its right edge is
        // negative and is negated before it is held against half the width.
        Assert.True(plusMin.X < pill.X * 0.5f && -coinMax.X < pill.X * 0.5f, "both stay inside the pill");
    }
}
