using System.Numerics;
using Clinic.Engine;
using Clinic.Game.Flow;
using Clinic.Game.WaitingRoom;
using Clinic.Physics;

namespace Clinic.WaitingRoom.Tests;

/// <summary>The slot's touch test fitted to each kind of collider, over small templates of the test's own.</summary>
public class FittingTests : IDisposable
{
    readonly Room w = new(extraContent: content =>
    {
        void Template(string name, string components) => Write(content, $"Resources/SickAnimals/{name}.template.json",
            $"{{ \"name\": \"{name}\", \"components\": [ {components} ] }}");
        // Offsets are read as tenths: the hit point moves a tenth of the offset away from the feet.
        Template("Circle", "{ \"type\": \"CircleCollider2D\", \"radius\": 1, \"offset\": [0, 10] }");
        Template("Box", "{ \"type\": \"BoxCollider2D\", \"size\": [2, 3], \"offset\": [10, 0] }");
        Template("Poly", "{ \"type\": \"PolygonCollider2D\", \"points\": [[-1, 0], [1, 0], [0, 2]] }");
        Template("Bare", "");
    });

    public FittingTests()
    {
        Game_Controller.newGameStarted = false;
        w.MainCamera();
    }

    public void Dispose() => w.Dispose();

    static void Write(string root, string rel, string text)
    {
        var path = Path.Combine(root, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    [Theory]
    // A circle of radius 1 around (0, 1): inside at 0.97 units, outside at 1.04.
    [InlineData("Circle", 0f, 1.97f, true)]
    [InlineData("Circle", 0.97f, 1f, true)]
    [InlineData("Circle", 0f, 2.04f, false)]
    [InlineData("Circle", 0f, -0.05f, false)]
    // A box of 2 x 3 around (1, 0).
    [InlineData("Box", 1.97f, 1.47f, true)]
    [InlineData("Box", 0.03f, -1.47f, true)]
    [InlineData("Box", 2.04f, 0f, false)]
    [InlineData("Box", 1f, 1.54f, false)]
    // A triangle, tested against the collider itself.
    [InlineData("Poly", 0f, 1.9f, true)]
    [InlineData("Poly", 0.9f, 0.05f, true)]
    [InlineData("Poly", 0.9f, 1.5f, false)]
    // No collider: a pick radius of one pixel at the slot.
    [InlineData("Bare", 0f, 0f, true)]
    [InlineData("Bare", 0.03f, 0f, false)]
    public void The_touch_test_follows_the_animals_collider(string template, float x, float y, bool hit)
    {
        var slot = w.Slot(template);
        w.Tap(w.ScreenOf(new Vector3(x, y, 0)));
        Assert.Equal(hit, slot.Busy);
    }

    [Theory]
    [InlineData("Circle", false)]
    [InlineData("Box", false)]
    [InlineData("Poly", true)]
    public void Circles_and_boxes_are_measured_and_removed_other_colliders_stay(string template, bool stays)
    {
        var slot = w.Slot(template);
        w.Step();
        Assert.Equal(stays, slot.Animal!.GetComponent<Collider2D>() is not null);
    }
}
