/*
 * Checks sound definitions from text to samples: SoundParser.Parse reads the text,
 * SoundRenderer.Render makes the channels, and one test goes on through Wav.Encode and WavFile to
 * read the samples back. Lengths, loop points and peak levels are worked out from the definition's
 * own numbers, at 44100 samples a second. Faulty texts must end in a ContentException that names
 * the line.
 */
using Clinic.Engine;
using Clinic.Tools.ContentBuilder.Diagnostics;
using Clinic.Tools.ContentBuilder.Sound;

namespace Clinic.Tools.Tests;

public class SoundTests
{
    /// <summary>
    /// The notes fill three bars of 4 beats, 2 + 2, 4 and 3 + 1: one bar of intro and the two that
    /// loop.
    /// </summary>
    private const string Music = """
        kind music
        tempo 120
        meter 4
        intro 1
        bars 2
        voice lead
          wave saw
          adsr 0.01 0.2 0.4 0.5
          lowpass 3000
        track lead
          notes C4/2 E4/2 | G4/4 | C5/3 A4/1
        """;

    [Fact]
    public void Music_takes_its_length_and_loop_point_from_tempo_intro_and_bars()
    {
        var sound = SoundRenderer.Render(SoundParser.Parse(Music, "m.sound"));
        // 120 beats a minute, 4 beats a bar: 2 s a bar; a 1-bar intro, then a 2-bar loop.
        Assert.Equal(6 * 44100, sound.Samples);
        Assert.Equal(2 * 44100, sound.LoopStart);
        Assert.Equal(6 * 44100, sound.LoopEnd);
        Assert.True(sound.Loop);
        // Music is brought to a peak of -9 dB, about 0.355 of full scale.
        Assert.Equal(-9, 20 * Math.Log10(sound.Channels[0].Max(Math.Abs)), 3);
    }

    [Fact]
    public void A_loop_has_no_seam_the_last_sample_leads_into_the_loop_start()
    {
        // A note held across the loop's end: its tail must continue at the loop's start.
        var def = SoundParser.Parse("""
            kind music
            tempo 120
            bars 1
            voice pad
              wave sine
              adsr 0.05 0.1 0.8 0.6
              legato 1
            track pad
              notes r/3 A4/1
            """, "loop.sound");
        var s = SoundRenderer.Render(def).Channels[0];
        // The largest jump between neighbouring samples is the measure for the seam: going from
        // the last sample back to the first may hardly be rougher than the sound itself.
        var largestStep = s.Zip(s.Skip(1), (a, b) => Math.Abs(b - a)).Max();
        var seamStep = Math.Abs(s[0] - s[^1]);
        // The loudness of the first 200 samples. The track opens with a rest of three beats, so
        // sound here can only be the tail of the A4 from the loop's end. Without this check a
        // silent start could pass for a smooth seam.
        var head = Math.Sqrt(s.Take(200).Average(v => v * (double)v));
        Assert.True(head > 0.01, "the tail did not fold onto the loop's start");
        Assert.True(seamStep <= largestStep * 1.01, $"seam step {seamStep} against largest step {largestStep}");
    }

    [Fact]
    public void An_effect_lasts_its_length_and_peaks_at_the_effect_level()
    {
        var def = SoundParser.Parse(TempContent.Beep + "\nlength 0.25\n", "e.sound");
        var sound = SoundRenderer.Render(def);
        Assert.Equal((int)(0.25 * 44100), sound.Samples);
        Assert.False(sound.Loop);
        using var dir = new TempContent();
        var file = Path.Combine(dir.Root, "e.wav");
        File.WriteAllBytes(file, Wav.Encode(sound));
        var wav = WavFile.ReadHeader(file);
        var back = wav.ReadChannels();
        Assert.Equal((1, 44100, 16), (wav.channels, wav.sampleRate, wav.bitsPerSample));
        Assert.Equal(sound.Samples, back[0].Length);
        // Compared to one decimal only, because 16-bit samples round the peak. -3 dB is about
        // 0.708 of full scale.
        Assert.Equal(-3, 20 * Math.Log10(back[0].Max(Math.Abs)), 1);
    }

    /// <summary>
    /// Each row holds a text, the line to blame, counted from 1, and words the message must
    /// contain. At tempo 97 a beat would last 60 * 44100 / 97, about 27278.4 samples, which is not
    /// a whole number. "C4/3 |" closes a bar after three of its four beats, and "C4/4 D4/1" puts
    /// five beats into a piece of four.
    /// </summary>
    [Theory]
    [InlineData("voice a\n  wave sinus\nat 0 a\n", 2, "sinus")]
    [InlineData("voice a\nat 0 b\n", 2, "no voice \"b\"")]
    [InlineData("voice a\n  adsr 0.1 0.2\nat 0 a\n", 2, "adsr")]
    [InlineData("kind music\ntempo 97\nbars 4\nvoice a\ntrack a\n  notes C4/4\n", 2, "whole number")]
    [InlineData("kind music\ntempo 120\nbars 1\nvoice a\ntrack a\n  notes C4/3 | D4/1\n", 6, "bar line")]
    [InlineData("kind music\ntempo 120\nbars 1\nvoice a\ntrack a\n  notes C4/4 D4/1\n", 6, "more than")]
    [InlineData("voice a\n  freq H9\nat 0 a\n", 2, "H9")]
    public void A_definition_that_does_not_parse_names_its_line(string text, int line, string message)
    {
        // Parsing and rendering both run inside the check, so the error may come from either.
        var e = Assert.Throws<ContentException>(() => SoundRenderer.Render(SoundParser.Parse(text, "/x/bad.sound")));
        Assert.Equal(line, e.Line);
        Assert.Contains(message, e.Message);
        Assert.StartsWith($"/x/bad.sound({line}): error CB001: ", e.ToMSBuildLine());
    }

    [Theory]
    [InlineData("A4", 440.0)]
    [InlineData("C4", 261.6256)]
    [InlineData("F#3", 184.9972)]
    [InlineData("Bb5", 932.3275)]
    public void Note_names_give_equal_tempered_frequencies(string note, double hz)
    {
        // Each semitone multiplies by the twelfth root of 2, counted from A4 = 440: C4 is 9 below
        // and Bb5 is 13 above.
        Assert.Equal(hz, SoundParser.NoteFrequency(note)!.Value, 3);
    }
}
