using Clinic.ChildBench;
using Clinic.TestKit;

namespace Clinic.Treatments.Tests;

/// <summary>
/// A short run of the child bench (the long one is bench/Child.Bench): a model child with slow,
/// imprecise hands, long pauses and pieces let go anywhere (sometimes outside the window) heals
/// and feeds each animal by touch, a few seeds each. Only finishing is asserted, never a time.
/// </summary>
public class ChildBenchTests
{
    public static TheoryData<string, int> Visits()
    {
        var data = new TheoryData<string, int>();
        foreach (var animal in ChildRun.Animals)
            for (var seed = 1; seed <= 3; seed++) data.Add(animal, seed);
        return data;
    }

    [Fact]
    public void Every_treatment_in_the_build_has_a_plan_for_the_model_child()
    {
        AnimalBook.Require(AnimalBook.Missing("plan for the model child in ChildPlans", TestContent.Animals(), ChildRun.Animals));
    }

    [Theory]
    [MemberData(nameof(Visits))]
    public void A_small_childs_hands_heal_and_feed_the_animal_to_the_end(string animal, int seed)
    {
        var result = ChildRun.Play(animal, seed, content: TestContent.Game);
        Assert.True(result.Finished, result.ToString());
    }
}
