using Clinic.Engine;
using Microsoft.Xna.Framework.Graphics;
using Texture = Clinic.Engine.Texture;
using XColor = Microsoft.Xna.Framework.Color;
using XTexture2D = Microsoft.Xna.Framework.Graphics.Texture2D;

namespace Clinic.Desktop.Drawing;

/*
 * The GPU copies of the engine's textures, premultiplied by alpha. Only what is drawn stays:
 *  - a picture file is decoded off the main thread when it is first wanted (drawn, or just
 *    outside the view) and uploaded on the main thread when its pixels are ready, a few per
 *    frame; until then it is not drawn (sprites hold their last drawn frame meanwhile);
 *  - a copy not wanted for KeepSeconds is released, and decoded again when it comes back;
 *  - after the atlas cache is emptied or assets are unloaded (a scene switch), copies not drawn
 *    in the next frame are released at once.
 * Decoding goes into native memory, freed as soon as the pixels are uploaded (in strips through
 * one small reused buffer), so the pages that come and go never pile up in the managed heap.
 * Pixels made in code are uploaded on the main thread, again whenever their version changes.
 */
internal sealed class GpuTextures : ITextureResidency, IDisposable
{
    /// <summary>Seconds a copy stays after it was last wanted.</summary>
    public const double KeepSeconds = 3;
    /// <summary>Bytes uploaded per frame at most (one more always goes), so that a frame stays short.</summary>
    public const long UploadBytesPerFrame = 40L << 20;

    readonly GraphicsDevice gd;
    readonly Dictionary<Texture, Entry> entries = new(ReferenceEqualityComparer.Instance);
    readonly HashSet<Texture> failed = new(ReferenceEqualityComparer.Instance);
    readonly List<Texture> pendingUploads = new();
    readonly TextureStats stats;
    readonly Func<double> clock;
    const int Decoders = 3;
    readonly SemaphoreSlim decodeSlots = new(Decoders);
    int frame;
    bool sweepAfterFrame;
    long uploadedThisFrame;
    bool uploadedAny;
    double nextAgeCheck;

    /// <summary>Reads a picture file into pixels; the test seam for counting decodes.</summary>
    internal Func<string, bool, DecodedPicture?> Decoder = PictureDecoder.Decode;

    /// <summary>
    /// Picture files are kept as <see cref="Dxt5"/> blocks, which the GPU samples directly: a
    /// quarter of the memory. Set when the driver takes them; pictures made in code stay RGBA.
    /// </summary>
    public bool Compress { get; set; }

    /// <summary>
    /// With <see cref="Compress"/> on, a picture file still stays plain RGBA when the process's
    /// memory with it stays within this many bytes (0: never): a renderer that samples plain
    /// pixels much faster than blocks (a software one) gets the game's memory budget here. The
    /// pictures that do not fit are compressed.
    /// </summary>
    public long PlainWithin { get; set; }

    /// <summary>Room left under <see cref="PlainWithin"/> for the pictures a scene asks for later (compressed) and the heap's swings.</summary>
    public const long PlainMargin = 48L << 20;

    /// <summary>The process's resident bytes (the plain choice measures what is not pictures); a test seam.</summary>
    internal Func<long> ProcessBytes = () => Environment.WorkingSet;

    /// <summary>Whether this device samples DXT5 blocks.</summary>
    public static bool Dxt5Supported(GraphicsDevice gd)
    {
        try
        {
            using var probe = new XTexture2D(gd, 4, 4, false, SurfaceFormat.Dxt5);
            probe.SetData(new byte[Dxt5.BlockBytes]);
            return true;
        }
        catch (Exception ex) when (ex is NotSupportedException or InvalidOperationException or ArgumentException)
        {
            return false;
        }
    }

    /// <summary>Bytes an upload strip holds: the decoded pixels go up through it a few rows at a time.</summary>
    public const int StripBytes = 1 << 20;
    byte[]? strip;

    sealed class Entry
    {
        public XTexture2D? gpu;
        public int version;
        public int lastUsed;
        public double lastWanted;
        public Task<DecodedPicture?>? decoding;
        /// <summary>The bytes it takes, or will once decoded.</summary>
        public long bytes;
    }

