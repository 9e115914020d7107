namespace Clinic.Engine.Tests;

public class PrefsTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "clinic-prefs", Guid.NewGuid().ToString("N"));
    string File_ => Path.Combine(dir, "prefs.json");

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Fact]
    public void ValuesSurviveARestartAndNoTemporaryFileIsLeft()
    {
        var p = new PrefsStore(File_);
        p.SetInt("music_enabled", 0);
        p.SetString("name", "Kim");
        p.Save();
        var again = new PrefsStore(File_);
        Assert.Equal(0, again.GetInt("music_enabled", 1));
        Assert.Equal("Kim", again.GetString("name"));
        Assert.Equal(5, again.GetInt("missing", 5));
        Assert.False(File.Exists(File_ + ".tmp"));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("")]
    public void ACorruptFileGivesDefaultsAndAWarningAndIsReplacedOnSave(string corrupt)
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(File_, corrupt);
        using var e = new TestEngine(prefsPath: File_);
        Assert.Equal(1, PlayerPrefs.GetInt("music_enabled", 1));
        Assert.Contains(e.Rt.Logger.Snapshot(), l => l.type == LogType.Warning && l.text.Contains("prefs.json"));
        PlayerPrefs.SetInt("music_enabled", 0);
        e.Step();
        Assert.Equal(0, new PrefsStore(File_).GetInt("music_enabled", 1));
    }
}
