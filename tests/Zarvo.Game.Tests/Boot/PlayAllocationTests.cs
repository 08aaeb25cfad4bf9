using Xunit.Abstractions;

namespace Zarvo.Game.Tests.Boot;

/// <summary>Every recorded finishing run, played as the program plays it: once a scene runs, its frames allocate nothing.</summary>
[Collection("GameStatics")]
public class PlayAllocationTests(ITestOutputHelper output)
{
    public static TheoryData<string> Runs()
    {
        var data = new TheoryData<string>();
        foreach (var run in RecordedRunAllocations.All(AppContext.BaseDirectory)) data.Add(run.Name);
        return data;
    }

    [Theory]
    [MemberData(nameof(Runs))]
    public void AFrameOfPlayAllocatesNothing(string name)
    {
        var run = RecordedRunAllocations.All(AppContext.BaseDirectory).Single(r => r.Name == name);
        // A first play lets the runtime make what it makes the first time code runs; the second is counted.
        RecordedRunAllocations.Play(run);
        var figures = RecordedRunAllocations.Play(run);
        output.WriteLine(figures.Line());
        foreach (var f in figures.Allocating.Take(400)) output.WriteLine($"  frame {f.Number} {f.Scene}/{f.SceneFrame}: {f.Bytes} B {f.Detail}");
        Assert.Equal(0, figures.SteadyBytes);
    }
}
