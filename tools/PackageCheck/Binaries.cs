/*
 * Reads facts straight from the bytes of ELF, Mach-O and PE files, so a build can be inspected on
 * a machine that cannot run it. ELF and Mach-O headers are decoded by hand at fixed offsets, while
 * PE files go through PEReader. For icons, PEReader only locates the resource section, and
 * Children then walks its directory tree.
 */
using System.Buffers.Binary;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;

namespace Sumora.PackageCheck;

/// <summary>The facts about executables and libraries a package must get right for its platform.</summary>
public static class Binaries
{
    public const ushort ElfX64 = 0x3E;
    public const int MachOArm64 = 0x0100000C;
    private const uint MachOMagic64 = 0xFEEDFACF;
    private const uint CodeSignatureCommand = 0x1D;
    private const int IconType = 3, IconGroupType = 14;

    /// <summary>
    /// The length test comes first so that the two machine bytes at offsets 18 and 19 can be read.
    /// </summary>
    public static bool IsElf(byte[] file, ushort machine) =>
        file.Length > 20 && file[0] == 0x7F && file[1] == 'E' && file[2] == 'L' && file[3] == 'F'
        && BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(18)) == machine;

    /// <summary>A 64-bit Mach-O file for the CPU, and whether it carries a code signature (which Apple silicon requires).</summary>
    public static (bool Cpu, bool Signed) MachO(byte[] file, int cpu)
    {
        // The 64-bit header takes 32 bytes. A universal file begins with a different magic number
        // and so gives false for both.
        if (file.Length < 32 || BinaryPrimitives.ReadUInt32LittleEndian(file) != MachOMagic64) return (false, false);
        bool rightCpu = BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(4)) == cpu;
        uint commands = BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(16));
        int at = 32;
        // Stops at the declared count or when fewer than 8 bytes remain, since each command starts
        // with a 4-byte type and a 4-byte size.
        for (uint i = 0; i < commands && at + 8 <= file.Length; i++)
        {
            if (BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(at)) == CodeSignatureCommand) return (rightCpu, true);
            // The size covers the whole command, so a first command of 72 bytes at 32 puts the
            // next at 104.
            at += (int)BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(at + 4));
        }
        return (rightCpu, false);
    }

    /// <summary>
    /// Gives null for bytes that are not a PE image, which callers carry through with "?." so that
    /// their comparisons come out false. The headers are parsed inside the try and stay usable
    /// after the reader is disposed.
    /// </summary>
    public static PEHeaders? Pe(byte[] file)
    {
        try
        {
            using var pe = new PEReader(new MemoryStream(file));
            return pe.PEHeaders;
        }
        catch (BadImageFormatException) { return null; }
    }

    /// <summary>Whether a managed assembly carries code compiled ahead of time (ReadyToRun).</summary>
    public static bool IsReadyToRun(byte[] file) => Pe(file)?.CorHeader?.ManagedNativeHeaderDirectory.Size > 0;

    /// <summary>The informational version an assembly was built with, without the "+commit" suffix.</summary>
    public static string? InformationalVersion(byte[] file)
    {
        using var pe = new PEReader(new MemoryStream(file));
        if (!pe.HasMetadata) return null;
        var md = pe.GetMetadataReader();
        foreach (var handle in md.GetAssemblyDefinition().GetCustomAttributes())
        {
            var attribute = md.GetCustomAttribute(handle);
            // An attribute type defined in another assembly has its constructor referenced as a
            // member of a type reference; other shapes are passed over.
            if (attribute.Constructor.Kind != HandleKind.MemberReference) continue;
            var parent = md.GetMemberReference((MemberReferenceHandle)attribute.Constructor).Parent;
            if (parent.Kind != HandleKind.TypeReference) continue;
            if (md.GetString(md.GetTypeReference((TypeReferenceHandle)parent).Name) != "AssemblyInformationalVersionAttribute") continue;
            var blob = md.GetBlobReader(attribute.Value);
            blob.ReadUInt16(); // prolog
            // "1.4.0-beta+abc" gives "1.4.0-beta".
            return blob.ReadSerializedString()?.Split('+')[0];
        }
        return null;
    }

    /// <summary>The raw images of the executable's icon resources.</summary>
    public static List<byte[]> IconResources(byte[] file, out bool hasGroup)
    {
        hasGroup = false;
        var icons = new List<byte[]>();
        using var pe = new PEReader(new MemoryStream(file));
        var directory = pe.PEHeaders.PEHeader!.ResourceTableDirectory;
        if (directory.Size == 0) return icons;
        var section = pe.GetSectionData(directory.RelativeVirtualAddress);
        // Offsets within the directory tree count from its start, so they serve directly as
        // indexes into this copy.
        var rsrc = section.GetContent(0, directory.Size).ToArray();

        // Three levels: type, name, language; the leaves point at the data.
        foreach (var (type, names) in Children(rsrc, 0))
        {
            if (type == IconGroupType) hasGroup = true;
            if (type != IconType) continue;
            foreach (var (_, languages) in Children(rsrc, names))
                foreach (var (_, leaf) in Children(rsrc, languages))
                {
                    // A leaf holds an address relative to the image, not to the directory, so the
                    // data is fetched through the reader again.
                    int rva = BinaryPrimitives.ReadInt32LittleEndian(rsrc.AsSpan(leaf));
                    int size = BinaryPrimitives.ReadInt32LittleEndian(rsrc.AsSpan(leaf + 4));
                    var data = pe.GetSectionData(rva).GetContent(0, size).ToArray();
                    icons.Add(data);
                }
        }
        return icons;
    }

    private static IEnumerable<(int Id, int Offset)> Children(byte[] rsrc, int at)
    {
        // A 16-byte header ends with the two counts, and 8-byte entries follow, named ones first.
        // A named entry has the high bit set in its id, which reads as negative and matches no
        // icon type.
        int named = BinaryPrimitives.ReadUInt16LittleEndian(rsrc.AsSpan(at + 12));
        int numbered = BinaryPrimitives.ReadUInt16LittleEndian(rsrc.AsSpan(at + 14));
        for (int i = 0; i < named + numbered; i++)
        {
            int entry = at + 16 + 8 * i;
            int id = BinaryPrimitives.ReadInt32LittleEndian(rsrc.AsSpan(entry));
            // The high bit only marks a subdirectory: 0x80000030 means offset 0x30.
            int offset = BinaryPrimitives.ReadInt32LittleEndian(rsrc.AsSpan(entry + 4)) & 0x7FFFFFFF;
            yield return (id, offset);
        }
    }
}
