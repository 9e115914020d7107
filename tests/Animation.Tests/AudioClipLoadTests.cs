/*
 * Writes WAV files, with or without a JSON facts file beside them, into a rig's built sound folder
 * and loads them by name through the engine's resource loader. The files have to be in place
 * before the load, so the tests call PutSound first. Good input is checked through the clip's
 * properties, damaged input through the ContentException and the file it names. The level test
 * goes round the loader and reads a temporary file directly.
 */
using Clinic.Engine;

namespace Clinic.AnimationTests;

public class AudioClipLoadTests
{
    /// <summary>A WAV whose samples swing between +8000 and -8000, sample by sample.</summary>
    static byte[] Wav(int frames, int channels = 1, int rate = 44100, int bits = 16, bool sizes = true) =>
        TestKit.Wav.Bytes(frames, i => (short)(i % 2 == 0 ? 8000 : -8000), channels, rate, bits, sizes);

    /// <summary>
    /// Passing null for json leaves the facts file out, so the loader has only the WAV to go by.
    /// The returned path lets a test compare it with the file an error names.
    /// </summary>
    static string PutSound(Rig rig, string name, byte[] wav, string? json)
    {
        var dir = Path.Combine(rig.Built, "sound");
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, name + ".wav");
        File.WriteAllBytes(path, wav);
        if (json is not null) File.WriteAllText(Path.Combine(dir, name + ".json"), json);
        return path;
    }

    [Fact]
    public void A_built_sound_loads_by_name_with_its_length_and_loop_region()
    {
        using var rig = new Rig();
        // The counts are per channel: 88200 frames at 44100 Hz last 2 s although the two channels
        // hold 176400 values, and loop sample 22050 lies at 0.5 s.
        PutSound(rig, "music_minigame", Wav(88200, channels: 2), """{"length": 2.0, "loop": true, "loopStart": 0.5, "loopEnd": 2.0, "loopStartSample": 22050, "loopEndSample": 88200}""");
        var clip = rig.Rt.Resources.Load<AudioClip>("music_minigame")!;
        Assert.Equal("music_minigame", clip.name);
        Assert.Equal(2f, clip.length, 5);
        Assert.Equal(88200, clip.samples);
        Assert.Equal(2, clip.channels);
        Assert.Equal(44100, clip.frequency);
        Assert.True(clip.loop);
        Assert.Equal(0.5, clip.loopStart, 6);
        Assert.Equal(2.0, clip.loopEnd, 6);
        // An unknown name gives null, whereas a file that exists but is damaged throws.
        Assert.Null(rig.Rt.Resources.Load<AudioClip>("no_such_sound"));
    }

    [Fact]
    public void A_sound_without_facts_or_with_unfinished_sizes_takes_its_length_from_the_samples()
    {
        using var rig = new Rig();
        // 4410 samples at 44100 Hz make 0.1 s, and with no facts the loop region spans the whole
        // clip, 0 to 4410.
        PutSound(rig, "pop", Wav(4410, sizes: false), null);
        var clip = rig.Rt.Resources.Load<AudioClip>("pop")!;
        Assert.Equal(0.1f, clip.length, 5);
        Assert.False(clip.loop);
        Assert.Equal(0, clip.loopStartSample);
        Assert.Equal(4410, clip.loopEndSample);
    }

    [Theory]
    [InlineData("RIFX", "not a RIFF file")]
    [InlineData("short", "too short")]
    [InlineData("id not text", "format chunk")]
    [InlineData("cut in fmt", "ends inside")]
    [InlineData("no bits", "not supported")]
    public void A_broken_wav_is_a_load_error_naming_the_file(string damage, string problem)
    {
        using var rig = new Rig();
        var bytes = Wav(100);
        switch (damage)
        {
            case "short": bytes = bytes[..8]; break;
            case "RIFX": "RIFX"u8.CopyTo(bytes); break;
            // Where the format chunk's id stands, bytes that read as more than four characters of UTF-8.
            case "id not text": new byte[] { 0x61, 0x62, 0x63, 0xF0, 0x9F, 0x98, 0x80 }.CopyTo(bytes, 12); break;
            // The format chunk's body starts at byte 20, after the 12-byte file header and its own
            // 8-byte chunk header, so 26 bytes leave only 6 of its 16.
            case "cut in fmt": bytes = bytes[..26]; break;
            // Byte 34 is the low byte of the bits-per-sample field; clearing it turns 16 into 0.
            case "no bits": bytes[34] = 0; break;
        }
        var path = PutSound(rig, "broken", bytes, null);
        var ex = Assert.Throws<ContentException>(() => rig.Rt.Resources.Load<AudioClip>("broken"));
        Assert.Equal(path, ex.File);
        Assert.Contains(problem, ex.Message);
    }

    [Fact]
    public void Bad_facts_are_a_load_error_naming_the_facts_file()
    {
        using var rig = new Rig();
        // The WAV is intact, so the error can only come from the text given where a boolean
        // belongs.
        PutSound(rig, "loop", Wav(1000), """{"loop": "yes"}""");
        var ex = Assert.Throws<ContentException>(() => rig.Rt.Resources.Load<AudioClip>("loop"));
        Assert.EndsWith("loop.json", ex.File);
        Assert.Contains("'loop'", ex.Message);
    }

    [Fact]
    public void Levels_of_a_wav_are_measured_from_its_samples()
    {
        var path = Path.Combine(Path.GetTempPath(), $"clinic-level-{Guid.NewGuid():N}.wav");
        File.WriteAllBytes(path, Wav(1000));
        try
        {
            var (peak, rms) = WavFile.ReadHeader(path).Levels();
            // The samples alternate between +8000 and -8000, so their magnitude is constant and
            // the RMS equals the peak, about 0.2441.
            Assert.Equal(8000 / 32768.0, peak, 4);
            Assert.Equal(8000 / 32768.0, rms, 4);
        }
        finally { File.Delete(path); }
    }
}
