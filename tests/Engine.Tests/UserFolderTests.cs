/*
 * Checks where the program keeps and finds its files. UserFolders.For turns a system, an
 * environment and a home folder into config, data and log paths, and TakeFormerLog moves an old
 * log to its new place. ContentPaths.Locate finds the content and build folders from the folder
 * the program starts in. The environment is passed in as a function, so the tests do not depend on
 * the variables of the machine, and those that write files do so under a uniquely named temporary
 * folder that is deleted afterwards.
 */
namespace Clinic.Engine.Tests;

public class UserFolderTests
{
    /// <summary>
    /// Besides the plain cases, the rows fix these rules: a relative XDG path is ignored in favour
    /// of the default under home, macOS pays no heed to XDG variables, and Windows puts data and
    /// logs in one folder.
    /// </summary>
    public static TheoryData<UserSystem, string, string, string, string> Cases => new()
    {
        // system, environment (NAME=VALUE;...), config, data, logs
        { UserSystem.Linux, "", "/home/kim/.config/clinic", "/home/kim/.local/share/clinic", "/home/kim/.local/state/clinic" },
        { UserSystem.Linux, "XDG_CONFIG_HOME=/cfg;XDG_DATA_HOME=/data;XDG_STATE_HOME=/state", "/cfg/clinic", "/data/clinic", "/state/clinic" },
        { UserSystem.Linux, "XDG_CONFIG_HOME=relative/cfg;XDG_STATE_HOME=st", "/home/kim/.config/clinic", "/home/kim/.local/share/clinic", "/home/kim/.local/state/clinic" },
        { UserSystem.Windows, "APPDATA=/users/kim/roam;LOCALAPPDATA=/users/kim/local", "/users/kim/roam/clinic", "/users/kim/local/clinic", "/users/kim/local/clinic" },
        { UserSystem.Windows, "", "/home/kim/AppData/Roaming/clinic", "/home/kim/AppData/Local/clinic", "/home/kim/AppData/Local/clinic" },
        { UserSystem.MacOS, "XDG_CONFIG_HOME=/cfg", "/home/kim/Library/Application Support/Animal Clinic", "/home/kim/Library/Application Support/Animal Clinic", "/home/kim/Library/Logs/Animal Clinic" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_system_keeps_the_players_files_in_its_usual_places(UserSystem system, string environment, string config, string data, string logs)
    {
        // "A=1;B=2" becomes a dictionary of two entries. Dropping empty entries matters for the
        // rows with "", where a lone empty part would have no e[1] to read.
        var env = environment.Split(';', StringSplitOptions.RemoveEmptyEntries).Select(e => e.Split('=')).ToDictionary(e => e[0], e => e[1]);
        // An unset name gives null, as a missing environment variable does.
        var f = UserFolders.For(system, n => env.GetValueOrDefault(n), "/home/kim");
        Assert.Equal((config, data, logs), (f.Config, f.Data, f.Logs));
        Assert.Equal(Path.Combine(config, "prefs.json"), f.PrefsFile);
        Assert.Equal(Path.Combine(logs, "clinic.log"), f.LogFile);
    }

    [Fact]
    public void The_log_an_older_version_left_in_the_data_folder_is_taken_once_to_the_state_folder()
    {
        var home = Path.Combine(Path.GetTempPath(), "clinic-folders", Guid.NewGuid().ToString("N"));
        try
        {
            // With no variables set, the folders fall under the temporary home: data in
            // .local/share/clinic and logs in .local/state/clinic.
            var f = UserFolders.For(UserSystem.Linux, _ => null, home);
            // The test makes only the data folder, so it also covers a move to a log folder that
            // it has not prepared.
            Directory.CreateDirectory(f.Data);
            File.WriteAllText(Path.Combine(f.Data, "clinic.log"), "the last run");
            File.WriteAllText(Path.Combine(f.Data, "clinic.log.1"), "the run before");
            f.TakeFormerLog();
            Assert.Equal("the last run", File.ReadAllText(f.LogFile));
            Assert.Empty(Directory.GetFiles(f.Data));

            // Once moved, a log left in the old place again does not replace the new one.
            File.WriteAllText(Path.Combine(f.Data, "clinic.log"), "stray");
            // The second call meets a log already in the new place: that one is kept, and the
            // stray is removed from the data folder.
            f.TakeFormerLog();
            Assert.Equal("the last run", File.ReadAllText(f.LogFile));
            Assert.Empty(Directory.GetFiles(f.Data));
        }
        finally
        {
            // DirectoryNotFoundException is an IOException, so a home that was never created does
            // not hide the real test failure.
            try { Directory.Delete(home, true); } catch (IOException) { }
        }
    }
}

public class ContentLookupTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each gets its own folder and Dispose removes it
    /// at the end.
    /// </summary>
    readonly string root = Path.Combine(Path.GetTempPath(), "clinic-lookup", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    /// <summary>
    /// Lays out the least a game needs here: content/scenes/build.json, and a manifest.json in the
    /// build folder, whose place relative to dir the caller chooses. Returns dir.
    /// </summary>
    string Game(string dir, string built)
    {
        Directory.CreateDirectory(Path.Combine(dir, "content", "scenes"));
        File.WriteAllText(Path.Combine(dir, "content", "scenes", "build.json"), "{\"scenes\":[]}");
        Directory.CreateDirectory(Path.Combine(dir, built));
        File.WriteAllText(Path.Combine(dir, built, "manifest.json"), "{}");
        return dir;
    }

    /// <summary>
    /// Treats every variable as unset, so a CLINIC_CONTENT_DIR on the developer's machine cannot
    /// steer the lookup.
    /// </summary>
    static string? NoEnv(string _) => null;

    [Fact]
    public void An_installed_game_finds_its_content_beside_itself_wherever_it_is_started_from()
    {
        var installed = Game(Path.Combine(root, "opt", "clinic"), "content-build");
        var c = ContentPaths.Locate(installed, NoEnv);
        Assert.Equal(Path.Combine(installed, "content"), c.SourceRoot);
        Assert.Equal(Path.Combine(installed, "content-build"), c.BuildRoot);
    }

    [Fact]
    public void A_macos_bundle_finds_its_content_in_contents_resources()
    {
        var app = Path.Combine(root, "Applications", "Animal Clinic.app", "Contents");
        var resources = Game(Path.Combine(app, "Resources"), "content-build");
        var macOS = Directory.CreateDirectory(Path.Combine(app, "MacOS")).FullName;
        // The trailing separator is part of the test: Path.GetDirectoryName on such a path only
        // strips the separator and does not go up to Contents.
        var c = ContentPaths.Locate(macOS + Path.DirectorySeparatorChar, NoEnv);
        Assert.Equal((Path.Combine(resources, "content"), Path.Combine(resources, "content-build")), (c.SourceRoot, c.BuildRoot));

        // Only a bundle's MacOS folder looks there: a program elsewhere does not pick up a Resources sibling.
        var plain = Directory.CreateDirectory(Path.Combine(root, "Contents2", "MacOS")).FullName;
        // The game here is complete, but the parent is named "Contents2", so the lookup must not
        // accept it.
        Game(Path.Combine(root, "Contents2", "Resources"), "content-build");
        Assert.Throws<ContentNotFoundException>(() => ContentPaths.Locate(plain, NoEnv));
    }

    [Fact]
    public void A_program_built_in_a_checkout_uses_the_checkouts_content_and_build()
    {
        var repo = Game(Path.Combine(root, "repo"), Path.Combine("build", "content"));
        // The start folder lies four levels below this file, so the lookup has to climb to find
        // the checkout. The build is then in build/content and not in content-build.
        File.WriteAllText(Path.Combine(repo, "Directory.Build.props"), "<Project />");
        var bin = Path.Combine(repo, "app", "bin", "Debug", "net10.0");
        Directory.CreateDirectory(bin);
        var c = ContentPaths.Locate(bin, NoEnv);
        Assert.Equal((Path.Combine(repo, "content"), Path.Combine(repo, "build", "content")), (c.SourceRoot, c.BuildRoot));
    }

    [Fact]
    public void Without_content_anywhere_the_error_names_every_place_it_looked()
    {
        var repo = Path.Combine(root, "bare");
        // The content folder exists but is empty, and there is no build, so finding the folder
        // alone must not count as success.
        Directory.CreateDirectory(Path.Combine(repo, "content"));
        File.WriteAllText(Path.Combine(repo, "Directory.Build.props"), "<Project />");
        var bin = Path.Combine(repo, "bin");
        Directory.CreateDirectory(bin);
        var ex = Assert.Throws<ContentNotFoundException>(() => ContentPaths.Locate(bin, NoEnv));
        Assert.Contains(Path.Combine(bin, "content"), ex.Message);
        Assert.Contains(Path.Combine(repo, "build", "content"), ex.Message);
        Assert.Equal(2, ex.Tried.Count);

        // A folder named in the environment is the only one tried.
        var named = Path.Combine(root, "named");
        // The same start folder gave two places above; with the variable set there is one, and the
        // named folder is itself the source root, with no "content" added.
        var only = Assert.Throws<ContentNotFoundException>(() => ContentPaths.Locate(bin, n => n == "CLINIC_CONTENT_DIR" ? named : null));
        Assert.Equal(named, Assert.Single(only.Tried).SourceRoot);
    }
}
