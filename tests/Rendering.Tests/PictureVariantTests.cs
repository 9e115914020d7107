using System.Numerics;

namespace Clinic.Engine.Tests.Rendering;

public sealed class PictureVariantTests
{
    // Screen height, camera half-height and the object's scale decide how many screen pixels one
    // normal texel covers: height / (2 x half-height) x scale. Above 1.3 the large variant is drawn.
    [Theory]
    [InlineData(720, 5f, 0.0088028f, false)]   // 0.63
    [InlineData(1080, 5f, 0.0088028f, false)]  // 0.95: a phone in landscape, 1136 reference
    [InlineData(1440, 5f, 0.0088028f, false)]  // 1.27
    [InlineData(1536, 5f, 0.0088028f, true)]   // 1.35
    [InlineData(2160, 5f, 0.0088028f, true)]   // 1.90
    [InlineData(1080, 5f, 0.012575f, true)]    // 1.36: a backdrop drawn larger than its texels
    [InlineData(1080, 2.5f, 0.0088028f, true)] // 1.90: a camera that shows half as much
    [InlineData(1080, 10f, 0.012575f, false)]  // 0.68
    public void The_variant_follows_the_size_a_texel_is_drawn_at(int height, float orthoSize, float scale, bool hd)
    {
        using var rt = TestRuntime.Create(height * 16 / 9, height);
        TestRuntime.Camera(orthoSize);
        foreach (var materialName in new[] { (string?)null, "hd" })
        {
            var r = new GameObject("s").AddComponent<SpriteRenderer>();
            r.transform.localScale = new Vector3(scale, scale, 1);
            r.sprite = rt.Atlases.Get("hash")!.GetSprite("plain");
            // A material that names the large atlas only says where the frames come from.
            if (materialName is not null) r.sharedMaterial = Resources.Load<Material>(materialName);
            Assert.Equal(hd ? "hash_HD" : "hash", r.DrawnSprite!.atlas!.name);
            Assert.Same(rt.Atlases.Get(hd ? "hash_HD" : "hash")!.GetSprite("plain"), r.DrawnSprite);
        }

        var t = new GameObject("t").AddComponent<SpriteRenderer>();
        t.transform.localScale = new Vector3(scale, scale, 1);
        t.sprite = Resources.Load<Sprite>("panel");
        Assert.Equal(hd ? "panel_HD" : "panel", t.DrawnSprite!.texture.name);
    }

    [Fact]
    public void Both_variants_draw_at_the_same_size_and_the_choice_follows_a_change_of_scale()
    {
        using var rt = TestRuntime.Create(1920, 1080);
        TestRuntime.Camera();
        var r = new GameObject("s").AddComponent<SpriteRenderer>();
        r.sprite = rt.Atlases.Get("hash")!.GetSprite("plain");
        r.transform.localScale = new Vector3(0.01f, 0.01f, 1);
        Assert.Equal("hash", r.DrawnSprite!.atlas!.name);
        var small = r.bounds.size;
        r.transform.localScale = new Vector3(0.02f, 0.02f, 1);
        Assert.Equal("hash_HD", r.DrawnSprite!.atlas!.name);
        Assert.Equal(small * 2, r.bounds.size);
        r.transform.localScale = new Vector3(0.01f, 0.01f, 1);
        Assert.Equal("hash", r.DrawnSprite!.atlas!.name);
    }

    [Theory]
    [InlineData("anim_cat", "anim_cat")]
    [InlineData("anim_cat_HD", "anim_cat")]
    [InlineData("_HD", "")]
    public void The_base_name_drops_only_the_variant_suffix(string name, string baseName)
    {
        Assert.Equal(baseName, PictureVariants.BaseName(name));
        Assert.Equal(baseName + "_HD", PictureVariants.NameOf(baseName, true));
    }
}
