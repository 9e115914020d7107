using System.Buffers.Binary;
using System.Text;
using Clinic.Engine;
using Pelo.Hubkit.Tests;

namespace Clinic.Host.Tests;

/// <summary>Small picture files and waiting for a picture to arrive.</summary>
public static class PromoPictures
{
    /// <summary>A PNG signature and header claiming the given size (enough for the header reader).</summary>
    public static byte[] Png(int w, int h)
    {
        var b = new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, 0x49, 0x48, 0x44, 0x52, 0, 0, 0, 0, 0, 0, 0, 0, 8, 6, 0, 0, 0 };
        BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(16), w);
        BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(20), h);
        return b;
    }

    /// <summary>Steps until no picture is on its way (a few seconds of wall time at most).</summary>
    public static void Settle(HostRun run)
    {
        for (var i = 0; i < 1000 && run.Host.Tiles.PictureLoading; i++)
        {
            run.Step();
            Thread.Sleep(5);
        }
        Assert.False(run.Host.Tiles.PictureLoading, "the picture never arrived nor failed");
    }
}

/// <summary>The promo picture: where it may come from, how big it may be, and that a failed one is tried again.</summary>
public class PictureTests
{
    static byte[] Png(int w, int h) => PromoPictures.Png(w, h);
    static void Settle(HostRun run) => PromoPictures.Settle(run);

    /// <summary>A JPEG start, an application segment, and a baseline frame header of the given size.</summary>
    static byte[] Jpeg(int w, int h) =>
    [
        0xFF, 0xD8, 0xFF, 0xE0, 0, 6, (byte)'J', (byte)'F', 0, 0,
        0xFF, 0xC0, 0, 11, 8, (byte)(h >> 8), (byte)h, (byte)(w >> 8), (byte)w, 1, 1, 0x11, 0,
        0xFF, 0xD9,
    ];

    static void SetPromoAndSettle(HostRun run, string address)
    {
        // On the test's own thread a refused address must not block: a pipe is never opened here.
        var call = Task.Run(() => run.Host.Tiles.SetPromo(true, address));
        Assert.True(call.Wait(TimeSpan.FromSeconds(20)), "showing the promo tile did not return");
        Settle(run);
    }

    static IEnumerable<string> Warnings(HostRun run) =>
        run.Rt.Logger.Snapshot().Where(l => l.type == LogType.Warning).Select(l => l.text);

    public static TheoryData<string> Outsiders() => new() { "/etc/passwd", "/dev/zero", "file:///etc/hostname", "fifo", "link-to-zero", "link-to-png", "../outside.png", "javascript:alert(1)", "empty.png" };

    [Theory]
    [MemberData(nameof(Outsiders))]
    public void Only_regular_files_inside_the_streaming_assets_folder_are_read(string address)
    {
        using var run = new HostRun();
        var assets = run.Rt.App.streamingAssetsPath;
        File.WriteAllBytes(Path.Combine(run.Dir, "outside.png"), Png(4, 2));
        File.WriteAllBytes(Path.Combine(assets, "good.png"), Png(4, 2));
        File.WriteAllBytes(Path.Combine(assets, "empty.png"), []);
        File.CreateSymbolicLink(Path.Combine(assets, "link-to-zero"), "/dev/zero");
        File.CreateSymbolicLink(Path.Combine(assets, "link-to-png"), Path.Combine(run.Dir, "outside.png"));
        var mkfifo = System.Diagnostics.Process.Start("mkfifo", Path.Combine(assets, "fifo"));
        mkfifo.WaitForExit();
        var target = address is "fifo" or "link-to-zero" or "link-to-png" or "empty.png" ? Path.Combine(assets, address)
            : address.StartsWith("..") ? Path.Combine(assets, address) : address;

        SetPromoAndSettle(run, target);

        Assert.Null(run.Host.Tiles.PromoImage);
        Assert.Contains(Warnings(run), w => w.StartsWith("The promo picture is not used"));
        // The same folder's real picture is taken, by path and as a file address.
        SetPromoAndSettle(run, Path.Combine(assets, "good.png"));
        Assert.Equal(4, run.Host.Tiles.PromoImage?.width);
        SetPromoAndSettle(run, new Uri(Path.Combine(assets, "good.png")).AbsoluteUri);
        Assert.Equal(2, run.Host.Tiles.PromoImage?.height);
    }

    public static TheoryData<string, string> Giants() => new()
    {
        { "png", "20000x20000" },
        { "jpeg", "3000x100" },
        { "web-png", "20000x20000" },
    };

    [Theory]
    [MemberData(nameof(Giants))]
    public void A_picture_larger_than_a_tile_can_use_is_refused_from_its_header(string kind, string size)
    {
        using var run = new HostRun();
        var (w, h) = (int.Parse(size.Split('x')[0]), int.Parse(size.Split('x')[1]));
        var bytes = kind == "jpeg" ? Jpeg(w, h) : Png(w, h);
        using var server = new LoopbackServer(_ => new ServerReply(Encoding.Latin1.GetBytes(
            $"HTTP/1.1 200 OK\r\nContent-Type: image/png\r\nContent-Length: {bytes.Length}\r\nConnection: close\r\n\r\n").Concat(bytes).ToArray()));
        var local = Path.Combine(run.Rt.App.streamingAssetsPath, "big." + kind);
        File.WriteAllBytes(local, bytes);

        SetPromoAndSettle(run, kind.StartsWith("web") ? server.Url + "/big.png" : local);

        Assert.Null(run.Host.Tiles.PromoImage);
        Assert.Contains(Warnings(run), t => t.Contains(size) && t.Contains("2048x2048"));
        // At the limit it is taken.
        File.WriteAllBytes(local, Png(2048, 2048));
        SetPromoAndSettle(run, local);
        Assert.Equal(2048, run.Host.Tiles.PromoImage?.width);
    }

    [Fact]
    public void A_download_that_fails_in_any_way_can_be_tried_again()
    {
        using var run = new HostRun();
        var calls = 0;
        var png = Png(4, 2);
        using var server = new LoopbackServer(_ => Interlocked.Increment(ref calls) == 1
            // A body that is not the gzip it claims to be.
            ? new ServerReply(Encoding.Latin1.GetBytes("HTTP/1.1 200 OK\r\nContent-Encoding: gzip\r\nContent-Length: 8\r\nConnection: close\r\n\r\nnot gzip"))
            : new ServerReply(Encoding.Latin1.GetBytes($"HTTP/1.1 200 OK\r\nContent-Length: {png.Length}\r\nConnection: close\r\n\r\n").Concat(png).ToArray()));
        var url = server.Url + "/promo.png";

        SetPromoAndSettle(run, url);
        Assert.Null(run.Host.Tiles.PromoImage);
        Assert.Contains(Warnings(run), w => w.StartsWith("The promo picture could not be downloaded"));

        SetPromoAndSettle(run, url);
        Assert.Equal(2, calls);
        Assert.Equal(4, run.Host.Tiles.PromoImage?.width);
    }
}
