using System.Reflection.PortableExecutable;
using System.Text;

namespace Clinic.Shipping.Tests;

/// <summary>
/// Just enough of a Windows program's image to check what Windows makes of it: the subsystem
/// from its headers, and its resources (the version information, the manifest, the icons) from
/// the resource tree.
/// </summary>
public sealed class PeImage
{
    public const int IconGroup = 14, VersionInfo = 16, Manifest = 24;

    readonly byte[] image;
    readonly PEHeaders headers;

    public PeImage(byte[] image)
    {
        this.image = image;
        headers = new PEHeaders(new MemoryStream(image));
    }

    public Subsystem Subsystem => headers.PEHeader!.Subsystem;
    public Machine Machine => headers.CoffHeader.Machine;

    int Offset(int rva)
    {
        foreach (var s in headers.SectionHeaders)
            if (rva >= s.VirtualAddress && rva < s.VirtualAddress + Math.Max(s.VirtualSize, s.SizeOfRawData))
                return rva - s.VirtualAddress + s.PointerToRawData;
        throw new InvalidDataException($"no section holds rva {rva:x}");
    }

    ushort U16(int at) => BitConverter.ToUInt16(image, at);
    uint U32(int at) => BitConverter.ToUInt32(image, at);

    /// <summary>The data of every resource of a type (all names and languages).</summary>
    public List<byte[]> Resources(int type)
    {
        var dir = headers.PEHeader!.ResourceTableDirectory;
        if (dir.Size == 0) return [];
        var root = Offset(dir.RelativeVirtualAddress);
        var found = new List<byte[]>();
        // Three levels: type, name, language; an entry's offset with the top bit set is a directory.
        foreach (var (id, typeDir) in Entries(root, root))
        {
            if (id != type) continue;
            foreach (var (_, nameDir) in Entries(root, typeDir))
                foreach (var (_, data) in Entries(root, nameDir))
                {
                    var at = root + data;
                    found.Add(image.AsSpan(Offset((int)U32(at)), (int)U32(at + 4)).ToArray());
                }
        }
        return found;
    }

    IEnumerable<(uint Id, int Offset)> Entries(int root, int dirOffset)
    {
        var count = U16(dirOffset + 12) + U16(dirOffset + 14);
        for (var i = 0; i < count; i++)
        {
            var e = dirOffset + 16 + i * 8;
            var target = U32(e + 4);
            yield return (U32(e), (int)(target & 0x7FFFFFFF) + ((target & 0x80000000) != 0 ? root : 0));
        }
    }

    /// <summary>The texts of the version information (ProductName, CompanyName, FileVersion...).</summary>
    public Dictionary<string, string> VersionTexts()
    {
        var texts = new Dictionary<string, string>();
        foreach (var block in Resources(VersionInfo)) ReadNode(block, 0, texts);
        return texts;
    }

    // A node: length, value length, type (1 text), a UTF-16 key, then its value and child nodes, each on 4 bytes.
    static int ReadNode(byte[] b, int at, Dictionary<string, string> texts)
    {
        var length = BitConverter.ToUInt16(b, at);
        var valueLength = BitConverter.ToUInt16(b, at + 2);
        var isText = BitConverter.ToUInt16(b, at + 4) == 1;
        var p = at + 6;
        var key = new StringBuilder();
        for (; BitConverter.ToUInt16(b, p) != 0; p += 2) key.Append((char)BitConverter.ToUInt16(b, p));
        p = Align(p + 2);
        if (isText && valueLength > 0)
        {
            texts[key.ToString()] = Encoding.Unicode.GetString(b, p, valueLength * 2).TrimEnd('\0');
            p = Align(p + valueLength * 2);
        }
        else p = Align(p + (isText ? 0 : valueLength));
        while (p < at + length) p = Align(ReadNode(b, p, texts));
        return at + length;
    }

    static int Align(int p) => (p + 3) & ~3;
}
