/*
 * Boots scenes through MenuRig and checks the data they carry against itself: level numbers
 * against the build order, button arguments against scene names, and the actions wired to controls
 * against the methods of their targets, found by reflection. MenuRig clears static singletons that
 * the booted scene then fills, so the classes share the "GameStatics" collection, whose tests
 * xUnit does not run in parallel with one another. A "UserName" is stored before boot because the
 * menu otherwise opens its name popup, which covers the buttons beneath.
 */
using System.Text.RegularExpressions;
using Zarvo.Platform;

namespace Zarvo.Game.Tests.FrontEnd;

/// <summary>The menu scene and the build order agree on where every level button leads.</summary>
[Collection("GameStatics")]
public class MenuSceneContentTests
{
    /// <summary>
    /// Matches names such as "M2 L5" for missions 1 to 3 and levels 1 to 8. The anchors keep out
    /// names that only contain such a part.
    /// </summary>
    private static readonly Regex LevelScene = new(@"^M([1-3]) L([1-8])$");

    [Fact]
    public void LevelScenesStandInTheBuildOrderInMissionOrderRightAfterTheMenu()
    {
        var rig = new MenuRig(p => p.SetString("UserName", "Nova"));
        var order = rig.Engine.Scenes.BuildOrder;
        Assert.Equal("ZV QM LOGO", order[0]);
        Assert.Equal(MenuRig.MenuScene, order[1]);
        // Ranks start at 1, so 0 lets whichever level comes first pass.
        var previous = 0;
        for (var i = 2; i < order.Count; i++)
        {
            var m = LevelScene.Match(order[i]);
            // Scenes that are not mission levels are passed over and leave the last rank as it
            // was.
            if (!m.Success) continue;
            // "M1 L8" gives 0 * 8 + 8 = 8 and "M2 L3" gives 1 * 8 + 3 = 11. The rank must rise
            // strictly, so a repeated level fails as well as a swapped one.
            var rank = (int.Parse(m.Groups[1].Value) - 1) * 8 + int.Parse(m.Groups[2].Value);
            Assert.True(rank > previous, $"'{order[i]}' stands out of order in the build order");
            previous = rank;
        }
    }

    [Fact]
    public void EveryLevelButtonLeadsToItsOwnLevel()
    {
        var rig = new MenuRig(p => p.SetString("UserName", "Nova"));
        var buttons = rig.Board.buttons;
        Assert.Equal(24, buttons.Length);
        for (var k = 0; k < buttons.Length; k++)
        {
            var level = k + 1;
            // Counting from zero before dividing keeps a mission's last level in its mission:
            // level 8 gives 7 / 8 + 1 = 1, level 9 gives 8 / 8 + 1 = 2. The remainder below gives
            // 8 and 1 for the same two.
            var mission = (level - 1) / 8 + 1;
            var inMission = (level - 1) % 8 + 1;
            Assert.Equal("Level " + level, buttons[k].GameObject.Name);
            Assert.Equal(level.ToString(System.Globalization.CultureInfo.InvariantCulture),
                buttons[k].Transform.GetChild(0).Find("Number")!.GameObject.GetComponent<Text>()!.text);
            // A second click action would fail here, since one click could then lead to two
            // places.
            var action = Assert.Single(buttons[k].onClick);
            if (mission == 1)
            {
                // Mission 1 buttons pass the level within the mission, not a build index, so the
                // scene lookup below does not apply to them.
                Assert.Equal(("Mission1Levels", inMission), (action.operation, action.intArgument));
                continue;
            }
            Assert.Equal("LoadMenuScene", action.operation);
            // A build index that is taken must hold this very level, or the button would start another scene.
            var scene = rig.Engine.Scenes.NameOfBuildIndex(action.intArgument);
            // An index that no scene holds gives null and passes; only a wrong occupant fails.
            Assert.True(scene is null || scene == $"M{mission} L{inMission}",
                $"level button {level} loads build index {action.intArgument}, which is '{scene}'");
        }
    }
}

