using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Text;

namespace Loft.Engine.Text;

/// <summary>
/// Takes a font file out of a font package's .NET assembly without loading it: the assembly keeps
/// its files in one manifest resource, "!AvaloniaResources" (a 32-bit length, then an index of the
/// same shape: its length, a version, a count and per file its path, offset and size; then the
/// files). Every length and offset is checked against what holds it.
/// </summary>
internal static class PackagedFont
{
    const string BlobName = "!AvaloniaResources";
    const int MaxEntries = 1024;

    /// <summary>The file at <paramref name="entry"/> (such as "/Assets/Inter-Regular.ttf"), or null with the reason.</summary>
    public static byte[]? TryExtract(Stream assembly, string entry, out string? why)
    {
        why = null;
        try
        {
            using var pe = new PEReader(assembly, PEStreamOptions.LeaveOpen);
            if (!pe.HasMetadata || pe.PEHeaders.CorHeader is not { } cor)
            {
                why = "it is not a .NET assembly";
                return null;
            }
            var md = pe.GetMetadataReader();
            var section = pe.GetSectionData(cor.ResourcesDirectory.RelativeVirtualAddress);
            foreach (var handle in md.ManifestResources)
            {
                var resource = md.GetManifestResource(handle);
                if (!md.StringComparer.Equals(resource.Name, BlobName))
                    continue;
                if (resource.Offset < 0 || resource.Offset > section.Length - 4)
                {
                    why = "its resource table is damaged";
                    return null;
                }
                var reader = section.GetReader((int)resource.Offset, section.Length - (int)resource.Offset);
                var length = reader.ReadInt32();
                if (length < 0 || length > reader.RemainingBytes)
                {
                    why = "its resource table is damaged";
                    return null;
                }
                return FromBlob(reader.ReadBytes(length), entry, out why);
            }
            why = $"it holds no {BlobName}";
            return null;
        }
        catch (BadImageFormatException e)
        {
            why = "it is not a readable assembly (" + e.Message + ")";
            return null;
        }
    }

    /// <summary>The file at <paramref name="entry"/> in the resource blob (its index, then the files), or null with the reason.</summary>
    internal static byte[]? FromBlob(byte[] blob, string entry, out string? why)
    {
        why = null;
        using var br = new BinaryReader(new MemoryStream(blob, writable: false), Encoding.UTF8);
        try
        {
            var indexLength = br.ReadInt32();
            if (indexLength < 8 || indexLength > blob.Length - 4)
            {
                why = "its file index is damaged";
                return null;
            }
            br.ReadInt32(); // index version
            var count = br.ReadInt32();
            if (count < 0 || count > MaxEntries)
            {
                why = "its file index is damaged";
                return null;
            }
            var filesStart = 4L + indexLength;
            for (var i = 0; i < count && br.BaseStream.Position < filesStart; i++)
            {
                var path = br.ReadString();
                var offset = br.ReadInt32();
                var size = br.ReadInt32();
                if (!string.Equals(path, entry, StringComparison.Ordinal))
                    continue;
                if (offset < 0 || size < 0 || filesStart + offset + size > blob.Length)
                {
                    why = $"{entry} lies outside the package";
                    return null;
                }
                return blob.AsSpan((int)(filesStart + offset), size).ToArray();
            }
            why = $"it holds no {entry}";
            return null;
        }
        catch (EndOfStreamException)
        {
            why = "its file index is cut short";
            return null;
        }
    }
}