    public GpuTextures(GraphicsDevice gd, TextureStats? stats = null, Func<double>? clock = null)
    {
        this.gd = gd;
        this.stats = stats ?? new TextureStats();
        this.stats.CountDecodedBytesWith(() => NativePixels.Held);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        this.clock = clock ?? (() => watch.Elapsed.TotalSeconds);
        White = new XTexture2D(gd, 1, 1);
        White.SetData(new[] { XColor.White });
    }

    public XTexture2D White { get; }

    public int Count => entries.Values.Count(e => e.gpu is not null);

    /// <summary>Frees the copies that the next drawn frame does not use.</summary>
    public void SweepSoon() => sweepAfterFrame = true;

    /// <summary>The GPU copy if it is there now, without wanting it (tests).</summary>
    internal XTexture2D? Resident(Texture t) => entries.TryGetValue(t, out var e) ? e.gpu : null;

    public bool IsReady(Texture t) => t is null || Get(t) is not null;

    /// <summary>Whether the picture cannot be drawn at all (its file is unreadable; logged once).</summary>
    public bool Failed(Texture t) => failed.Contains(t);

    public void Want(Texture t)
    {
        if (t is null || failed.Contains(t)) return;
        Touch(t);
    }

    /// <summary>The GPU copy to draw with now; null while it is being decoded or when it cannot be read (logged once).</summary>
    public XTexture2D? Get(Texture? t)
    {
        if (t is null) return White;
        if (failed.Contains(t)) return null;
        var e = Touch(t);
        if (e is null) return null;
        if (e.gpu is null) Finish(t, e, force: false);
        if (e.gpu is not null && t is Clinic.Engine.Texture2D code && code.HasPixels && e.version != code.version)
        {
            Upload(code, e.gpu);
            e.version = code.version;
        }
        return e.gpu;
    }

    Entry? Touch(Texture t)
    {
        if (!entries.TryGetValue(t, out var e))
        {
            e = new Entry { version = t.version };
            entries[t] = e;
            try
            {
                if (t is Clinic.Engine.Texture2D code && code.HasPixels)
                {
                    e.gpu = new XTexture2D(gd, code.width, code.height);
                    Upload(code, e.gpu);
                    e.bytes = Bytes(e.gpu);
                    stats.Added(e.bytes);
                }
                else if (t.filePath is null) throw new InvalidOperationException("it has neither a file nor pixels");
                else
                {
                    var path = t.filePath;
                    var compress = Compress && !FitsPlain(t);
                    e.bytes = (compress ? 1L : 4L) * t.width * t.height;
                    stats.PendingChanged(1);
                    e.decoding = Task.Run(() => DecodeOffThread(path, compress));
                }
            }
            catch (Exception ex) when (Unreadable(ex))
            {
                Fail(t, ex);
                return null;
            }
        }
        e.lastUsed = frame;
        e.lastWanted = clock();
        return e;
    }

    long othersHigh;

    /// <summary>
    /// The most the process has held besides the pictures so far: what it holds now lags behind
    /// during a scene load (decodes under way, the heap growing), the most seen does not.
    /// </summary>
    long OthersHigh()
    {
        var now = ProcessBytes() - stats.ResidentBytes - NativePixels.Held;
        if (now > othersHigh) othersHigh = now;
        return othersHigh;
    }

    /// <summary>Whether the process stays within <see cref="PlainWithin"/> with the picture kept plain.</summary>
    bool FitsPlain(Texture t)
    {
        if (PlainWithin <= 0) return false;
        // The pictures kept and being decoded; after a scene switch, those the next frame does not draw are about to go.
        long pictures = 0;
        foreach (var k in entries.Values)
            if (!sweepAfterFrame || k.lastUsed == frame) pictures += k.bytes;
        return OthersHigh() + pictures + 4L * t.width * t.height <= PlainWithin - PlainMargin;
    }

    DecodedPicture? DecodeNow(string path, bool compress)
    {
        stats.Decoded();
        return Decoder(path, compress);
    }

    async Task<DecodedPicture?> DecodeOffThread(string path, bool compress)
    {
        // A few at a time, each holding its slot until its pixels are uploaded and freed, so that
        // few decoded pages are ever held at once.
        await decodeSlots.WaitAsync().ConfigureAwait(false);
        try { return DecodeNow(path, compress); }
        catch
        {
            decodeSlots.Release();
            throw;
        }
    }

