using System.Numerics;

namespace Clinic.Engine.Tests.Rendering;

/// <summary>How the frame model behaves over a backend that keeps only some textures ready.</summary>
public sealed class TextureKeepingTests : IDisposable
{
    readonly Runtime rt = TestRuntime.Create(800, 600);

    public void Dispose() => rt.Dispose();

    sealed class Keeper : ITextureResidency
    {
        public readonly HashSet<Texture> ready = new(ReferenceEqualityComparer.Instance);
        public readonly List<Texture> asked = new();
        public readonly List<Texture> wanted = new();

        public bool IsReady(Texture t)
        {
            asked.Add(t);
            return ready.Contains(t);
        }

        public void Want(Texture t) => wanted.Add(t);
    }

    Texture DrawnTexture()
    {
        var pass = rt.Rendering.BuildFrame(800, 600).passes[0];
        return Assert.Single(pass.batches).texture!;
    }

    [Fact]
    public void A_sprite_whose_page_is_not_ready_yet_holds_its_last_drawn_frame_then_shows_the_new_one()
    {
        var keeper = new Keeper();
        rt.Rendering.Residency = keeper;
        TestRuntime.Camera();
        var atlas = rt.Atlases.Get("multi")!;
        Sprite a = atlas.GetSprite("a")!, b = atlas.GetSprite("b")!;
        Assert.NotSame(a.texture, b.texture);
        var r = new GameObject("s").AddComponent<SpriteRenderer>();
        r.transform.localScale = new Vector3(0.05f, 0.05f, 1);
        r.sprite = a;
        keeper.ready.Add(a.texture);
        Assert.Same(a.texture, DrawnTexture());

        // The next frame lies on a page still being decoded: the old one stays, the new one is asked for.
        r.sprite = b;
        Assert.Same(a.texture, DrawnTexture());
        Assert.Contains(b.texture, keeper.asked);
        keeper.ready.Add(b.texture);
        Assert.Same(b.texture, DrawnTexture());

        // With nothing ready to hold, the frame is given as it is (the backend skips it).
        var fresh = new GameObject("t").AddComponent<SpriteRenderer>();
        fresh.transform.localScale = r.transform.localScale;
        r.enabled = false;
        fresh.sprite = a;
        keeper.ready.Clear();
        Assert.Same(a.texture, DrawnTexture());
    }

    [Theory]
    [InlineData(2f, true)]    // just right of the view (it is 13.3 units wide): wanted ahead
    [InlineData(6f, true)]    // within half a view's width of it
    [InlineData(8f, false)]   // farther: not wanted yet
    [InlineData(30f, false)]
    public void Pictures_just_outside_the_view_are_wanted_ahead_and_far_ones_are_not(float beyondRightEdge, bool wanted)
    {
        var keeper = new Keeper();
        rt.Rendering.Residency = keeper;
        TestRuntime.Camera();
        var r = new GameObject("s").AddComponent<SpriteRenderer>();
        r.transform.localScale = new Vector3(0.05f, 0.05f, 1);
        r.sprite = rt.Atlases.Get("multi")!.GetSprite("a");
        r.transform.position = new Vector3(800f / 600f * 5f + beyondRightEdge, 0, 0);
        var pass = rt.Rendering.BuildFrame(800, 600).passes[0];
        Assert.Empty(pass.batches);
        Assert.Equal(wanted, keeper.wanted.Contains(r.sprite!.texture));
        Assert.Empty(keeper.asked);
    }
}
