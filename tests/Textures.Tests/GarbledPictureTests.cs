using System.Buffers.Binary;
using System.Diagnostics;
using System.Text.Json;
using Clinic.Desktop.Drawing;

namespace Clinic.Desktop.Tests;

/*
 * Shipped pictures garbled as a damaged download or disk leaves them, read by the window's
 * decoder: cut short, bits flipped, another size in the header, a hostile header. Each read ends
 * soon, either with the texels of a picture no larger than the header may say or refused as bad
 * data (which the window logs once and draws nothing for); never another exception, never a hang,
 * never a buffer larger than the largest picture.
 */
[Collection("decoded pictures")]
public sealed class GarbledPictureTests : IDisposable
{
    static readonly string Built = Path.Combine(Engine.ContentPaths.FindRepoRoot(AppContext.BaseDirectory) ?? throw new InvalidOperationException("the tests run inside the repository"), "build", "content");
    readonly string dir = Directory.CreateTempSubdirectory("clinic-garbled").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>A texture and the first page of an atlas of many frames, as shipped.</summary>
    static string[] Originals()
    {
        using var page = JsonDocument.Parse(File.ReadAllText(Path.Combine(Built, "atlases", "cat_heal_body.json")));
        return [Path.Combine(Built, "textures", "treatment_room.pic"), Path.Combine(Built, "atlases", page.RootElement.GetProperty("meta").GetProperty("image").GetString()!)];
    }

    static byte[] With(byte[] b, int offset, int value)
    {
        var c = (byte[])b.Clone();
        BinaryPrimitives.WriteInt32LittleEndian(c.AsSpan(offset), value);
        return c;
    }

    /// <summary>Ways to garble a picture, each a few times over from a seed.</summary>
    static byte[] Garble(byte[] b, int way, Random rng)
    {
        var w = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(12));
        var h = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(16));
        switch (way)
        {
            case 0: return b[..rng.Next(b.Length)];
            case 1:
                {
                    var c = (byte[])b.Clone();
                    for (var i = 0; i < 1 + rng.Next(16); i++) c[rng.Next(c.Length)] ^= (byte)(1 << rng.Next(8));
                    return c;
                }
            case 2:
                {
                    // Bits flipped in the header and the frame table only.
                    var c = (byte[])b.Clone();
                    c[rng.Next(Math.Min(c.Length, PicFormat.HeaderBytes + (4 * PicFormat.FrameBytes)))] ^= (byte)(1 << rng.Next(8));
                    return c;
                }
            case 3: return With(With(b, 12, w + 1 + rng.Next(64)), 16, h - rng.Next(Math.Min(h, 64)));
            case 4: return With(With(b, 12, PicFormat.MaxSide), 16, PicFormat.MaxSide);
            case 5: return With(With(b, 12, int.MaxValue), 16, int.MaxValue - rng.Next(8));
            case 6: return With(b, 20, int.MaxValue / PicFormat.FrameBytes);
            default:
                {
                    // Every frame the whole, largest picture: work without end, if the table were believed.
                    var c = With(With(b, 12, PicFormat.MaxSide), 16, PicFormat.MaxSide);
                    var frames = BinaryPrimitives.ReadInt32LittleEndian(c.AsSpan(20));
                    for (var i = 0; i < frames && PicFormat.HeaderBytes + ((i + 1) * PicFormat.FrameBytes) <= c.Length; i++)
                    {
                        var at = PicFormat.HeaderBytes + (i * PicFormat.FrameBytes);
                        c = With(With(With(With(c, at, 0), at + 4, 0), at + 8, PicFormat.MaxSide), at + 12, PicFormat.MaxSide);
                    }
                    return c;
                }
        }
    }

    public static TheoryData<int> Ways() => new() { 0, 1, 2, 3, 4, 5, 6, 7 };

    [Theory]
    [MemberData(nameof(Ways))]
    public async Task A_garbled_picture_is_read_or_refused_soon_and_never_held_larger_than_a_picture_may_be(int way)
    {
        var refused = 0;
        var read = 0;
        foreach (var original in Originals())
        {
            var bytes = File.ReadAllBytes(original);
            for (var seed = 1; seed <= 6; seed++)
            {
                var file = Path.Combine(dir, $"{way}-{seed}-{Path.GetFileName(original)}");
                File.WriteAllBytes(file, Garble(bytes, way, new Random((way * 101) + seed)));
                var clock = Stopwatch.StartNew();
                var decode = Task.Run(() => PictureDecoder.Decode(file, compress: seed % 2 == 0));
                var ended = await Task.WhenAny(decode, Task.Delay(TimeSpan.FromSeconds(60))) == decode;
                Assert.True(ended, $"way {way}, seed {seed}: still decoding after {clock.Elapsed}");
                DecodedPicture? result;
                try
                {
                    result = await decode;
                }
                catch (Exception e)
                {
                    Assert.True(e is InvalidDataException, $"way {way}, seed {seed}: {e}");
                    refused++;
                    continue;
                }
                using var picture = result;
                Assert.NotNull(picture);
                Assert.InRange(picture!.width, 1, PicFormat.MaxSide);
                Assert.InRange(picture.height, 1, PicFormat.MaxSide);
                Assert.Equal((long)picture.width * picture.height * (picture.compressed ? 1 : 4), picture.pixels.Length);
                read++;
            }
        }
        // Cut short or a hostile header: always refused. (The largest size with the frames inside it
        // is a picture like any other, mostly blank.)
        if (way is 0 or 5 or 6 or 7) Assert.Equal(0, read);
        Assert.Equal(12, refused + read);
    }
}
