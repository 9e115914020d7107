/*
 * Tests the JSON clip format, from parsing to the pose it gives. The first test writes a file into
 * the rig's sources, loads it by resource name and holds the clip half way to check each kind of
 * curve. The second parses text directly, without a file. The last feeds in malformed clips and
 * checks that the load error names the file and the problem.
 */
using System.Numerics;
using Clinic.Engine;

namespace Clinic.AnimationTests;

public class ClipFileTests
{
    [Fact]
    public void A_clip_file_loads_by_name_with_its_curves_events_and_wrap_mode()
    {
        using var rig = new Rig();
        // Also covers what the format tolerates: a comment, trailing commas, and keys written
        // either as arrays or as objects with "t" and "v". The rotation curve overrides the clip's
        // interpolation with its own.
        rig.WriteSource("clips/Curtains/Close.clip.json", """
            {
              // the regular curtain comes down
              "wrapMode": "ClampForever",
              "interpolation": "easeOut",
              "curves": [
                { "path": "", "property": "position", "keys": [[0, [0, 5]], [1, [0, 0, 2], "linear"]] },
                { "path": "Left", "property": "rotation.z", "interpolation": "linear", "keys": [{ "t": 0, "v": 0 }, { "t": 1, "v": 90 }] },
                { "path": "Left", "property": "scale", "keys": [[0, 1], [1, 2]] },
                { "path": "Left", "property": "color", "keys": [[0, "#FF000080"], [1, [0, 0, 1]]] },
                { "path": "Left", "property": "active", "keys": [[0, true], [0.5, false]] },
              ],
              "events": [ { "time": 0.5, "function": "PlayAudioClip" }, { "time": 1, "function": "Done", "int": 2 } ],
            }
            """);
        var clip = rig.Rt.Resources.Load<AnimationClip>("Curtains/Close")!;
        // The name is only the last part of the resource path.
        Assert.Equal("Close", clip.name);
        // The file gives no length, so it follows from the content, whose last key is at 1 s.
        Assert.Equal(1f, clip.length);
        Assert.Equal(WrapMode.ClampForever, clip.wrapMode);
        Assert.Equal(new[] { "PlayAudioClip", "Done" }, clip.Events.Select(e => e.functionName));
        Assert.Equal(2, clip.Events[1].argument);
        // A second load returns the same instance, so a change to a loaded clip reaches its other
        // users. An unknown name gives null.
        Assert.Same(clip, rig.Rt.Resources.Load<AnimationClip>("Curtains/Close"));
        Assert.Null(rig.Rt.Resources.Load<AnimationClip>("Curtains/Nothing"));

        var root = new GameObject("Curtain");
        // The child's name must equal the "path" of the curves, which is looked up from the
        // animated object; an empty path means that object itself.
        var left = new GameObject("Left");
        left.transform.SetParent(root.transform, false);
        var tint = left.AddComponent<Tinted>();
        var anim = root.AddComponent<Animation>();
        anim.playAutomatically = false;
        anim.AddClip(clip);
        // The clip lasts 1 s, so 0.5 is half way in seconds and as a fraction alike.
        Clips.Hold(anim, "Close", 0.5f);

        Assert.Equal(5 * (1 - 0.875f), root.transform.localPosition.Y, 3); // ease-out at half way is 0.875
        // The first key has only two numbers, so z starts at 0 and reaches 2 * 0.875. The "linear"
        // on the last key does not affect the stretch before it.
        Assert.Equal(1.75f, root.transform.localPosition.Z, 3);
        Assert.Equal(45f, left.transform.localEulerAngles.Z, 2);
        // A single number scales all axes alike: 1 + 0.875.
        Assert.Equal(1.875f, left.transform.localScale.X, 3);
        // Red falls from 1 to 0, which leaves 1 - 0.875.
        Assert.Equal(0.125f, tint.color.r, 3);
        // Booleans are not blended; the new value holds from its key time on, here exactly 0.5 s.
        Assert.False(left.activeSelf);
    }

