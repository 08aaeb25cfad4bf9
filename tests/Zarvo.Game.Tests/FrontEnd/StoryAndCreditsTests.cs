/*
 * Drives the story board, its dialogue boxes, the rolling credits, the social page button and a
 * self-hiding popup by building small scenes in code, running frames and reading the result.
 * StoryRig builds the board and dialogue scene and runs its first frame, while the Credits helper
 * builds the credits scene and leaves the first frame to the test. The tests then call the methods
 * directly, in the order a player's presses would, and check visibility, time scale, positions and
 * log lines. Both builders fill a component's fields while its object is unborn and activate it
 * afterwards, so startup code sees the finished wiring.
 */
using System.Numerics;
using Zarvo.Game.FrontEnd;
using Zarvo.Platform;

namespace Zarvo.Game.Tests.FrontEnd;

public class StoryAndCreditsTests
{
    /// <summary>
    /// Holds the board with its two pages and, apart from it, the boxes with one child for each
    /// speaker. A child counts as shown only when its parents are active too, so hiding Board or
    /// Boxes hides what lies beneath.
    /// </summary>
    private sealed class StoryRig
    {
        public StoryRig(bool boardShown = true)
        {
            Engine = new Engine();
            var board = Engine.CreateObject("Board");
            var page1 = Engine.CreateObject("Page1", board.Transform).AddComponent<Image>();
            var page2 = Engine.CreateObject("Page2", board.Transform).AddComponent<Image>();
            var boxes = Engine.CreateUnborn("Boxes");
            var zv = Engine.CreateObject("ZV", boxes.Transform);
            var raiba = Engine.CreateObject("Raiba", boxes.Transform);
            Dialogs = boxes.AddComponent<DialogsManagerScript>();
            Dialogs.DialogPanel = boxes;
            Dialogs.ZVDialogs = zv;
            Dialogs.RaibaDialogs = raiba;
            // The boxes are switched off before they are activated, so the dialogue starts hidden
            // and appears only when the story board closes.
            boxes.SetActive(false);
            Engine.Activate(boxes);
            // Hiding the board has to come before the story object is activated, because the first
            // frame already decides whether time is held.
            if (!boardShown) board.SetActive(false);
            var go = Engine.CreateUnborn("Story");
            Story = go.AddComponent<StoryBoardScript>();
            Story.storyboardPanel = board;
            Story.DialoguesBoxes = boxes;
            Story.SBPage1 = page1;
            Story.SBPage2 = page2;
            Engine.Activate(go);
            Engine.Frame();
        }

        public Engine Engine { get; }
        public StoryBoardScript Story { get; }
        public DialogsManagerScript Dialogs { get; }
        /// <summary>
        /// Looks among inactive objects as well, so a hidden object gives false; a name that is not
        /// in the scene makes the call throw.
        /// </summary>
        public bool Shown(string name) => Engine.FindIncludingInactive(name)!.ActiveInHierarchy;
    }

    /// <summary>
    /// The first press swaps the pages and the second closes the board and opens the boxes. Time
    /// stays at 0 after both, because the dialogue still has to be read.
    /// </summary>
    [Fact]
    public void TheStoryBoardHoldsPlayAndItsThreePressesTurnCloseThenDoNothing()
    {
        var rig = new StoryRig();
        Assert.Equal(0f, rig.Engine.Time.TimeScale);
        Assert.True(rig.Shown("Page1"));
        Assert.False(rig.Shown("Page2"));

        rig.Story.StoryBoardPlay();
        Assert.False(rig.Shown("Page1"));
        Assert.True(rig.Shown("Page2"));
        Assert.False(rig.Shown("Boxes"));

        rig.Story.StoryBoardPlay();
        Assert.False(rig.Shown("Board"));
        Assert.True(rig.Shown("Boxes"));
        Assert.Equal(0f, rig.Engine.Time.TimeScale);

        // The boxes are hidden by hand first, so a third press that opened them again would show
        // up.
        rig.Engine.FindIncludingInactive("Boxes")!.SetActive(false);
        rig.Story.StoryBoardPlay();
        Assert.False(rig.Shown("Board"));
        Assert.False(rig.Shown("Boxes"));
    }

    [Fact]
    public void AStoryBoardHiddenAtTheStartDoesNotHoldPlay()
    {
        var rig = new StoryRig(boardShown: false);
        Assert.Equal(1f, rig.Engine.Time.TimeScale);
    }

