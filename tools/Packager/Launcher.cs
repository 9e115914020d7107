using System.Text;

namespace Clinic.Tools.Packager;

/// <summary>
/// The launcher at the top of the Linux and Windows folders: the game's own executable (the .NET
/// host the SDK wrote, with its icon, version and manifest) pointed at the game's assembly in the
/// game folder. The host finds the runtime beside the assembly it names, so the whole runtime
/// stays in that folder and the launcher is one file.
/// </summary>
public static class Launcher
{
    /// <summary>
    /// A copy of the host with the assembly name the SDK wrote into it (<paramref name="assembly"/>,
    /// in a zero-filled slot) replaced by a path relative to the launcher.
    /// </summary>
    public static byte[] PointAt(byte[] host, string assembly, string relativePath)
    {
        var written = Encoding.UTF8.GetBytes(assembly + "\0");
        var at = host.AsSpan().IndexOf(written);
        if (at < 0 || host.AsSpan(at + 1).IndexOf(written) >= 0)
            throw new InvalidOperationException($"the program does not name '{assembly}' exactly once; it is not a .NET launcher");
        var path = Encoding.UTF8.GetBytes(relativePath + "\0");
        // The slot is far longer than the name; what follows the name must be its zero fill.
        if (at + path.Length > host.Length || host.AsSpan(at + written.Length, Math.Max(0, path.Length - written.Length)).ContainsAnyExcept((byte)0))
            throw new InvalidOperationException($"no room for '{relativePath}' where the program names '{assembly}'");
        var copy = (byte[])host.Clone();
        path.CopyTo(copy, at);
        return copy;
    }
}
