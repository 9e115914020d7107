/*
 * Compares the feeding templates with the sprite sets they draw from, so that frame numbers copied
 * into a template cannot drift from the art unnoticed. The runs start no scene: FeedRun only makes
 * the content loadable, and the checks read the templates as loaded. One test goes through the
 * animals listed in EndToEndTests, the other through the food templates found by their path
 * prefix.
 */
using Clinic.Engine;
using Clinic.Game.Feeding;
using Clinic.Game.Presentation;

namespace Clinic.Feeding.Tests;

/// <summary>The feeding templates against the built art: they name its frame ranges, so a changed rig shows here.</summary>
public class ContentTests
{
    /// <summary>
    /// The animation names an animal's part must offer; a missing one is reported together with the
    /// animal's name.
    /// </summary>
    static readonly string[] Moods = { "Happy", "VeryHappy", "StartEat", "Eat", "EndEat", "Sleepy" };

    [Theory]
    [MemberData(nameof(EndToEndTests.AnimalNames), MemberType = typeof(EndToEndTests))]
    public void Each_feeding_template_plays_its_animal_s_own_frame_ranges_and_has_a_mouth_food_and_sounds(string name)
    {
        using var run = new FeedRun(null);
        var template = Resources.Load<GameObject>(Feed_Scene.TemplatePrefix + name);
        Assert.NotNull(template);
        Assert.NotNull(template!.GetComponent<Feed_Animal>());
        Assert.NotNull(template.GetComponent<AudioSource>());
        Assert.NotNull(template.transform.Find("FeedPosition"));
        // Foods sit inside the animal's template and have sprite helpers of their own, so helpers
        // below a Food are dropped. Exactly one must remain, the animal's own part.
        var helpers = template.GetComponentsInChildren<SpriteAnimsHelper>(true)
            .Where(h => h.GetComponentInParent<Food>(true) is null).ToList();
        var part = Assert.Single(helpers);
        var set = part.GetComponent<SpriteAnimation>()!.anims!;
        foreach (var mood in Moods) Assert.True(part.FindAnimation(mood), $"{name} has no {mood}");
        foreach (var r in part.AtlasAnimations)
        {
            // Single also fails when the art lacks the name or has it twice.
            var a = set.animations.Single(x => x.name == r.AnimationName);
            Assert.True((a.start, a.end, a.loop) == (r.AnimStartFrame, r.AnimEndFrame, r.AnimLoop),
                $"{name} {r.AnimationName}: the template says {r.AnimStartFrame}..{r.AnimEndFrame}, the art {a.start}..{a.end}: make the template anew");
        }
        var foods = template.GetComponentsInChildren<Food>(true);
        Assert.InRange(foods.Count, 3, 4);
        Assert.All(foods, f => Assert.NotEmpty(f.BiteSounds!));
    }

    [Fact]
    public void Every_food_shows_a_bite_state_range_of_the_food_art_with_a_collider_for_each_state()
    {
        using var run = new FeedRun(null);
        var set = Resources.Load<SpriteAnimSet>("food")!;
        var names = run.Rt.Resources.TemplateNames.Where(n => n.StartsWith("FeedAnimals/Food/")).ToList();
        // Without this check a changed prefix would give no names and the loop would pass without
        // testing anything.
        Assert.NotEmpty(names);
        foreach (var n in names)
        {
            var food = Resources.Load<GameObject>(n)!.GetComponent<Food>()!;
            var sprite = food.GetComponentInChildren<SpriteAnimsHelper>(true)!;
            var r = sprite.AtlasAnimations[0];
            var a = set.animations.Single(x => x.name == r.AnimationName);
            Assert.Equal((a.start, a.end), (r.AnimStartFrame, r.AnimEndFrame));
            Assert.Equal(a.start, sprite.GetComponent<SpriteAnimation>()!.currentFrame);
            // Start and end both count, so a range 10..13 has 4 states and needs 4 colliders. A
            // food with singleBiteOverride has one collider whatever its range.
            Assert.Equal(food.singleBiteOverride ? 1 : a.end - a.start + 1, food.MyColliderCache.Count);
        }
    }
}
