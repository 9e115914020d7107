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
    static List<(string? template, string? name)> TopObjects(string content, string scene)
    {
        var file = Path.Combine(content, "scenes", scene + ".scene.json");
        using var doc = JsonDocument.Parse(File.ReadAllText(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        return doc.RootElement.GetProperty("objects").EnumerateArray()
            .Select(o => (o.TryGetProperty("template", out var t) ? t.GetString() : null, o.TryGetProperty("name", out var n) ? n.GetString() : null))
            .ToList();
    }

    /// <summary>What a scene does wrong with the scene base, naming the scene; null when nothing.</summary>
    static string? BaseFault(string content, string scene)
    {
        var objects = TopObjects(content, scene);
        var written = objects.Where(o => o.template is null && BaseNames.Contains(o.name)).Select(o => o.name).ToList();
        if (written.Count > 0) return $"{scene} writes out {string.Join(", ", written)} instead of taking it from the scene base";
        if (objects.FirstOrDefault(o => o.template?.StartsWith(Base, StringComparison.Ordinal) == true && o.name is not null) is { template: { } renamed })
            return $"{scene} renames its copy of {renamed}";
        foreach (var needed in new[] { "MainCamera", "Game_Controller" })
            if (objects.Count(o => o.template == Base + needed) != 1) return $"{scene} does not take one {Base + needed}";
        if (objects.Count(o => o.template == Base + "PauseHandler") > 1) return $"{scene} has more than one pause handler";
        return null;
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void The_scene_takes_its_camera_controller_and_pause_handler_from_the_scene_base(string scene)
    {
        var fault = BaseFault(TestContent.Source, scene);
        Assert.True(fault is null, fault);
    }

    [Theory]
    [InlineData("""{"name": "Main Camera", "components": [{"type": "Camera"}]}, {"template": "SceneBase/Game_Controller"}""", "_Mine writes out Main Camera instead of taking it from the scene base")]
    [InlineData("""{"template": "SceneBase/MainCamera"}, {"name": "Game_Controller", "components": [{"type": "Game_Controller"}]}""", "_Mine writes out Game_Controller instead of taking it from the scene base")]
    [InlineData("""{"template": "SceneBase/MainCamera"}, {"template": "SceneBase/Game_Controller"}, {"name": "PauseHandler"}""", "_Mine writes out PauseHandler instead of taking it from the scene base")]
    [InlineData("""{"template": "SceneBase/MainCamera"}""", "_Mine does not take one SceneBase/Game_Controller")]
    [InlineData("""{"template": "SceneBase/MainCamera", "name": "Eye"}, {"template": "SceneBase/Game_Controller"}""", "_Mine renames its copy of SceneBase/MainCamera")]
    [InlineData("""{"template": "SceneBase/MainCamera"}, {"template": "SceneBase/Game_Controller"}, {"template": "SceneBase/PauseHandler"}, {"template": "SceneBase/PauseHandler"}""", "_Mine has more than one pause handler")]
    public void A_scene_that_writes_out_a_base_object_again_or_goes_without_one_is_named(string objects, string fault)
    {
        using var scratch = new ScratchContent("clinic-scene-base", scenesFolder: true);
        scratch.Write("scenes/_Mine.scene.json", $$"""{ "objects": [{{objects}}] }""");
        Assert.Equal(fault, BaseFault(scratch.Source, "_Mine"));
    }
}
