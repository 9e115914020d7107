/*
 * Checks how content files and pictures made in code become engine objects: materials, textures,
 * atlases, templates, animations and meshes. The tests load by name from the fixture content
 * through a headless runtime, partly by the static Resources and Atlases and partly by rt, and
 * both ways reach the same atlas cache. A faulty content file throws a ContentException that names
 * the file and the key, while a bad frame request to a live animation is logged and the call
 * returns. The two theories on faulty files write them into the fixture folder and delete them
 * again.
 */
using System.Numerics;

namespace Clinic.Engine.Tests.Rendering;

public sealed class AssetTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so every test starts with its own
    /// runtime, with nothing loaded or logged by the one before.
    /// </summary>
    readonly Runtime rt = TestRuntime.Create(800, 600);

    public void Dispose() => rt.Dispose();

    [Fact]
    public void A_material_file_names_its_texture_colour_and_shading()
    {
        var m = Resources.Load<Material>("tinted")!;
        Assert.Equal(ShadingKind.Tinted, m.shading);
        Assert.Equal(new Color(1, 128 / 255f, 0, 1), m.color);
        Assert.Equal((40, 20), (m.mainTexture!.width, m.mainTexture.height));
        Assert.Null(Resources.Load<Material>("no-such-material"));
    }

    /// <summary>
    /// An unknown key is an error too, so a misspelt name is reported rather than passed over. The
    /// three-digit "#FFF" is refused as a colour.
    /// </summary>
    [Theory]
    [InlineData("{ \"shading\": \"Shiny\" }", "shading", "expected one of Unlit, Tinted, Sky, Shadow")]
    [InlineData("{ \"texture\": \"nowhere\" }", "texture", "no texture named 'nowhere'")]
    [InlineData("{ \"colour\": \"#FFFFFF\" }", "colour", "unknown material key")]
    [InlineData("{ \"color\": \"#FFF\" }", "color", "expected a colour")]
    public void A_faulty_material_file_is_an_error_naming_file_and_key(string json, string key, string problem)
    {
        // The key can name the file because the four cases have different keys: "shading" writes
        // faulty-shading.mat.json, which is then loaded as "faulty-shading".
        var file = Path.Combine(TestRuntime.FixtureContent, "materials", $"faulty-{key}.mat.json");
        File.WriteAllText(file, json);
        try
        {
            var ex = Assert.Throws<ContentException>(() => rt.Resources.Load<Material>($"faulty-{key}"));
            Assert.Contains($"faulty-{key}.mat.json", ex.Message);
            Assert.Equal(key, ex.Field);
            Assert.Contains(problem, ex.Message);
        }
        finally
        {
            // Runs even when an assertion fails; otherwise the faulty file would stay in the
            // fixture folder.
            File.Delete(file);
        }
    }

    [Fact]
    public void A_texture_takes_its_pivot_and_its_HD_variant_keeps_the_size()
    {
        var normal = Resources.Load<Texture>("panel")!;
        var hd = Resources.Load<Texture2D>("panel_HD")!;
        Assert.Equal(new Vector2(0.25f, 0.5f), normal.pivot);
        // At 2 pixels per unit, twice the pixels in each direction measure the same in units, so
        // swapping the variants doesn't resize a sprite.
        Assert.Equal(2f, hd.pixelsPerUnit);
        Assert.Equal(Sprite.FromTexture(normal).size, Sprite.FromTexture(hd).size);
    }

    [Fact]
    public void The_atlas_cache_keeps_an_atlas_until_it_is_emptied()
    {
        var a = Atlases.Get("hash");
        // Both ways of loading return one instance, so an atlas fetched by one is shared with the
        // other.
        Assert.Same(a, Resources.Load<SpriteAtlas>("hash"));
        Assert.True(rt.Atlases.IsLoaded("hash"));
        Atlases.Clear();
        Assert.False(rt.Atlases.IsLoaded("hash"));
        var b = Resources.Load<SpriteAtlas>("hash");
        // Loading after Clear makes a new object, so an atlas kept from before is no longer the
        // one that loads return.
        Assert.NotSame(a, b);
        Assert.Null(Atlases.Get("nothing-of-that-name"));
    }

    [Fact]
    public void A_template_binds_sprites_by_atlas_and_frame_and_animations_by_anim_set()
    {
        var go = EngineObject.Instantiate(rt.Resources.LoadTemplate("Animated")!);
        var anim = go.GetComponent<SpriteAnimation>()!;
        var r = go.GetComponent<SpriteRenderer>()!;
        Assert.Equal(3, anim.frameCount);
        Assert.Equal("turn", r.sprite!.name); // currentFrame 2 is shown when it wakes
        Assert.True(r.flipX);
        // ShowFrame sets the sprite of the SpriteRenderer on the same object, which is why r shows
        // the change below.
        anim.ShowFrame(0);
        Assert.Equal(0, anim.currentFrame);
        Assert.Equal("plain", r.sprite.name);
        Assert.Same(rt.Atlases.Get("hash"), anim.Atlas);
    }

    [Fact]
    public void A_frame_outside_the_list_is_logged_and_clamped()
    {
        var go = EngineObject.Instantiate(rt.Resources.LoadTemplate("Animated")!);
        var anim = go.GetComponent<SpriteAnimation>()!;
        anim.ShowFrame(7);
        // Three frames have the indices 0 to 2, so 7 is clamped to 2.
        Assert.Equal(2, anim.currentFrame);
        Assert.Contains(TestRuntime.Errors(rt), e => e.text.Contains("frame 7 is outside the 3 frames"));
    }

    [Fact]
    public void An_animation_with_no_frames_says_so_once_however_often_it_is_asked_to_show_one()
    {
        var go = new GameObject("Leg");
        go.AddComponent<SpriteRenderer>();
        var anim = go.AddComponent<SpriteAnimation>();
        // The requests cycle through frames 0, 1 and 2, so one message for each frame number would
        // fail as surely as one for each call.
        for (var i = 0; i < 100; i++) anim.ShowFrame(i % 3);
        var said = TestRuntime.Errors(rt).Where(e => e.text.Contains("no frames to show")).ToList();
        Assert.Single(said);
        Assert.StartsWith("'Leg'", said[0].text);
    }

    [Fact]
    public void A_sprite_name_that_resolves_to_nothing_fails_the_template_load()
    {
        // The load itself throws, before there is anything to instantiate.
        var ex = Assert.Throws<ContentException>(() => rt.Resources.LoadTemplate("BadSprite"));
        Assert.Contains("BadSprite.template.json", ex.Message);
        Assert.Equal("sprite", ex.Field);
    }

    [Fact]
    public void An_HD_material_swaps_in_the_frame_of_the_same_name_from_its_atlas()
    {
        // The drawn variant depends on the camera: 600 / (2 x 5) = 60 screen pixels per texel at
        // scale 1, far above the 1.3 from which the large one is drawn.
        TestRuntime.Camera();
        var r = new GameObject("s").AddComponent<SpriteRenderer>();
        r.sprite = rt.Atlases.Get("hash")!.GetSprite("plain");
        var before = r.bounds;
        r.sharedMaterial = Resources.Load<Material>("hd");
        Assert.Same(rt.Atlases.Get("hash_HD")!.GetSprite("plain"), r.DrawnSprite);
        Assert.Equal(before.size, r.bounds.size);
        var frame = rt.Rendering.BuildFrame(800, 600);
        Assert.Equal(new Vector2(0.5f, 1), frame.passes[0].vertices[2].uv); // bottom-right of the 32x32 HD frame
    }

    [Fact]
    public void An_HD_material_without_a_file_of_its_own_is_the_normal_one_over_the_large_atlas()
    {
        var normal = Resources.Load<Material>("frames")!;
        // Built from "frames": the shading is taken over, the atlas is the one with the _HD
        // suffix, and the name is the one asked for.
        var hd = Resources.Load<Material>("frames_HD")!;
        Assert.Same(rt.Atlases.Get("hash"), normal.atlas);
        Assert.Same(rt.Atlases.Get("hash_HD"), hd.atlas);
        Assert.Equal((ShadingKind.Tinted, "frames_HD"), (hd.shading, hd.name));
        // A file of its own wins, and a name with no normal material is still nothing.
        Assert.Equal(ShadingKind.Unlit, Resources.Load<Material>("hd")!.shading);
        Assert.Null(Resources.Load<Material>("nothing_HD"));
    }

    [Fact]
    public void Textures_made_in_code_report_pixel_changes()
    {
        var t = new Texture2D(1, 1);
        var v = t.version;
        t.SetPixel(0, 0, Color.black);
        t.Apply();
        Assert.True(t.version > v);
        Assert.Equal(Color.black, t.GetPixel(0, 0));
        var file = Resources.Load<Texture2D>("panel")!;
        // Pixels can be set on a texture made in code, but one loaded from a file refuses it.
        Assert.Throws<InvalidOperationException>(() => file.SetPixel(0, 0, Color.red));
    }

    [Fact]
    public void A_mesh_file_gives_vertices_uv_colours_and_triangles()
    {
        var m = Resources.Load<Mesh>("strip")!;
        Assert.Equal(4, m.vertexCount);
        Assert.Equal(new Vector3(0, 1, 0.5f), m.vertices[3]);
        // Each three indices make a triangle; these two share the edge from vertex 0 to vertex 2.
        Assert.Equal(new[] { 0, 1, 2, 0, 2, 3 }, m.triangles);
        Assert.Equal(new Color(0, 0, 1, 0.5f), m.colors[2]);
        Assert.Equal(new Vector3(1, 0.5f, 0.25f), m.bounds.center);
    }

    /// <summary>
    /// Three vertices have the indices 0 to 2, so index 3 is already outside. An unknown key fails
    /// even when its list is empty.
    /// </summary>
    [Theory]
    [InlineData("{ \"vertices\": [[0,0],[1,0],[0,1]], \"triangles\": [0, 1, 3] }", "triangles", "outside the 3 vertices")]
    [InlineData("{ \"vertices\": [[0,0],[1,0],[0,1]], \"triangles\": [0, 1] }", "triangles", "not a multiple of 3")]
    [InlineData("{ \"vertices\": [[0,0],[1,0],[0,1]], \"colors\": [\"#FFFFFF\"] }", "colors", "1 colours for 3 vertices")]
    [InlineData("{ \"vertices\": [[0]] }", "vertices", "expected arrays of 2-3 numbers")]
    [InlineData("{ \"normals\": [] }", "normals", "unknown mesh key")]
    public void A_faulty_mesh_file_is_an_error_naming_file_and_key(string json, string key, string problem)
    {
        // Two cases share the key "triangles", so the hash of the JSON names the file instead.
        // .NET seeds string hashes anew for each process, so a later run would not overwrite a
        // leftover file; the delete below has to remove it.
        var name = "faulty-mesh-" + Math.Abs(json.GetHashCode());
        var file = Path.Combine(TestRuntime.FixtureContent, "meshes", name + ".mesh.json");
        File.WriteAllText(file, json);
        try
        {
            var ex = Assert.Throws<ContentException>(() => rt.Resources.Load<Mesh>(name));
            Assert.Contains(name + ".mesh.json", ex.Message);
            Assert.Equal(key, ex.Field);
            Assert.Contains(problem, ex.Message);
        }
        finally
        {
            File.Delete(file);
        }
    }
}
