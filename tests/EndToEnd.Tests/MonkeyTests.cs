using Clinic.Monkey;

namespace Clinic.EndToEnd.Tests;

/// <summary>A short monkey run (the long one is bench/Monkey.Bench): random input never raises an exception or leaves an input held.</summary>
public class MonkeyTests
{
    [Theory]
    [InlineData(22)]
    [InlineData(7)]
    public void A_few_thousand_frames_of_random_input_raise_no_exception_and_leave_nothing_held(int seed)
    {
        var report = new MonkeyRun(seed).Run(4000);
        var summary = string.Join("\n", report.Lines());
        Assert.True(report.Exceptions.Count == 0, summary);
        Assert.True(report.StuckInputs.Count == 0, summary);
        // It really played: every kind of input, and it got past the start-up scene.
        Assert.Equal(7, report.ActionCounts.Count);
        Assert.Contains(report.ScenesSeen.Keys, s => s is "_Menu" or "_CharacterSelect");
    }
}
