/*
 * Checks the frame that the renderer builds from scene objects: item order, culling, vertex
 * positions and colours, batches and bounds. Most tests add a camera through TestRuntime.Camera,
 * create objects by hand or with Quad, and read the pass that OnlyPass returns. OnlyPass calls
 * BuildFrame directly, so no tick is needed. The static Shader globals belong to the current
 * Runtime, so a test that creates a second one must call MakeCurrent to get back to rt.
 */
using System.Numerics;

namespace Clinic.Engine.Tests.Rendering;

public sealed class RenderModelTests : IDisposable
{
    readonly Runtime rt = TestRuntime.Create(800, 600);

    public void Dispose() => rt.Dispose();

    /// <summary>
    /// Every call makes its own 2 by 2 texture, so two quads share a texture only when a test
    /// replaces their sprites afterwards.
    /// </summary>
    static SpriteRenderer Quad(string name, Vector3 pos, int order = 0, Material? mat = null, int layer = 0)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = pos;
        var r = go.AddComponent<SpriteRenderer>();
        r.sprite = Sprite.FromTexture(new Texture2D(2, 2) { name = name });
        r.sortingOrder = order;
        r.sharedMaterial = mat;
        return r;
    }

    /// <summary>
    /// Builds a new frame on each call, so it sees changes made since the last one. It fails unless
    /// exactly one camera gives a pass, which is why tests with several cameras call BuildFrame
    /// themselves.
    /// </summary>
    CameraPass OnlyPass()
    {
        var frame = rt.Rendering.BuildFrame(rt.Screen.width, rt.Screen.height);
        return Assert.Single(frame.passes);
    }

    /// <summary>
    /// A renderer answers with the name of its object, so the names given to Quad come back in
    /// drawing order.
    /// </summary>
    static IEnumerable<string> Order(CameraPass p) => p.items.Select(i => i.renderer.name);

    /// <summary>
    /// Sky, for example, multiplies the colour by the tint, 1 × 0.5, 0.5 × 1 and 1 × 0.25, and the
    /// alpha by the sky value, 0.8 × 0.5 = 0.4. Shadow leaves the colour alone and scales only the
    /// alpha, 0.8 × 0.25 = 0.2. The tint's own alpha of 0.1 plays no part in any row.
    /// </summary>
    public static TheoryData<ShadingKind, float, float, float, float> Shading => new()
    {
        // kind, expected r, g, b, a for colour (1, 0.5, 1, 0.8) × tint (0.5, 1, 0.25) sky 0.5 shadow 0.25
        { ShadingKind.Unlit, 1f, 0.5f, 1f, 0.8f },
        { ShadingKind.Tinted, 0.5f, 0.5f, 0.25f, 0.8f },
        { ShadingKind.Sky, 0.5f, 0.5f, 0.25f, 0.4f },
        { ShadingKind.Shadow, 1f, 0.5f, 1f, 0.2f },
    };

    [Theory]
    [MemberData(nameof(Shading))]
    public void The_shading_kind_decides_which_global_values_a_material_reads(ShadingKind kind, float r, float g, float b, float a)
    {
        TestRuntime.Camera();
        Shader.SetGlobalColor("_GlobalColorTint", new Color(0.5f, 1f, 0.25f, 0.1f));
        // Set through a property id while the other two go by name, so both ways must reach the
        // same store.
        Shader.SetGlobalFloat(Shader.PropertyToID("_GlobalSkyAlpha"), 0.5f);
        Shader.SetGlobalFloat("_GlobalShadowAlpha", 0.25f);
        var mat = new Material { shading = kind, color = new Color(1, 1, 1, 0.8f) };
        var q = Quad("q", Vector3.Zero, mat: mat);
        // The material brings the alpha of 0.8 and the renderer the green of 0.5; the expected
        // values hold only if the two colours are multiplied.
        q.color = new Color(1, 0.5f, 1, 1);
        var c = RenderVertex.Unpack(OnlyPass().vertices[0].color);
        // Vertex colours are premultiplied by alpha.
        Assert.Equal(r * a, c.r, 2);
        Assert.Equal(g * a, c.g, 2);
        Assert.Equal(b * a, c.b, 2);
        Assert.Equal(a, c.a, 2);
    }

    [Fact]
    public void Globals_never_set_leave_shaded_materials_in_daylight_and_read_as_zero()
    {
        TestRuntime.Camera();
        Quad("q", Vector3.Zero, mat: new Material { shading = ShadingKind.Sky });
        // The sky alpha reads as 0 when it was never set, yet the quad must come out white.
        // Multiplying by that raw zero would make everything with this shading invisible.
        Assert.Equal(Color.white, RenderVertex.Unpack(OnlyPass().vertices[0].color));
        Assert.Equal(0f, Shader.GetGlobalFloat("_GlobalSkyAlpha"));
    }

    [Fact]
    public void Global_values_belong_to_one_engine_run()
    {
        Shader.SetGlobalFloat("_GlobalSkyAlpha", 0.3f);
        // Creating a Runtime makes it the current one, so the static Shader calls now read its
        // empty set of globals. Switching back must find the 0.3 still kept by rt.
        using var other = TestRuntime.Create();
        Assert.Equal(0f, Shader.GetGlobalFloat("_GlobalSkyAlpha"));
        rt.MakeCurrent();
        Assert.Equal(0.3f, Shader.GetGlobalFloat("_GlobalSkyAlpha"));
    }

    [Fact]
    public void Drawing_order_is_queue_then_sorting_order_then_farther_first_then_creation()
    {
        TestRuntime.Camera();
        // The camera looks along +z, so a larger z is farther away and drawn earlier: 5, then the
        // twins at 2, then -1. The quad at z 9 is the farthest but its sorting order puts it last,
        // and queue 1000 puts the background first in spite of its sorting order of 10. The twins
        // tie on every key, which leaves creation order.
        Quad("near", new Vector3(0, 0, -1));
        Quad("far", new Vector3(0, 0, 5));
        Quad("onTop", new Vector3(0, 0, 9), order: 2);
        Quad("twinA", new Vector3(1, 0, 2));
        Quad("twinB", new Vector3(1, 0, 2));
        Quad("background", new Vector3(0, 0, -5), order: 10, mat: new Material { renderQueue = 1000 });
        Assert.Equal(new[] { "background", "far", "twinA", "twinB", "near", "onTop" }, Order(OnlyPass()));
    }

    [Fact]
    public void A_camera_draws_only_layers_in_its_mask_and_only_what_is_in_view()
    {
        var cam = TestRuntime.Camera(size: 5);
        // The mask holds layer 8 alone. Each of the other three quads then fails for a single
        // reason: its layer, its place to the side, or its place behind the camera at z -10.
        cam.cullingMask = 1 << 8;
        var seen = Quad("seen", Vector3.Zero, layer: 8);
        var otherLayer = Quad("otherLayer", Vector3.Zero, layer: 0);
        // The view is 5 × 4/3 ≈ 6.67 units to each side; this quad (1 unit wide) is past it.
        var outside = Quad("outside", new Vector3(8, 0, 0), layer: 8);
        var behind = Quad("behind", new Vector3(0, 0, -20), layer: 8);
        Assert.Equal(new[] { "seen" }, Order(OnlyPass()));
        Assert.True(seen.isVisible);
        Assert.False(otherLayer.isVisible);
        Assert.False(outside.isVisible);
        Assert.False(behind.isVisible);
        seen.enabled = false;
        // Disabling a renderer makes it invisible at once, before another frame is built.
        Assert.False(seen.isVisible);
        Assert.Empty(OnlyPass().items);
    }

    [Fact]
    public void Cameras_draw_in_depth_order_into_their_viewports()
    {
        // The camera with the higher depth is created first, so passes in creation order would
        // fail.
        var gui = TestRuntime.Camera(depth: 5);
        gui.rect = new Rect(0.5f, 0, 0.5f, 0.5f);
        TestRuntime.Camera(depth: -1);
        var frame = rt.Rendering.BuildFrame(800, 600);
        Assert.Equal(new[] { -1f, 5f }, frame.passes.Select(p => p.camera.depth));
        // The viewport is given in fractions of the target: 0.5 × 800 = 400 for x and width, 0.5 ×
        // 600 = 300 for the height.
        Assert.Equal(new Rect(400, 0, 400, 300), frame.passes[1].view.pixelRect);
    }

    [Fact]
    public void A_sprite_is_placed_by_its_pivot_scaled_and_mirrored_by_flips()
    {
        TestRuntime.Camera();
        var atlas = rt.Atlases.Get("hash")!;
        var go = new GameObject("s");
        go.transform.position = new Vector3(1, 2, 0);
        go.transform.localScale = new Vector3(0.5f, 0.5f, 1);
        var r = go.AddComponent<SpriteRenderer>();
        r.sprite = atlas.GetSprite("trim");
        // Local rectangle (-5, 2)..(5, 14) at half scale around (1, 2).
        Assert.Equal(new Vector3(1, 2 + 4, 0), r.bounds.center);
        Assert.Equal(new Vector3(5, 6, 0), r.bounds.size);
        // The flip mirrors about the pivot, not about the middle of the picture. The world range
        // of y from 3 to 9 becomes -5 to 1 around the pivot at 2, so the centre moves from 6 to
        // -2.
        r.flipY = true;
        Assert.Equal(new Vector3(1, 2 - 4, 0), r.bounds.center);
        var v = OnlyPass().vertices;
        // The picture's top-left corner lands at the bottom-left after the vertical flip.
        Assert.Equal(new Vector3(-1.5f, -5f, 0), v[0].position);
        Assert.Equal(new Vector2(16 / 64f, 0), v[0].uv);
    }

    [Fact]
    public void Reading_material_gives_the_renderer_its_own_copy()
    {
        var shared = new Material("shared") { color = Color.red };
        var a = Quad("a", Vector3.Zero, mat: shared);
        var b = Quad("b", Vector3.Zero, mat: shared);
        // Reading material swaps a's shared material for a private copy, so the blue reaches
        // neither the shared one nor b. Later reads return that same copy.
        a.material.color = Color.blue;
        Assert.Equal(Color.red, shared.color);
        Assert.Same(shared, b.sharedMaterial);
        Assert.NotSame(shared, a.sharedMaterial);
        Assert.Same(a.material, a.material);
        // Assigning sharedMaterial drops the private copy, so the next read of material starts
        // from the shared red again and not from the blue.
        a.sharedMaterial = shared;
        Assert.Equal(Color.red, a.material.color);
    }

    [Fact]
    public void A_mesh_draws_its_vertex_colours_with_texture_coordinates_turned_top_down()
    {
        TestRuntime.Camera();
        var go = new GameObject("mesh");
        var mesh = new Mesh
        {
            vertices = new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(0, 1, 0) },
            uv = new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 1) },
            colors = new[] { Color.red, Color.green, new Color(0, 0, 1, 0.5f) },
        };
        mesh.triangles = new[] { 0, 2, 1 };
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        r.color = new Color(1, 1, 1, 0.5f);
        var pass = OnlyPass();
        Assert.Equal(3, pass.vertexCount);
        Assert.Equal(new[] { 0, 2, 1 }, pass.indices.ToArray());
        // The v coordinate is turned over as 1 - v, so (0, 0) becomes (0, 1) and (0, 1) becomes
        // (0, 0).
        Assert.Equal(new Vector2(0, 1), pass.vertices[0].uv);
        Assert.Equal(new Vector2(0, 0), pass.vertices[2].uv);
        // The renderer's alpha of 0.5 multiplies that of each vertex: 1 × 0.5 for the red one, 0.5
        // × 0.5 = 0.25 for the blue one.
        Assert.Equal(RenderVertex.Pack(new Color(1, 0, 0, 0.5f)), pass.vertices[0].color);
        Assert.Equal(RenderVertex.Pack(new Color(0, 0, 1, 0.25f)), pass.vertices[2].color);
        Assert.Null(pass.batches.Single().texture);
    }

    [Fact]
    public void Combined_meshes_keep_every_triangle_moved_by_its_matrix()
    {
        var quad = new Mesh { vertices = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY } };
        quad.triangles = new[] { 0, 1, 2 };
        var coloured = new Mesh { vertices = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY }, colors = new[] { Color.red, Color.red, Color.red } };
        coloured.triangles = new[] { 0, 2, 1 };
        var combined = new Mesh();
        combined.CombineMeshes(new[]
        {
            new CombineInstance { mesh = quad, transform = Matrix4x4.Identity },
            new CombineInstance { mesh = coloured, transform = Matrix4x4.CreateTranslation(10, 0, 0) },
        });
        Assert.Equal(6, combined.vertexCount);
        // Indices of the second mesh are shifted by the 3 vertices in front of it, so 0, 2, 1
        // becomes 3, 5, 4. Without the shift both triangles would use the first mesh's vertices.
        Assert.Equal(new[] { 0, 1, 2, 3, 5, 4 }, combined.triangles);
        Assert.Equal(new Vector3(11, 0, 0), combined.vertices[4]);
        // The first mesh has no colours and is filled up with white, which keeps one colour for
        // each of the 6 vertices.
        Assert.Equal(new[] { Color.white, Color.white, Color.white, Color.red, Color.red, Color.red }, combined.colors);
        // The second triangle is moved by 10, so x runs from 0 to 11 and y from 0 to 1.
        Assert.Equal(new Vector3(5.5f, 0.5f, 0), combined.bounds.center);
    }

    [Fact]
    public void Swapping_a_filters_mesh_changes_what_is_drawn_and_its_bounds()
    {
        var small = new Mesh { vertices = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY } };
        small.triangles = new[] { 0, 1, 2 };
        var big = new Mesh { vertices = new[] { Vector3.Zero, Vector3.UnitX * 4, Vector3.UnitY * 4 } };
        big.triangles = new[] { 0, 1, 2 };
        var go = new GameObject("m");
        var f = go.AddComponent<MeshFilter>();
        f.sharedMesh = small;
        var r = go.AddComponent<MeshRenderer>();
        Assert.Equal(new Vector3(1, 1, 0), r.bounds.size);
        f.sharedMesh = big;
        Assert.Equal(new Vector3(4, 4, 0), r.bounds.size);
        // Reading mesh, unlike sharedMesh, gives the filter its own copy. The new vertices change
        // what r shows while big keeps its size of 4 by 4.
        f.mesh.vertices = new[] { Vector3.Zero, Vector3.UnitX * 2, Vector3.UnitY };
        Assert.Equal(new Vector3(4, 4, 0), big.bounds.size);
        Assert.Equal(new Vector3(2, 1, 0), r.bounds.size);
    }

    [Fact]
    public void Items_sharing_a_texture_are_batched_and_text_breaks_a_batch()
    {
        TestRuntime.Camera();
        var tex = new Texture2D(2, 2);
        for (var i = 0; i < 3; i++) Quad("q" + i, new Vector3(i * 0.1f, 0, 0)).sprite = Sprite.FromTexture(tex);
        var text = new GameObject("t").AddComponent<TextRenderer>();
        text.text = "hi";
        text.sortingOrder = 1;
        // Uses the same texture as the first three quads, but the text at order 1 lies between
        // them. Merging it into their batch would draw it under the text.
        Quad("after", Vector3.Zero, order: 2).sprite = Sprite.FromTexture(tex);
        var pass = OnlyPass();
        // Three quads of 6 indices make 18, the text has no indices, and the last quad brings 6.
        Assert.Equal(new[] { 18, 0, 6 }, pass.batches.Select(b => b.indexCount));
        Assert.NotNull(pass.batches[1].text);
    }

    [Fact]
    public void Text_bounds_follow_the_anchor()
    {
        var t = new GameObject("t").AddComponent<TextRenderer>();
        t.text = "abcd";
        t.fontSize = 20;
        t.characterSize = 0.1f;
        t.anchor = TextAnchor.LowerLeft;
        // Approximate measure: 40 x 25 font pixels = 4 x 2.5 units, above and right of the origin.
        Assert.Equal(new Vector3(2, 1.25f, 0), t.bounds.center);
        // The anchor names the corner of the text that sits on the origin, so the same block now
        // lies to the left and below.
        t.anchor = TextAnchor.UpperRight;
        Assert.Equal(new Vector3(-2, -1.25f, 0), t.bounds.center);
    }

    [Fact]
    public void Particles_are_drawn_as_squares_of_their_size_and_colour()
    {
        TestRuntime.Camera();
        var go = new GameObject("sparks");
        go.transform.position = new Vector3(1, 1, 0);
        var ps = go.AddComponent<ParticleSystem>();
        // With no automatic start, no speed and a radius of 0, the only particles are the three
        // from Emit, all at the object's position.
        ps.playOnAwake = false;
        ps.startSpeed = 0;
        ps.startSize = 0.5f;
        ps.startColor = new Color(1, 0, 0, 1);
        ps.shape = ParticleShape.Sphere;
        ps.shapeRadius = 0;
        var r = go.AddComponent<ParticleSystemRenderer>();
        Assert.False(r.isVisible);
        ps.Emit(3);
        var pass = OnlyPass();
        Assert.Equal(3, pass.items.Count);
        // Each particle is a square of 4 corners, so 3 particles give 12 vertices.
        Assert.Equal(12, pass.vertexCount);
        var v = pass.vertices;
        // The first two vertices are the ends of a horizontal edge, so their distance is the start
        // size.
        Assert.Equal(0.5f, v[1].position.X - v[0].position.X, 4);
        Assert.Equal(RenderVertex.Pack(new Color(1, 0, 0, 1)), v[0].color);
        Assert.True(r.isVisible);
    }

    [Fact]
    public void Markup_colours_replace_the_text_colour_but_keep_the_shading()
    {
        TestRuntime.Camera();
        Shader.SetGlobalColor("_GlobalColorTint", new Color(0.5f, 0.5f, 0.5f, 1));
        var t = new GameObject("t").AddComponent<TextRenderer>();
        t.text = "go <color=#00FF00FF>up</color>";
        t.color = Color.black;
        t.sharedMaterial = new Material { shading = ShadingKind.Tinted };
        var draw = OnlyPass().batches.Single().text!;
        // Black times the tint stays black. Markup colours therefore need a tint of their own, the
        // shading without the text colour; multiplied by this one, the green word would turn
        // black.
        Assert.Equal(new Color(0, 0, 0, 1), draw.tint);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1), draw.markupTint);
        Assert.Equal(new[] { "go ", "up" }, draw.layout.runs.Select(r => r.text));
    }
}