    /// <summary>A decode's result has been taken: its slot is free again.</summary>
    void SlotDone(Task<DecodedPicture?> task)
    {
        if (task.IsCompletedSuccessfully) decodeSlots.Release();
    }

    /// <summary>Uploads a finished decode, within this frame's upload allowance unless forced.</summary>
    void Finish(Texture t, Entry e, bool force)
    {
        var task = e.decoding;
        if (task is null) return;
        if (!task.IsCompleted)
        {
            if (!force) return;
            ((IAsyncResult)task).AsyncWaitHandle.WaitOne();
        }
        if (!force && uploadedAny && uploadedThisFrame >= UploadBytesPerFrame) return;
        e.decoding = null;
        stats.PendingChanged(-1);
        try
        {
            var picture = task.GetAwaiter().GetResult();
            if (picture is { } p)
            {
                try
                {
                    if (p.width != t.width || p.height != t.height)
                        throw new InvalidDataException($"the picture is {p.width}x{p.height}, its header said {t.width}x{t.height}");
                    var gpu = new XTexture2D(gd, p.width, p.height, false, p.compressed ? SurfaceFormat.Dxt5 : SurfaceFormat.Color);
                    UploadInStrips(p, gpu);
                    e.gpu = gpu;
                }
                finally
                {
                    p.Dispose();
                    SlotDone(task);
                }
            }
            else
            {
                SlotDone(task);
                // A kind of PNG our reader leaves to the framework's.
                using var s = File.OpenRead(t.filePath!);
                e.gpu = XTexture2D.FromStream(gd, s, DefaultColorProcessors.PremultiplyAlpha);
            }
            stats.Added(Bytes(e.gpu));
            uploadedThisFrame += Bytes(e.gpu);
            uploadedAny = true;
        }
        catch (Exception ex) when (Unreadable(ex))
        {
            Fail(t, ex);
        }
    }

    /// <summary>Waits for every decode in flight and uploads it (before a screenshot).</summary>
    public void FinishPending() =>
        FinishAll(() => entries.Where(kv => kv.Value.decoding is not null).Select(kv => (kv.Key, (Task)kv.Value.decoding!)).ToList(),
            t => { if (entries.TryGetValue(t, out var e)) Finish(t, e, force: true); });

    /// <summary>
    /// Finishes every task in flight, those already done first, then waits for any other. A
    /// decode holds its slot until it is finished here, so one still waiting for a slot can only
    /// end after those done are finished: waiting on it first would wait for ever.
    /// </summary>
    internal static void FinishAll<T>(Func<List<(T key, Task task)>> inFlight, Action<T> finish)
    {
        while (true)
        {
            var open = new List<Task>();
            foreach (var (key, task) in inFlight())
            {
                if (task.IsCompleted) finish(key);
                else open.Add(task);
            }
            if (open.Count == 0) return;
            Task.WaitAny(open.ToArray());
        }
    }

    static bool Unreadable(Exception ex) => ex is IOException or InvalidOperationException or ArgumentException or InvalidDataException or UnauthorizedAccessException or NotSupportedException;

    void Fail(Texture t, Exception ex)
    {
        Release(t);
        failed.Add(t);
        Log.Error($"Texture '{t.name}' ({t.filePath ?? "made in code"}) cannot be drawn: {ex.Message}");
    }

    static long Bytes(XTexture2D g) => (g.Format == SurfaceFormat.Dxt5 ? 1L : 4L) * g.Width * g.Height;

    void UploadInStrips(DecodedPicture p, XTexture2D gpu)
    {
        strip ??= new byte[StripBytes];
        // A compressed picture goes up in rows of blocks, four texel rows of one byte per texel:
        // as many bytes as one RGBA row.
        var step = p.compressed ? 4 : 1;
        var rowBytes = p.width * 4;
        var rows = Math.Max(1, strip.Length / rowBytes);
        if (rows * rowBytes > strip.Length) strip = new byte[rowBytes];
        var src = p.pixels.Span;
        for (var row = 0; row * step < p.height; row += rows)
        {
            var n = Math.Min(rows, p.height / step - row);
            src.Slice(row * rowBytes, n * rowBytes).CopyTo(strip);
            gpu.SetData(0, new Microsoft.Xna.Framework.Rectangle(0, row * step, p.width, n * step), strip, 0, n * rowBytes);
        }
    }