    /// <summary>
    /// Two story board presses open the dialogue, and the frame after them lets it show its first
    /// speaker. Only the second dialogue step sets time running again.
    /// </summary>
    [Fact]
    public void TheDialogueTurnsToRaibaThenClosesAndResumesPlay()
    {
        var rig = new StoryRig();
        rig.Story.StoryBoardPlay();
        rig.Story.StoryBoardPlay();
        rig.Engine.Frame();
        Assert.True(rig.Shown("ZV"));
        Assert.False(rig.Shown("Raiba"));

        rig.Dialogs.ControlDialogs();
        Assert.False(rig.Shown("ZV"));
        Assert.True(rig.Shown("Raiba"));
        Assert.Equal(2, rig.Dialogs.DialogsCount);

        rig.Dialogs.ControlDialogs();
        Assert.False(rig.Shown("Boxes"));
        Assert.Equal(1f, rig.Engine.Time.TimeScale);

        // An odd time scale is set first so that the next assertion proves the extra call writes 1
        // again and does not just find it there.
        rig.Engine.Time.TimeScale = 0.3f;
        rig.Dialogs.ControlDialogs();
        // Every ControlDialogs call logs the click and then the step it takes. The third call logs
        // case 2 again, so closing the dialogue leaves the counter at 2. The comparison covers the
        // whole log, so any new log line in this path breaks the test.
        Assert.Equal(["CD clicked", "case 1 called", "CD clicked", "case 2 called", "CD clicked", "case 2 called"], rig.Engine.Log.Lines);
        Assert.Equal(1f, rig.Engine.Time.TimeScale);
    }

    /// <summary>
    /// Calls Dialogs directly, so no click line is logged. The board is still open, which is why
    /// time is expected to remain at 0, and the counter must keep the value it was given.
    /// </summary>
    [Theory]
    [InlineData(3, "case 3 called")]
    [InlineData(0, "default level called")]
    [InlineData(7, "default level called")]
    public void OtherDialogueStepsOnlyLog(int step, string line)
    {
        var rig = new StoryRig();
        rig.Dialogs.DialogsCount = step;
        rig.Dialogs.Dialogs();
        Assert.Equal([line], rig.Engine.Log.Lines);
        Assert.Equal(step, rig.Dialogs.DialogsCount);
        Assert.Equal(0f, rig.Engine.Time.TimeScale);
    }

    /// <summary>
    /// Puts the picture and the scrolling component on separate objects, so a test can hide the
    /// picture while the component goes on running. The setup callback runs before activation, in
    /// time for startup code to see its values.
    /// </summary>
    private static (Engine Engine, scrollCredits Credits, RectTransform Rect) Credits(Action<scrollCredits>? setup = null)
    {
        var engine = new Engine();
        var canvas = engine.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var picture = engine.CreateObject("Credits Picture", canvas.Transform);
        var rect = picture.AddComponent<RectTransform>();
        // A position away from the start height, so the tests can tell that the first frame moves
        // Y to -949 and leaves X at 12.
        rect.anchoredPosition = new Vector2(12, 300);
        var go = engine.CreateUnborn("Credits");
        var credits = go.AddComponent<scrollCredits>();
        credits.creditsText = picture.AddComponent<Image>();
        setup?.Invoke(credits);
        engine.Activate(go);
        return (engine, credits, rect);
    }

    [Fact]
    public void TheCreditsRiseAfterTheDelayAndLoopBackToTheStart()
    {
        var (engine, credits, rect) = Credits(c => c.fireRate = 0.5f);
        engine.Frame();
        Assert.Equal(new Vector2(12, -949), rect.anchoredPosition);
        // With the first frame this makes 131 frames, about 2.18 seconds at sixty frames a second,
        // so roughly ten of them fall after the two-second mark.
        for (var i = 0; i < 130; i++) engine.Frame();
        // Each frame logs the game time; the picture moves only in frames whose time is past two seconds.
        var lines = engine.Log.Lines;
        var moves = 0;
        for (var i = 0; i < lines.Count; i++)
        {
            // A posy line belongs to the time line just before it, so only time lines are judged
            // and the line after each tells whether that frame moved the picture. The delay holds
            // here although fireRate is only 0.5.
            if (lines[i].StartsWith("posy", StringComparison.Ordinal)) continue;
            var late = float.Parse(lines[i], System.Globalization.CultureInfo.InvariantCulture) > 2f;
            var moved = i + 1 < lines.Count && lines[i + 1].StartsWith("posy", StringComparison.Ordinal);
            Assert.Equal(late, moved);
            if (moved) moves++;
        }
        Assert.InRange(moves, 8, 12);
        // Each move adds 0.1, so ten moves give -948. The tolerance absorbs the rounding that
        // builds up over repeated float additions.
        Assert.Equal(-949f + moves * 0.1f, rect.anchoredPosition.Y, 0.01f);
        var y = rect.anchoredPosition.Y;
        engine.Frame();
        Assert.Equal(y + 0.1f, rect.anchoredPosition.Y);
        Assert.Equal(12f, rect.anchoredPosition.X);
        Assert.Contains("posy" + rect.anchoredPosition.Y.ToString(System.Globalization.CultureInfo.InvariantCulture), engine.Log.Lines);

        // One more step from here would reach 1157.05; the frame puts the picture back at -949
        // instead. canFire stays true, so the next round does not wait out the delay again.
        rect.anchoredPosition = new Vector2(12, 1156.95f);
        engine.Frame();
        Assert.Equal(-949f, rect.anchoredPosition.Y);
        Assert.True(credits.canFire);
    }

