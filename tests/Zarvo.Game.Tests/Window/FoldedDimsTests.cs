namespace Zarvo.Game.Tests.Window;

/// <summary>
/// A pop-up's dim (and the even middle of a translucent card over it) folded into what lies
/// beneath comes out as the dim drawn over the whole screen, but for 8-bit rounding; once the
/// pop-up is gone, no picture kept while it was folded shows: the frame is the same to the pixel.
/// </summary>
[Collection("Window")]
public sealed class FoldedDimsTests
{
    private const string Name = "30 text \"Ada\"\n40 key Enter\n";

    // The levels of rounding each layer beneath a fold may gain or lose.
    private const int Rounding = 3;

    public static TheoryData<string, string, int, int> Frames => new()
    {
        // The first visit's name prompt: the dim and its card over the rain and the menu.
        { "ZV QM MENU", "", 150, Rounding },
        // The settings: a card over nearly all the screen, its middle folded in with the dim.
        { "ZV QM MENU", Name + "60 click SettingsButton\n", 150, Rounding },
        { "M1 L2", "60 key Escape\n", 150, Rounding },
        // The flight's card after a drone got the player, the world moving beneath.
        { "flight_L1", "", 500, Rounding },
        // The pop-ups closed again.
        { "ZV QM MENU", Name, 150, 0 },
        { "ZV QM MENU", Name + "60 click SettingsButton\n100 click SettingsBack\n", 200, 0 },
        { "M1 L2", "60 key Escape\n100 key Escape\n", 200, 0 },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void AFoldedDimLooksAsTheDimDrawnOverEverything(string scene, string script, int frames, int most)
    {
        var dir = Path.Combine(Path.GetTempPath(), "zarvo-fold-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var input = Path.Combine(dir, "input.txt");
            File.WriteAllText(input, script);
            var folded = KeptPicturesTests.Shot(dir, "folded", "ZARVO_FOLD_DIMS", null, scene, input, frames);
            var drawn = KeptPicturesTests.Shot(dir, "drawn", "ZARVO_FOLD_DIMS", "0", scene, input, frames);
            Assert.Equal(drawn.Length, folded.Length);
            var worst = 0;
            var at = -1;
            for (var i = 0; i < folded.Length; i++)
            {
                var d = Math.Abs(folded[i] - drawn[i]);
                if (d <= worst) continue;
                worst = d;
                at = i / 4;
            }
            Assert.True(worst <= most, $"a channel is {worst} levels off (at most {most}), at pixel ({at % 1280}, {at / 1280})");
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