    static void Upload(Clinic.Engine.Texture2D code, XTexture2D gpu)
    {
        // Premultiplied as picture files are.
        var data = new byte[code.Rgba.Length];
        PngDecoder.ToPremultipliedRgba(code.Rgba, data, 4);
        gpu.SetData(data);
    }

    void Release(Texture t)
    {
        if (!entries.Remove(t, out var e)) return;
        if (e.gpu is { } g)
        {
            stats.Removed(Bytes(g));
            g.Dispose();
        }
        if (e.decoding is { } d)
        {
            stats.PendingChanged(-1);
            // Its pixels are freed once the decode is done.
            d.ContinueWith(task =>
            {
                if (task.IsCompletedSuccessfully) task.Result?.Dispose();
                SlotDone(task);
            }, TaskScheduler.Default);
        }
    }

    /// <summary>Seconds a page not drawn is kept at least, even over the budget.</summary>
    public const double KeepAtLeastSeconds = 0.5;
    /// <summary>Bytes kept besides what is drawn, at least.</summary>
    public const long SpareBytes = 16L << 20;

    /// <summary>
    /// The pages to release early, oldest first, while what is kept passes its budget: as much
    /// again as is drawn now, plus <see cref="SpareBytes"/>. A finger sweeping the waiting room
    /// from end to end would otherwise keep every animal it passed for the full keeping time.
    /// </summary>
    internal static List<T> OverBudget<T>(IReadOnlyList<(T key, long bytes, bool drawn, double lastWanted)> kept, double now)
    {
        long total = 0, drawnBytes = 0;
        foreach (var k in kept)
        {
            total += k.bytes;
            if (k.drawn) drawnBytes += k.bytes;
        }
        var budget = 2 * drawnBytes + SpareBytes;
        var release = new List<T>();
        foreach (var k in kept.Where(k => !k.drawn && now - k.lastWanted > KeepAtLeastSeconds).OrderBy(k => k.lastWanted))
        {
            if (total <= budget) break;
            release.Add(k.key);
            total -= k.bytes;
        }
        return release;
    }

    /// <summary>Ends a drawn frame.</summary>
    public void EndFrame()
    {
        if (sweepAfterFrame)
        {
            sweepAfterFrame = false;
            foreach (var t in entries.Where(kv => kv.Value.lastUsed != frame).Select(kv => kv.Key).ToArray()) Release(t);
            failed.Clear();
            // The scene left behind its objects; a background collection gives their memory back
            // now rather than whenever allocation next asks for one.
            GC.Collect(2, GCCollectionMode.Forced, blocking: false);
            NativeEnvironment.TrimNativeHeaps();
        }
        // Decodes that finished for pictures wanted ahead of the view go up too, so their pixels are freed.
        foreach (var (t, e) in entries)
        {
            if (uploadedAny && uploadedThisFrame >= UploadBytesPerFrame) break;
            if (e.decoding is { IsCompleted: true }) pendingUploads.Add(t);
        }
        foreach (var t in pendingUploads)
            if (entries.TryGetValue(t, out var e)) Finish(t, e, force: false);
        pendingUploads.Clear();
        var now = clock();
        if (now >= nextAgeCheck)
        {
            nextAgeCheck = now + 0.25;
            if (PlainWithin > 0) OthersHigh();
            foreach (var t in entries.Where(kv => now - kv.Value.lastWanted > KeepSeconds).Select(kv => kv.Key).ToArray()) Release(t);
            var kept = entries.Where(kv => kv.Value.gpu is not null)
                .Select(kv => (kv.Key, Bytes(kv.Value.gpu!), drawn: kv.Value.lastUsed == frame, kv.Value.lastWanted)).ToList();
            foreach (var t in OverBudget(kept, now)) Release(t);
        }
        frame++;
        uploadedThisFrame = 0;
        uploadedAny = false;
    }

    public void Dispose()
    {
        foreach (var t in entries.Keys.ToArray()) Release(t);
        White.Dispose();
    }
}
