/*
 * Loads a crate template and a physics material from JSON files and checks that the values reach
 * live components. The constructor makes a temporary content root, Run writes both files there and
 * builds a runtime over it with physics installed, and the tests then load through that runtime's
 * Resources. Files have to be written before anything is loaded. xUnit builds a new instance for
 * each case, so cases share no directory, and each test's runtime is disposed before Dispose
 * deletes the root.
 */
using System.Numerics;
using Clinic.Engine;

namespace Clinic.Physics.Tests;

public sealed class ContentTests : IDisposable
{
    readonly string root = Path.Combine(Path.GetTempPath(), "physics-content-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// CreateDirectory makes the missing parents too, so this one call also provides the root and
    /// its Resources folder, where Run puts the template.
    /// </summary>
    public ContentTests()
    {
        Directory.CreateDirectory(Path.Combine(root, "Resources", "Physics"));
    }

    public void Dispose() => Directory.Delete(root, true);

    /// <summary>
    /// Takes the material as raw text so that a test can pass broken JSON; nothing parses it here,
    /// only a later load does.
    /// </summary>
    Runtime Run(string material)
    {
        File.WriteAllText(Path.Combine(root, "Resources", "Physics", "Bouncy.json"), material);
        File.WriteAllText(Path.Combine(root, "Resources", "Crate.template.json"), """
            {
              "name": "Crate", "layer": "Water", "position": [1, 2, 3],
              "components": [
                { "type": "Rigidbody2D", "mass": 2, "bodyType": "Kinematic", "constraints": "FreezeRotation" },
                { "type": "BoxCollider2D", "size": [2, 0.5], "offset": [0, 0.25], "isTrigger": true, "sharedMaterial": "Physics/Bouncy" },
                { "type": "SpringJoint2D", "frequency": 2.1, "dampingRatio": 0.25, "autoConfigureDistance": false }
              ]
            }
            """);
        var rt = new Runtime(new RuntimeOptions
        {
            FixedStep = true,
            LogToStandardError = false,
            PrefsPath = null,
            Content = new ContentPaths(root, Path.Combine(root, "built")),
            ComponentAssemblies = { typeof(Rigidbody2D).Assembly },
        });
        new PhysicsModule().Install(rt);
        return rt;
    }

    [Fact]
    public void A_template_sets_bodies_colliders_springs_and_materials_by_name()
    {
        using var rt = Run("""{ "friction": 0.1, "bounciness": 0.8 }""");
        var crate = EngineObject.Instantiate(rt.Resources.LoadTemplate("Crate")!);
        rt.Tick();

        var rb = crate.GetComponent<Rigidbody2D>()!;
        var box = crate.GetComponent<BoxCollider2D>()!;
        var spring = crate.GetComponent<SpringJoint2D>()!;
        Assert.True(rb.isKinematic);
        Assert.True(rb.freezeRotation);
        Assert.Equal(2, rb.mass);
        Assert.Equal(new Vector2(2, 0.5f), box.size);
        Assert.True(box.isTrigger);
        Assert.Equal(0.8f, box.sharedMaterial!.bounciness);
        Assert.Equal(0.1f, box.sharedMaterial.friction);
        Assert.Equal(2.1f, spring.frequency);
        Assert.False(spring.autoConfigureDistance);
        // The crate stands at (1, 2) and its offset lifts the box centre to (1, 2.25), so the box
        // spans x 0 to 2 and y 2 to 2.5. Were the offset lost, it would span y 1.75 to 2.25 and
        // both answers would flip.
        Assert.True(box.OverlapPoint(new Vector2(1.9f, 2.45f)));
        Assert.False(box.OverlapPoint(new Vector2(1, 1.9f)));
    }

    [Theory]
    [InlineData("""{ "friction": -1 }""", "friction")]
    [InlineData("""{ "bounce": 1 }""", "bounce")]
    [InlineData("""[1, 2]""", "friction")]
    public void A_malformed_material_fails_loudly_naming_its_file(string material, string mentioned)
    {
        // Run stays outside the Throws lambda, so an exception while starting the runtime cannot
        // pass for the expected one.
        using var rt = Run(material);
        var ex = Assert.Throws<ContentException>(() => rt.Resources.Load<PhysicsMaterial2D>("Physics/Bouncy"));
        Assert.Contains("Bouncy.json", ex.Message);
        Assert.Contains(mentioned, ex.Message);
    }
}
