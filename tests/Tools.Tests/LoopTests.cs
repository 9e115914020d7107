using Clinic.Tools.ContentBuilder.Sound;

namespace Clinic.Tools.Tests;

/*
 * A loop that falls quiet before its end drops out at every pass (the treatment music once went
 * silent for a third of a second each time round). Every looping sound of the game is rendered
 * from its source and its last 0.3 s must be about as loud as the rest of it.
 */
public class LoopTests
{
    const double MostDropDb = 12;

    static string SoundRoot
    {
        get
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "Clinic.slnx"))) return Path.Combine(d.FullName, "content", "sound");
            throw new InvalidOperationException("the repository (Clinic.slnx) is not above " + AppContext.BaseDirectory);
        }
    }

    public static TheoryData<string> LoopingSounds()
    {
        var data = new TheoryData<string>();
        foreach (var file in Directory.EnumerateFiles(SoundRoot, "*.sound", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var def = SoundParser.ParseFile(file);
            if (def.Kind == SoundKind.Music || def.Loop) data.Add(Path.GetRelativePath(SoundRoot, file));
        }
        return data;
    }

    static double Drop(SoundDefinition def)
    {
        var s = SoundRenderer.Render(def);
        Assert.True(s.Loop);
        return SoundStatistics.LoopEndDropDb(s.Channels, s.LoopStart, s.LoopEnd, SoundDefinition.SampleRate);
    }

    [Theory]
    [MemberData(nameof(LoopingSounds))]
    public void Every_looping_sound_goes_on_to_the_end_of_its_loop(string file)
    {
        var drop = Drop(SoundParser.ParseFile(Path.Combine(SoundRoot, file)));
        Assert.True(drop < MostDropDb, $"{file}: the last 0.3 s of the loop are {drop:0.0} dB quieter than the rest; fill its end so it runs on into its start");
    }

    [Theory]
    [InlineData("notes C4/1 E4/1 G4/1 C5/1 | C5/1 G4/1 E4/1 r/1", true)]   // a rest at the end: a hole
    [InlineData("notes C4/1 E4/1 G4/1 C5/1 | C5/1 G4/1 E4/1 G4/1", false)] // played to the end
    [InlineData("notes r/1 E4/1 G4/1 C5/1 | C5/1 G4/1 E4/1 G4/1", false)]  // a rest at the start is no hole at the seam's end
    public void The_check_finds_a_loop_that_falls_silent_before_its_end(string notes, bool hole)
    {
        var def = SoundParser.Parse($"""
            kind music
            tempo 120
            bars 2
            voice lead
              wave triangle
              adsr 0.01 0.1 0.7 0.05
              legato 0.95
            track lead
              {notes}
            """, "hole.sound");
        Assert.Equal(hole, Drop(def) >= MostDropDb);
    }
}
