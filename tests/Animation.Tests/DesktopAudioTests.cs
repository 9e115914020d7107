using System.Diagnostics;
using Clinic.Desktop.Audio;
using Clinic.Engine;
using Clinic.TestKit;

namespace Clinic.AnimationTests;

/// <summary>
/// The one test here that reaches the sound library: OpenAL reads its configuration once per
/// process, so the capture is set up before anything else loads it.
/// </summary>
public class DesktopAudioTests
{
    [Fact]
    public void Music_played_through_the_device_is_in_the_captured_mix()
    {
        var capture = Path.Combine(Path.GetTempPath(), $"clinic-mix-{Guid.NewGuid():N}.wav");
        AudioCapture.Prepare(capture);
        using var rig = new Rig(r => WriteTone(Path.Combine(r.Built, "sound"), "tune", seconds: 0.5, loopFrom: 0.1));
        var backend = DesktopAudioBackend.TryCreate();
        Assert.NotNull(backend); // the file writer needs no sound hardware
        rig.Rt.Audio.Backend = backend;

        var music = new GameObject("Music").AddComponent<AudioSource>();
        music.playOnAwake = false;
        music.clip = rig.Rt.Resources.Load<AudioClip>("tune");
        music.loop = true;
        music.volume = 0.8f;
        music.Play();
        var clock = Stopwatch.StartNew();
        // One second of real time is twice the 0.5 s tone, so music that still plays afterwards
        // has looped.
        while (clock.Elapsed.TotalSeconds < 1.0)
        {
            rig.Step();
            Thread.Sleep(15);
        }
        Assert.True(music.isPlaying);
        music.Stop();
        rig.Step();
        rig.Rt.Audio.Backend = null;
        Thread.Sleep(300); // the writer mixes in real time; let it write out what it has

        var wav = WavFile.ReadHeader(capture);
        Assert.Equal(44100, wav.sampleRate);
        Assert.True(wav.seconds > 0.5, $"only {wav.seconds:0.00} s captured");
        var (peak, rms) = wav.Levels();
        // The tone peaks at 12000 of 32768, an RMS of about 0.26, or 0.21 at volume 0.8. The limit
        // lies far below that to allow for silent stretches in the capture.
        Assert.True(rms > 0.02, $"the mix is silent: RMS {rms:0.0000}, peak {peak:0.0000}");
        Assert.Empty(rig.Log(LogType.Warning));
        try { File.Delete(capture); } catch (IOException) { }
    }

    static void WriteTone(string dir, string name, double seconds, double loopFrom)
    {
        Directory.CreateDirectory(dir);
        const int rate = 44100;
        var n = (int)(seconds * rate);
        File.WriteAllBytes(Path.Combine(dir, name + ".wav"), Wav.Tone(n, rate: rate));
        File.WriteAllText(Path.Combine(dir, name + ".json"),
            $$"""{"length": {{seconds}}, "loop": true, "loopStartSample": {{(int)(loopFrom * rate)}}, "loopEndSample": {{n}}}""");
    }
}