    [Fact]
    public void TheCreditsWaitForTheirOwnFireRate()
    {
        var (engine, credits, rect) = Credits(c => c.fireRate = 4f);
        // Stops two frames short of four seconds, and the next four frames cross that mark. The
        // margin on both sides keeps float rounding of the clock from deciding the result.
        for (var i = 0; i < 60 * 4 - 2; i++) engine.Frame();
        Assert.False(credits.canFire);
        Assert.Equal(-949f, rect.anchoredPosition.Y);
        for (var i = 0; i < 4; i++) engine.Frame();
        Assert.True(credits.canFire);
        Assert.True(rect.anchoredPosition.Y > -949f);
    }

    [Fact]
    public void HiddenCreditsStayPut()
    {
        var (engine, _, rect) = Credits();
        engine.Frame();
        rect.GameObject.SetActive(false);
        for (var i = 0; i < 200; i++) engine.Frame();
        Assert.Equal(-949f, rect.anchoredPosition.Y);
    }

    /// <summary>
    /// The popup and the scrolled text are the same picture here. After 200 frames it is only one
    /// 0.1 step above the start, so the steps do not add up as they do in the ordinary credits.
    /// </summary>
    [Fact]
    public void TheGameEndCreditsHoldTheirPictureAtTheStart()
    {
        var (engine, _, rect) = Credits(c => { c.gameEndCredits = true; c.CreditsPopup = c.creditsText; });
        for (var i = 0; i < 200; i++) engine.Frame();
        Assert.Equal(-949f + 0.1f, rect.anchoredPosition.Y);
    }

    [Fact]
    public void TheSocialPageButtonOpensTheSettingsAddress()
    {
        var engine = new Engine();
        Zarvo.Game.Services.ServicesBoot.Configure(engine, Zarvo.Game.Services.BuildSettings.ForBuild);
        var opened = new List<string>();
        // The opener is replaced by a recorder that reports success, so no browser starts.
        // OriginalString keeps the address as it was written, without the normalising a Uri may
        // apply.
        engine.Application.UrlOpener = u => { opened.Add(u.OriginalString); return true; };
        var page = engine.CreateObject("FB").AddComponent<FBPage>();
        page.loadFBLink();
        Assert.Equal([Zarvo.Game.Services.BuildSettings.ForBuild.Links.SocialPage], opened);
    }

    /// <summary>
    /// The hide takes about two seconds. The first popup spends 30 frames inactive and must still
    /// hide within 121 frames of being shown. The second stays active with only its component
    /// disabled, and must still be there after 200 frames.
    /// </summary>
    [Fact]
    public void TheNotEnoughCoinsPopupKeepsItsHideWhenShownButDropsItWhenOnlyTheComponentIsSwitchedOff()
    {
        var engine = new Engine();
        var popup = engine.CreateObject("Popup");
        popup.SetActive(false);
        var nec = popup.AddComponent<NECScript>();
        for (var i = 0; i < 30; i++) engine.Frame();
        popup.SetActive(true);
        for (var i = 0; i < 121; i++) engine.Frame();
        Assert.False(popup.ActiveSelf);

        var other = engine.CreateObject("Other Popup");
        var kept = other.AddComponent<NECScript>();
        engine.Frame();
        kept.Enabled = false;
        for (var i = 0; i < 200; i++) engine.Frame();
        Assert.True(other.ActiveSelf);
        Assert.NotNull(nec);
    }
}