/// <summary>The special modes' groups of the level screen lead to the modes' scenes.</summary>
[Collection("GameStatics")]
public class SpecialModeGroupTests
{
    /// <summary>
    /// Group -1 must show "kidsLevel" and group 0 "easyLevel", with two buttons tried in each.
    /// </summary>
    [Theory]
    [InlineData(-1, "kidsLevel", "Capsule Launch", "launch_L1")]
    [InlineData(-1, "kidsLevel", "Joystick Run", "joy_L1")]
    [InlineData(0, "easyLevel", "Raiba Flight", "flight_L1")]
    [InlineData(0, "easyLevel", "Raiba Glide", "flight_L2")]
    public void EachModeButtonLoadsItsScene(int group, string groupName, string button, string scene)
    {
        var rig = new MenuRig(p => p.SetString("UserName", "Nova"));
        // Play brings up mission selection first, which LevelSelect then replaces with the level
        // panel.
        rig.Menu.Play();
        rig.Menu.LevelSelect(group);
        rig.Frames(1);
        Assert.True(rig.Shown(groupName));
        Assert.True(rig.Shown("LevelSelectionPanel"));
        Assert.False(rig.Shown("MissionMenuPanel"));
        Assert.False(rig.Shown("level1"));
        // The click goes through the UI system, so a button that cannot be pressed fails here even
        // if its action is right.
        rig.Click(button);
        Assert.Equal(scene, rig.Engine.Scenes.ActiveSceneName);
    }

    [Fact]
    public void AGroupTheMenuDoesNotCarryKeepsMissionSelection()
    {
        var rig = new MenuRig(p => p.SetString("UserName", "Nova"));
        rig.Menu.Play();
        // Cleared after boot and before LevelSelect, so the call meets a group with no object
        // behind it.
        rig.Menu.kidsLevel = null;
        rig.Menu.LevelSelect(-1);
        Assert.True(rig.Shown("MissionMenuPanel"));
        Assert.False(rig.Shown("LevelSelectionPanel"));
        // The refusal is reported in the log and does not throw.
        Assert.Contains("Level group -1 is not in this menu", rig.Engine.Log.Lines);
    }
}

/// <summary>Every control of the menu and of the first level's story names an operation its target really has.</summary>
[Collection("GameStatics")]
public class FrontEndControlBindingTests
{
    [Theory]
    [InlineData(MenuRig.MenuScene)]
    [InlineData("M1 L1")]
    [InlineData("ZV QM LOGO")]
    public void EveryActionReachesAnOperationThatTakesItsArgument(string scene)
    {
        var rig = new MenuRig(p => p.SetString("UserName", "Nova"), scene);
        var buttons = new List<Button>();
        var fields = new List<InputField>();
        rig.Engine.ForEachObject(go =>
        {
            foreach (var c in go.Components)
            {
                if (c is Button b) buttons.Add(b);
                if (c is InputField f) fields.Add(f);
            }
        });
        // Flattens three event lists of the buttons and two of the input fields into pairs of
        // control name and action, so that a failure can name the control at fault.
        var actions = buttons.SelectMany(b => b.onPress.Concat(b.onRelease).Concat(b.onClick).Select(a => (b.GameObject.Name, a)))
            .Concat(fields.SelectMany(f => f.onSubmit.Concat(f.onValueChanged).Select(a => (f.GameObject.Name, a))));
        foreach (var (control, action) in actions)
        {
            Assert.True(action.target is not null, $"{control}: '{action.operation}' has no target");
            // SetActive is judged by its argument type alone, because the search below looks only
            // at methods of the target's components.
            if (action.operation == "SetActive")
            {
                Assert.Equal(UiArgumentType.Bool, action.argumentType);
                continue;
            }
            // Text and Value both need a string parameter. An argument type not listed gives null,
            // which below demands a method without parameters.
            var parameter = action.argumentType switch
            {
                UiArgumentType.Int => typeof(int),
                UiArgumentType.Float => typeof(float),
                UiArgumentType.Text or UiArgumentType.Value => typeof(string),
                UiArgumentType.Bool => typeof(bool),
                _ => null,
            };
            // An empty component name lets any component of the target match. GetMethods returns
            // public methods only, so a private one counts as missing, as does one that returns a
            // value; an Int action, for instance, needs a public void method with a single int
            // parameter.
            var found = action.target!.Components.Any(c =>
                (action.component.Length == 0 || c.GetType().Name == action.component) &&
                c.GetType().GetMethods().Any(m => m.Name == action.operation && m.ReturnType == typeof(void) &&
                    (parameter is null ? m.GetParameters().Length == 0 : m.GetParameters() is [var p] && p.ParameterType == parameter)));
            Assert.True(found, $"{control}: '{action.target.Name}' has no {action.component}.{action.operation}({parameter?.Name})");
        }
    }
}
