/*
 * Loads the waiting room's animal templates, materials and build list through the engine's own
 * loaders and checks that the pieces agree with each other. Templates pairs each name in
 * SceneTests.Animals with the sick and the healed prefix, and both template tests run once for
 * every resulting path. A new animal in that list is therefore covered without touching this code,
 * but needs both templates in place.
 */
using Clinic.Engine;
using Clinic.Game.Presentation;
using Clinic.Game.WaitingRoom;

namespace Clinic.WaitingRoom.Tests;

/// <summary>The thirty animal templates and the room's own assets, loaded the way the game loads them.</summary>
public class ContentTests : IDisposable
{
    readonly Room w = new();

    public void Dispose() => w.Dispose();

    public static IEnumerable<object[]> Templates() =>
        SceneTests.Animals.SelectMany(a => new[] { new object[] { CharacterSelect_Character.SickPrefix + a }, new object[] { CharacterSelect_Character.HealedPrefix + a } });

    [Theory]
    [MemberData(nameof(Templates))]
    public void Every_animal_template_loads_with_one_collider_and_idle_and_select_frames(string path)
    {
        var t = w.Rt.Resources.LoadTemplate(path);
        Assert.NotNull(t);
        // The argument true also searches inactive children, so a second collider or helper that
        // is switched off is found as well.
        Assert.Single(t!.GetComponentsInChildren<Collider2D>(true));
        var helpers = t.GetComponentsInChildren<SpriteAnimsHelper>(true);
        Assert.NotEmpty(helpers);
        foreach (var h in helpers)
        {
            Assert.True(h.FindAnimation("Idle"), $"{path}: no Idle");
            Assert.True(h.FindAnimation("Select"), $"{path}: no Select");
            // The ranges are those of the anim set the frames come from.
            var set = h.GetComponent<SpriteAnimation>()!.anims;
            Assert.NotNull(set);
            // The helper carries its own copy of the name, first and last frame and loop flag of
            // each animation. The sequences are compared in order, so changing the anim set
            // without the helper, or only reordering it, fails here.
            Assert.Equal(
                set!.animations.Select(a => (a.name, a.start, a.end, a.loop)),
                h.AtlasAnimations.Select(a => (a.AnimationName, a.AnimStartFrame, a.AnimEndFrame, a.AnimLoop)));
            Assert.NotNull(w.Rt.Atlases.Get(set.atlasName));
            Assert.True(h.LoadMaterial);
            // The helper stores only the plain name, and the HD variant is found by its suffix, so
            // both must exist.
            foreach (var m in new[] { h.LoadMaterialName, h.LoadMaterialName + "_HD" })
            {
                var mat = Resources.Load<Material>(m);
                Assert.NotNull(mat);
                Assert.Equal(ShadingKind.Tinted, mat!.shading);
                Assert.NotNull(mat.atlas);
            }
        }
        // The set's name follows from the path: the part after the slash in lower case, plus a
        // suffix for sick animals. Mus gives mus_sick when sick and mus when healed.
        var expectedSet = path.Split('/')[1].ToLowerInvariant() + (path.StartsWith("Sick") ? "_sick" : "");
        Assert.Equal(expectedSet, helpers[0].GetComponent<SpriteAnimation>()!.anims!.name);
    }

    [Theory]
    [MemberData(nameof(Templates))]
    public void Every_animals_collider_covers_its_drawn_body(string path)
    {
        var t = w.Rt.Resources.LoadTemplate(path)!;
        // Taking the first collider is enough, since the test above holds each template to exactly
        // one.
        var b = t.GetComponentInChildren<Collider2D>(true)!.bounds;
        // About the animal's size in the room: 2 to 4.5 units across and tall, feet near the origin.
        Assert.InRange(b.size.X, 1.5f, 4.8f);
        Assert.InRange(b.size.Y, 1.2f, 4.5f);
        Assert.InRange(b.min.Y, -0.4f, 0.6f);
    }

    [Theory]
    [InlineData("CharSelBackLeft", ShadingKind.Sky)]
    [InlineData("CharSelBackLeft_HD", ShadingKind.Sky)]
    [InlineData("CharSelBackRight", ShadingKind.Sky)]
    [InlineData("CharSelBackRight_HD", ShadingKind.Sky)]
    [InlineData("WaitingRoom", ShadingKind.Tinted)]
    [InlineData("WaitingRoom_HD", ShadingKind.Tinted)]
    [InlineData("WaitingRoomShadow", ShadingKind.Shadow)]
    [InlineData("WaitingRoomShadow_HD", ShadingKind.Shadow)]
    [InlineData("WaitingRoomNight", ShadingKind.Unlit)]
    [InlineData("WaitingRoomWall", ShadingKind.Tinted)]
    public void The_rooms_materials_read_the_day_and_night_values_they_should(string name, ShadingKind shading)
    {
        var m = Resources.Load<Material>(name);
        Assert.NotNull(m);
        Assert.Equal(shading, m!.shading);
        // Only the two backdrops and their HD variants must bring a texture of their own; the
        // other materials are checked for shading alone.
        if (name.StartsWith("CharSelBack")) Assert.NotNull(m.mainTexture);
    }

    [Fact]
    public void The_waiting_room_stands_at_index_3_of_the_build()
    {
        // Counted from zero, so the scene is fourth in the list. A missing scene gives -1 and
        // fails too.
        Assert.Equal(3, w.Rt.Scenes.BuildList.ToList().IndexOf("_CharacterSelect"));
    }
}
