using System.Text.Json;
using Clinic.TestKit;

namespace Clinic.EndToEnd.Tests;

/// <summary>
/// The objects every scene starts with (the main camera, the game controller, the pause handler)
/// are written once, as the scene base's templates, and each scene of the build list takes them
/// from there: a scene that writes one out again, or goes without camera or controller, is named.
/// </summary>
public class SceneBaseTests
{
    const string Base = "SceneBase/";
    static readonly string[] BaseNames = { "Main Camera", "Game_Controller", "PauseHandler" };

    public static TheoryData<string> Scenes() => new(TestContent.BuildList());

    /// <summary>The top-level objects of a scene file: the template each copies (null when none) and its own name (null when it keeps the template's).</summary>
    static List<(string? template, string? name)> TopObjects(string scene)
    {
        var file = Path.Combine(TestContent.Source, "scenes", scene + ".scene.json");
        using var doc = JsonDocument.Parse(File.ReadAllText(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        return doc.RootElement.GetProperty("objects").EnumerateArray()
            .Select(o => (o.TryGetProperty("template", out var t) ? t.GetString() : null, o.TryGetProperty("name", out var n) ? n.GetString() : null))
            .ToList();
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void The_scene_takes_its_camera_controller_and_pause_handler_from_the_scene_base(string scene)
    {
        var objects = TopObjects(scene);
        var written = objects.Where(o => o.template is null && BaseNames.Contains(o.name)).Select(o => o.name).ToList();
        Assert.True(written.Count == 0, $"{scene} writes out {string.Join(", ", written)} instead of taking it from the scene base");
        Assert.All(objects.Where(o => o.template?.StartsWith(Base, StringComparison.Ordinal) == true), o => Assert.Null(o.name));
        Assert.Single(objects, o => o.template == Base + "MainCamera");
        Assert.Single(objects, o => o.template == Base + "Game_Controller");
        Assert.True(objects.Count(o => o.template == Base + "PauseHandler") <= 1, $"{scene} has more than one pause handler");
    }
}
