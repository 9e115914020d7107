using Clinic.Game.Presentation;
using Clinic.Game.WaitingRoom;

namespace Clinic.TestKit;

/// <summary>
/// Checks of the steps docs/adding-a-treatment.md lists for a new animal, each saying what was
/// left out by name (null when nothing was). The tests run them over the game's content, and
/// SixteenthAnimalTests over an animal made with a step left out on purpose.
/// </summary>
public static class AnimalBook
{
    /// <summary>Fails with the fault a check found.</summary>
    public static void Require(string? fault) => Assert.True(fault is null, fault);

    /// <summary>The names of <paramref name="needed"/> that <paramref name="present"/> lacks, as "no WHAT for: A, B".</summary>
    public static string? Missing(string what, IEnumerable<string> needed, IEnumerable<string> present)
    {
        var missing = needed.Except(present).ToList();
        return missing.Count == 0 ? null : $"no {what} for: " + string.Join(", ", missing);
    }

    /// <summary>The animals with no slot (an object of their name with a <see cref="CharacterSelect_Character"/>) in the waiting room loaded now.</summary>
    public static string? MissingSlots(IEnumerable<string> animals) =>
        Missing("slot in the waiting room", animals, EngineObject.FindObjectsOfType<CharacterSelect_Character>().Select(s => s.name));

    /// <summary>What is wrong with the hint of the treatment scene loaded now: none, no steps, or a step that shows nothing.</summary>
    public static string? HintFault(string scene)
    {
        var hint = EngineObject.FindObjectOfType<NextStepHint>(true);
        if (hint is null) return $"{scene} has no hint for a child who has stopped";
        if (hint.Steps.Count == 0) return $"{scene}'s hint has no steps";
        var blind = hint.Steps.FindIndex(s => s.Tool is null && s.ToolType.Length == 0);
        return blind < 0 ? null : $"{scene}'s hint step {blind} shows no tool";
    }
}
