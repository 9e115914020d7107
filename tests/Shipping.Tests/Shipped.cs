using System.Diagnostics;
using Clinic.Tools.Packager;

namespace Clinic.Shipping.Tests;

[CollectionDefinition("shipped")]
public sealed class ShippedCollection : ICollectionFixture<Shipped>;

/// <summary>
/// The game published for Linux once, packed, and unpacked with tar as a player does, into a
/// folder whose path holds the characters shells and menu entries trip over; the game
/// published for Windows too (for its launcher and libraries), while the Linux one is packed.
/// </summary>
public sealed class Shipped : IDisposable
{
    public const string Version = "1.2.3";
    /// <summary>A folder name with a space, &amp;, |, %, $, quotes of both kinds, a backslash and backquotes.</summary>
    public const string OddName = "a b & c | d % e $HOME \"q\" 'a' \\ `b`";

    public string Root { get; } = Path.Combine(Path.GetTempPath(), "clinic-shipping", Guid.NewGuid().ToString("N"));
    public string Repo { get; } = Package.FindRepo(AppContext.BaseDirectory);
    public string Published => Path.Combine(Root, "linux");
    public Packed Linux { get; }
    /// <summary>The unpacked Linux folder: the launcher, scripts, texts and game/.</summary>
    public string Unpacked { get; }
    readonly Task<string> windows;

    /// <summary>The content the tests' own build made, as it was before the Release publishes ran their builder over it.</summary>
    public IReadOnlyDictionary<string, (DateTime Written, long Length)> BuiltBefore { get; }
    public string Built => Path.Combine(Repo, "build", "content");

    public Shipped()
    {
        BuiltBefore = Stamps(Built);
        Package.Publish(Repo, "linux-x64", Published);
        windows = Task.Run(() => Package.Publish(Repo, "win-x64", Path.Combine(Root, "win")));
        Linux = Package.Pack("linux-x64", Published, Path.Combine(Root, "dist"), Version);
        var into = Directory.CreateDirectory(Path.Combine(Root, OddName)).FullName;
        Run("tar", ["xzf", Linux.Archive, "-C", into]);
        Unpacked = Path.Combine(into, $"{Package.Id}-{Version}-linux-x64");
    }

    /// <summary>The game published for Windows.</summary>
    public string WindowsPublished => windows.GetAwaiter().GetResult();

    /// <summary>
    /// A published folder with everything but the content, and of the content only what a pack
    /// needs (the scene list, the manifest, the icons, the fonts): the layout of a whole pack at a
    /// hundredth of its size.
    /// </summary>
    public string Slim(string published, string name)
    {
        var slim = Path.Combine(Root, name);
        foreach (var file in Directory.EnumerateFiles(published, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(published, file).Replace('\\', '/');
            var keep = !rel.StartsWith("content", StringComparison.Ordinal)
                || rel is "content/scenes/build.json" or "content-build/manifest.json"
                || rel.StartsWith("content/fonts/", StringComparison.Ordinal) || rel.StartsWith("content-build/icons/", StringComparison.Ordinal);
            if (!keep) continue;
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(slim, rel))!);
            File.Copy(file, Path.Combine(slim, rel));
        }
        return slim;
    }

    /// <summary>Every file of a folder (but the builder's lock) with when it was written and its length.</summary>
    public static Dictionary<string, (DateTime Written, long Length)> Stamps(string dir) =>
        Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories).Where(f => Path.GetFileName(f) != ".lock")
            .ToDictionary(f => Path.GetRelativePath(dir, f), f => (File.GetLastWriteTimeUtc(f), new FileInfo(f).Length), StringComparer.Ordinal);

    /// <summary>Runs a program to its end; what it printed, or a failure with it when the exit code is not the one expected.</summary>
    public static (string Out, string Err) Run(string program, IEnumerable<string> args, Action<ProcessStartInfo>? setUp = null, int expectExit = 0)
    {
        var psi = new ProcessStartInfo(program, args) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        setUp?.Invoke(psi);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(120_000)) p.Kill(true);
        Assert.True(p.ExitCode == expectExit, $"{program} {string.Join(' ', args)} exited {p.ExitCode}: {output}{err.Result}");
        return (output, err.Result);
    }

    public void Dispose()
    {
        try { windows.Wait(); } catch (AggregateException) { }
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