    [Fact]
    public void Quaternion_keys_turn_the_short_way()
    {
        // The keys are no rotation and a half turn about z, so half way is 90 degrees. Parsing
        // happens before the rig exists and needs no engine run.
        var clip = ClipFile.Parse("""
            { "curves": [ { "path": "", "property": "quaternion", "keys": [[0, [0, 0, 0, 1]], [1, [0, 0, 1, 0]]] } ] }
            """, "spin.clip.json", "spin");
        using var rig = new Rig();
        var go = new GameObject("Top");
        var anim = go.AddComponent<Animation>();
        anim.AddClip(clip);
        Clips.Hold(anim, "spin", 0.5f);
        Assert.Equal(90f, Mathx.Angle(go.transform.localRotation, Quaternion.Identity), 1);
    }

    /// <summary>
    /// Each case has one defect, and the expected text gives the field with zero-based indexes. The
    /// misspelt "lenght" is deliberate: unknown keys are refused, not ignored. The last two cases
    /// show that a key or event beyond an explicit length is an error and is not cut off.
    /// </summary>
    [Theory]
    [InlineData("{ \"curves\": [ ", "not valid JSON")]
    [InlineData("[]", "a clip file holds one object")]
    [InlineData("{ \"lenght\": 1 }", "field 'lenght': unknown clip key")]
    [InlineData("{ \"wrapMode\": \"Bounce\" }", "field 'wrapMode': expected one of")]
    [InlineData("{ \"length\": -1 }", "field 'length': expected seconds")]
    [InlineData("{ \"curves\": [ { \"path\": \"\", \"keys\": [[0, 1]] } ] }", "field 'curves[0]': a curve names its \"property\"")]
    [InlineData("{ \"curves\": [ { \"property\": \"wobble\", \"keys\": [[0, 1]] } ] }", "field 'curves[0].property': unknown property 'wobble'")]
    [InlineData("{ \"curves\": [ { \"property\": \"position\", \"keys\": [] } ] }", "field 'curves[0].keys': expected a non-empty array")]
    [InlineData("{ \"curves\": [ { \"property\": \"position\", \"keys\": [[0, [1, 2]], [0, [1, 3]]] } ] }", "field 'curves[0].keys[1]': key times must increase")]
    [InlineData("{ \"curves\": [ { \"property\": \"position\", \"keys\": [[0, 1]] } ] }", "field 'curves[0].keys[0]': expected an array of 2 to 3 numbers, found 1")]
    [InlineData("{ \"curves\": [ { \"property\": \"rotation.z\", \"keys\": [[0, 1, \"wobbly\"]] } ] }", "field 'curves[0].keys[0]': expected one of linear")]
    [InlineData("{ \"curves\": [ { \"property\": \"color\", \"keys\": [[0, \"#12\"]] } ] }", "expected a colour")]
    [InlineData("{ \"curves\": [ { \"property\": \"active\", \"keys\": [[0, 1]] } ] }", "expected true or false, found 1")]
    [InlineData("{ \"curves\": [ { \"property\": \"quaternion\", \"keys\": [[0, [0, 0, 0, 0]]] } ] }", "cannot be zero")]
    [InlineData("{ \"events\": [ { \"time\": 0.5 } ] }", "field 'events[0]': an event names its \"function\"")]
    [InlineData("{ \"events\": [ { \"time\": 0.5, \"function\": \"A\", \"int\": 1, \"string\": \"x\" } ] }", "at most one argument")]
    [InlineData("{ \"length\": 0.5, \"events\": [ { \"time\": 0.8, \"function\": \"Late\" } ] }", "the event 'Late' is at 0.8 s")]
    [InlineData("{ \"length\": 0.5, \"curves\": [ { \"path\": \"Arm\", \"property\": \"scale.x\", \"keys\": [[0, 1], [1, 2]] } ] }", "the curve of 'Arm' has a key at 1 s")]
    public void A_malformed_clip_is_a_load_error_naming_the_file_and_the_problem(string json, string problem)
    {
        using var rig = new Rig();
        var file = rig.WriteSource("clips/Bad/Wave.clip.json", json);
        var ex = Assert.Throws<ContentException>(() => rig.Rt.Resources.Load<AnimationClip>("Bad/Wave"));
        Assert.Equal(file, ex.File);
        // The message starts with the file's path, so a log line is enough to find the clip. The
        // problem is matched as a part of the message, which leaves room for further detail.
        Assert.StartsWith(file + ":", ex.Message);
        Assert.Contains(problem, ex.Message);
    }
}
