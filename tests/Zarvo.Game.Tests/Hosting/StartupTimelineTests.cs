using Zarvo.Desktop.Hosting;

namespace Zarvo.Game.Tests.Hosting;

public class StartupTimelineTests
{
    [Fact]
    public void EachStepIsTheTimeSinceTheOneBeforeAndARepeatedStepKeepsItsFirstMark()
    {
        var timeline = new StartupTimeline();
        var start = DateTime.Now - TimeSpan.FromMilliseconds(200);
        timeline.Mark("runtime");
        Thread.Sleep(30);
        timeline.Mark("content");
        Thread.Sleep(30);
        timeline.Mark("runtime");
        var line = timeline.Format(start);

        var m = System.Text.RegularExpressions.Regex.Match(line, @"^start-up \(ms\): runtime (\d+), content (\d+); (\d+) in all\n$");
        Assert.True(m.Success, line);
        var runtime = int.Parse(m.Groups[1].Value);
        var content = int.Parse(m.Groups[2].Value);
        Assert.InRange(runtime, 195, 260);
        Assert.InRange(content, 28, 200);
        Assert.Equal(runtime + content, int.Parse(m.Groups[3].Value), tolerance: 1);
        Assert.Equal("", new StartupTimeline().Format(start));
    }
}
