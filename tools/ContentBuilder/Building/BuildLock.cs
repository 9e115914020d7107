namespace Clinic.Tools.ContentBuilder.Building;

/// <summary>
/// An exclusive lock on "&lt;out&gt;/.lock" held for a whole build, so test projects building in
/// parallel take turns. The operating system drops it if the process dies.
/// </summary>
public sealed class BuildLock : IDisposable
{
    private readonly FileStream _stream;

    private BuildLock(FileStream stream)
    {
        _stream = stream;
    }

    public static BuildLock Acquire(string outputRoot, TimeSpan timeout, TextWriter log)
    {
        Directory.CreateDirectory(outputRoot);
        var path = Path.Combine(outputRoot, ".lock");
        var deadline = DateTime.UtcNow + timeout;
        var told = false;
        while (true)
        {
            try
            {
                return new BuildLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
            }
            catch (IOException) when (DateTime.UtcNow < deadline)
            {
                if (!told)
                {
                    log.WriteLine("content: another build holds the lock, waiting");
                    told = true;
                }
                Thread.Sleep(100);
            }
        }
    }

    public void Dispose() => _stream.Dispose();
}
