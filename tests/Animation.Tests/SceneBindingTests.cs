/*
 * Writes curtain clips, a sound and JSON templates into scratch folders, then loads the templates
 * by name and checks what their components received. The content is written in the callback given
 * to Rig, which runs before the engine begins. One test instantiates a template and steps the copy
 * by a frame; the other expects loading to throw when a clip name leads nowhere.
 */
using Clinic.Engine;
using Clinic.TestKit;

namespace Clinic.AnimationTests;

public class SceneBindingTests
{
    static void CurtainContent(Rig rig)
    {
        // The two clips mirror each other over 0.5 s: Close takes position.y from 5 to 0, Open
        // from 0 to 5.
        rig.WriteSource("clips/Curtains/Close.clip.json", """{ "curves": [ { "path": "", "property": "position.y", "keys": [[0, 5], [0.5, 0]] } ] }""");
        rig.WriteSource("clips/Curtains/Open.clip.json", """{ "curves": [ { "path": "", "property": "position.y", "keys": [[0, 0], [0.5, 5]] } ] }""");
        Directory.CreateDirectory(Path.Combine(rig.Built, "sound"));
        File.WriteAllBytes(Path.Combine(rig.Built, "sound", "gardin_close.wav"), Wav.Bytes(22050));
        rig.WriteSource("Resources/Curtain.template.json", """
            {
              "name": "Curtain",
              "components": [
                { "type": "Animation", "clip": "Curtains/Close", "clips": ["Curtains/Close", "Curtains/Open"], "playAutomatically": false },
                { "type": "AudioSource", "clip": "gardin_close", "volume": 0.7, "playOnAwake": false },
                { "type": "ParticleSystem", "looping": false, "duration": 1, "rateOverTime": 0, "shape": "Circle",
                  "bursts": [ { "time": 0, "count": 12 } ], "startColor": "#FFCC00" }
              ]
            }
            """);
    }

    [Fact]
    public void A_template_names_its_clips_sounds_and_particle_settings_and_copies_get_them()
    {
        using var rig = new Rig(CurtainContent);
        var template = rig.Rt.Resources.LoadTemplate("Curtain")!;
        var copy = EngineObject.Instantiate(template);

        var anim = copy.GetComponent<Animation>()!;
        Assert.Equal("Close", anim.clip!.name);
        Assert.Equal(0.5f, anim.clip.length);
        Assert.NotNull(anim["Open"]);
        Assert.True(anim.Play("Open"));

        var source = copy.GetComponent<AudioSource>()!;
        Assert.Equal(0.5f, source.clip!.length, 4);
        Assert.Equal(0.7f, source.volume);
        source.Play();
        Assert.True(source.isPlaying);

        var ps = copy.GetComponent<ParticleSystem>()!;
        // One 1/60 s step does both jobs: it fires the burst at time 0, which with a zero rate is
        // the only source of particles, and it advances Open.
        rig.Step();
        Assert.Equal(12, ps.particleCount);
        // Green in #FFCC00 is CC, 204 of 255, hence 0.8.
        Assert.Equal(0.8f, ps.Particles[0].color.g, 2);
        Assert.Equal(10f / 60f, copy.transform.localPosition.Y, 3); // one frame into the opening, at 10 units a second
    }

    [Fact]
    public void A_template_naming_a_missing_clip_fails_naming_file_and_field()
    {
        string? file = null;
        // WriteSource returns the path it wrote, kept so the message can be checked for it.
        using var rig = new Rig(r => file = r.WriteSource("Resources/Broken.template.json", """
            { "name": "Broken", "components": [ { "type": "Animation", "clips": ["Nowhere/Close"] } ] }
            """));
        var ex = Assert.Throws<ContentException>(() => rig.Rt.Resources.LoadTemplate("Broken"));
        Assert.Contains(file!, ex.Message);
        Assert.Contains("clips[0]", ex.Message);
        Assert.Contains("Nowhere/Close", ex.Message);
    }

}
