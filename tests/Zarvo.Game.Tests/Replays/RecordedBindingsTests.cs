using Zarvo.Game.Replays;
using Zarvo.Platform;

namespace Zarvo.Game.Tests.Replays;

/// <summary>Runs are kept as keys: a replay plays with the keys each action had when it was recorded.</summary>
[Collection("GameStatics")]
public class RecordedBindingsTests
{
    private static readonly Dictionary<string, GameAction> ActionOf = new()
    {
        ["JumpButton"] = GameAction.Jump,
        ["RightButton"] = GameAction.Right,
        ["FireButton"] = GameAction.Throw,
    };

    /// <summary>The level's recorded finish with every button press turned into the first key its action has now.</summary>
    private static InputScript KeyboardScript(InputBindings bindings)
    {
        var lines = new List<string>();
        foreach (var line in File.ReadAllLines(Path.Combine(AppContext.BaseDirectory, "Levels", "scripts", ReplayRig.LevelScript)))
        {
            var parts = line.Split(' ');
            if (parts.Length == 3 && ActionOf.TryGetValue(parts[2], out var action))
                lines.Add($"{parts[0]} {(parts[1] == "press" ? "keydown" : "keyup")} {bindings.Get(action, BindingDevice.Keyboard, 0)}");
            else lines.Add(line);
        }
        return InputScript.Parse(string.Join("\n", lines), "keyboard run");
    }

    [Fact]
    public void ARunRecordedWithReboundKeysStillFinishesAfterThePlayerRebindsThemAgain()
    {
        using var rig = new ReplayRig();
        var bindings = InputBindings.Of(rig.Engine);
        bindings.Bind(GameAction.Jump, 0, Key.K);
        bindings.Bind(GameAction.Right, 0, Key.L);
        bindings.Bind(GameAction.Throw, 0, Key.U);
        var hero = rig.PlayFromMenu(KeyboardScript(bindings));
        Assert.True(hero.GameOverScreen!.ActiveSelf, "the keyboard run reaches the goal");
        var best = rig.Keeper.Library!.Best(ReplayRig.Level)!;

        // K now throws and Jump is back on Up: the recorded K must still jump.
        bindings.ResetToDefaults();
        bindings.Bind(GameAction.Throw, 0, Key.K);
        var outcome = ReplayVerifier.Run(best, GameBoot.DefaultContentRoot);
        Assert.True(outcome.Finished);
        Assert.Equal(best.Outcome.Stars, outcome.Stars);

        // Played in this engine, the player's own keys are set aside and come back afterwards.
        RunState.Apply(rig.Engine, best);
        Assert.True(bindings.PlayingRecorded);
        Assert.Equal([Key.K, Key.W, Key.PadA], bindings.KeysOf(GameAction.Jump));
        Assert.Equal(Key.K, bindings.GetOwn(GameAction.Throw, BindingDevice.Keyboard, 0));
        Assert.Contains("\"Throw\": [\"K\", \"J\"]", PlayerSettings.Of(rig.Engine).ToJson());
        var older = RunState.Capture(new Engine(), ReplayRig.Level, 0, "");
        older.State.Remove(RunState.BindingsKey); // recorded before keys could be rebound: the defaults
        RunState.Apply(rig.Engine, older);
        Assert.Equal([Key.Up, Key.W, Key.PadA], bindings.KeysOf(GameAction.Jump));
        Assert.True(bindings.PlayingRecorded);
        bindings.EndRecorded();
        Assert.Equal([Key.K, Key.J, Key.PadX], bindings.KeysOf(GameAction.Throw));
    }

    [Theory]
    [InlineData("Jump=K")]
    [InlineData("Fly=K/")]
    [InlineData("Jump=K,K/")]
    [InlineData("Jump=PadA/")]
    [InlineData("Jump=Enter/")]
    [InlineData("Jump=K,L,M/")]
    [InlineData("Jump=/PadA;Jump=/PadB")]
    public void BindingsInAReplayThatCannotBeAreRefused(string text)
    {
        Assert.Throws<InvalidDataException>(() => InputBindings.ParseText(text));
    }

    [Fact]
    public void TheBindingsLineReadsBackAsItWasWritten()
    {
        var b = new InputBindings();
        b.Bind(GameAction.QuickJump, 1, Key.B);
        b.Clear(GameAction.Pause, BindingDevice.Pad, 0);
        var again = InputBindings.ParseText(b.ToText());
        Assert.Equal(b.ToText(), again.ToText());
        Assert.Equal([Key.Space, Key.B], again.KeysOf(GameAction.QuickJump));
        Assert.Equal([Key.Escape], again.KeysOf(GameAction.Pause));
    }
}
