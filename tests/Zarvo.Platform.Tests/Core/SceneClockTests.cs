/*
 * Checks that fixed steps fall in the same frames after every scene load, however far the frame
 * clock had run before it. A scene holds one counting component, and the helper turns its count
 * into a string with one digit per frame. The string from a first load is the yardstick for loads
 * made later.
 */
namespace Zarvo.Platform.Tests.Core;

public class SceneClockTests
{
    private sealed class StepCounter : Component
    {
        public int steps;
        protected internal override void FixedUpdate() => steps++;
    }

    /// <summary>
    /// Looks the counter up on entry, so call it after the load: a counter from the previous scene
    /// would be the wrong one.
    /// </summary>
    private static string StepPattern(Engine engine, int frames)
    {
        var counter = engine.FindComponent<StepCounter>()!;
        var pattern = "";
        for (var i = 0; i < frames; i++)
        {
            var before = counter.steps;
            engine.Frame();
            pattern += (counter.steps - before).ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        return pattern;
    }

    private static Engine WithScenes()
    {
        var engine = new Engine();
        engine.Scenes.AddSource(new CodeSceneSource()
            .Add("A", e => e.CreateObject("a").AddComponent<StepCounter>())
            .Add("B", e => e.CreateObject("b").AddComponent<StepCounter>()));
        return engine;
    }

    [Fact]
    public void EveryLoadStartsTheFixedStepsAsTheFirstSceneDidWhateverFrameItFallsOn()
    {
        var first = WithScenes();
        first.Scenes.LoadImmediately("B");
        var fresh = StepPattern(first, 12);
        Assert.Equal("011111011111", fresh);

        // The step pattern repeats every six frames, five of which step, so waits of 1 to 6 start
        // the load at each point of that cycle.
        for (var wait = 1; wait <= 6; wait++)
        {
            var engine = WithScenes();
            engine.Scenes.LoadImmediately("A");
            for (var i = 0; i < wait; i++) engine.Frame();
            // LoadScene only asks for the load; the Frame call after it carries it out, hence a
            // start frame of wait + 1.
            engine.Scenes.LoadScene("B");
            engine.Frame();
            Assert.Equal(wait + 1, engine.Time.SceneStartFrame);
            Assert.Equal(0, engine.Time.SceneFrame);
            Assert.Equal(fresh, StepPattern(engine, 12));
        }
    }
}
