using System.Buffers.Binary;
using System.Text.Json;

namespace Loft.Game.Content.Arena;

/// <summary>
/// A first look at a glTF file's JSON (the whole of a .gltf, the JSON chunk of a .glb) before the
/// glTF reader sees it: the JSON is nested at most <see cref="MaxJsonDepth"/> levels, there are at
/// most <see cref="MaxNodes"/> nodes, and their "children" make a forest at most
/// <see cref="MaxNodeDepth"/> levels deep (no node its own ancestor, none with two parents), and
/// every extension it requires is one of <see cref="UserCars.ReadExtensions"/>. The walk is iterative and linear in the JSON's size, so no file can take the reader's recursion
/// past the stack.
/// </summary>
public static class GltfTree
{
    /// <summary>Deepest nesting of JSON objects and arrays.</summary>
    public const int MaxJsonDepth = 64;

    /// <summary>Most nodes a file may have.</summary>
    public const int MaxNodes = 10_000;

    /// <summary>Most levels of the node tree (a root alone is one level).</summary>
    public const int MaxNodeDepth = 64;

    const uint GlbMagic = 0x46546C67; // "glTF"
    const uint JsonChunk = 0x4E4F534A; // "JSON"

    /// <summary>Why the file's structure is refused (and, for a damaged file, what is wrong with it), or null when it may be handed to the glTF reader.</summary>
    public static (string Why, string? Detail)? Check(ReadOnlyMemory<byte> file)
    {
        if (Json(file) is not { } json)
            return (Damaged, "the binary container's header or JSON chunk is cut short");
        // One more level than allowed, so the reader reaches the opening past the limit without throwing.
        var reader = new Utf8JsonReader(json.Span, new JsonReaderOptions { MaxDepth = MaxJsonDepth + 1 });
        try
        {
            while (reader.Read())
                if (reader.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray && reader.CurrentDepth >= MaxJsonDepth)
                    return ($"its JSON is nested deeper than {MaxJsonDepth} levels (the limit)", null);
            using var document = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = MaxJsonDepth });
            return (Required(document.RootElement) ?? Nodes(document.RootElement)) is { } why ? (why, null) : null;
        }
        catch (JsonException e)
        {
            return (Damaged, e.Message);
        }
    }

    const string Damaged = "the file is damaged or not glTF";

    /// <summary>The JSON of a .glb's first chunk, or the whole file (less a byte-order mark) when it is not binary; null when a .glb's header does not fit.</summary>
    static ReadOnlyMemory<byte>? Json(ReadOnlyMemory<byte> file)
    {
        var span = file.Span;
        if (span.Length >= 4 && BinaryPrimitives.ReadUInt32LittleEndian(span) == GlbMagic)
        {
            if (span.Length < 20 || BinaryPrimitives.ReadUInt32LittleEndian(span[16..]) != JsonChunk)
                return null;
            var length = BinaryPrimitives.ReadUInt32LittleEndian(span[12..]);
            return length <= (uint)(span.Length - 20) ? file.Slice(20, (int)length) : null;
        }
        return span.StartsWith("\uFEFF"u8) ? file[3..] : file;
    }

    /// <summary>The first extension the file requires that is not read (Draco, meshopt, KTX2 and any other), as the refusal.</summary>
    static string? Required(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("extensionsRequired", out var required))
            return null;
        if (required.ValueKind != JsonValueKind.Array)
            return Damaged;
        foreach (var e in required.EnumerateArray())
            if (e.ValueKind != JsonValueKind.String || !UserCars.ReadExtensions.Contains(e.GetString()!))
                return $"it needs the extension {Engine.Storage.UserFiles.Printable(e.ValueKind == JsonValueKind.String ? e.GetString()! : e.GetRawText())}, which Loft does not read";
        return null;
    }

    static string? Nodes(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object)
            return Damaged;
        if (!root.TryGetProperty("nodes", out var nodes))
            return null;
        if (nodes.ValueKind != JsonValueKind.Array)
            return Damaged;
        var count = nodes.GetArrayLength();
        if (count > MaxNodes)
            return $"it has {count} nodes (the limit is {MaxNodes})";
        var parent = new int[count];
        Array.Fill(parent, -1);
        var children = new List<int>[count];
        var i = 0;
        foreach (var node in nodes.EnumerateArray())
        {
            children[i] = [];
            if (node.ValueKind == JsonValueKind.Object && node.TryGetProperty("children", out var list))
            {
                if (list.ValueKind != JsonValueKind.Array)
                    return Damaged;
                foreach (var child in list.EnumerateArray())
                {
                    if (!child.TryGetInt32(out var c) || c < 0 || c >= count)
                        return "a node has a child that is not one of its nodes";
                    if (parent[c] >= 0 || c == i)
                        return "its node tree loops back on itself or a node has two parents";
                    parent[c] = i;
                    children[i].Add(c);
                }
            }
            i++;
        }
        // Depth by a breadth-first walk from the roots; a node never reached lies on a loop.
        var depth = new int[count];
        var queue = new Queue<int>();
        for (var n = 0; n < count; n++)
            if (parent[n] < 0)
            {
                depth[n] = 1;
                queue.Enqueue(n);
            }
        var reached = 0;
        while (queue.TryDequeue(out var n))
        {
            reached++;
            if (depth[n] > MaxNodeDepth)
                return $"its node tree is more than {MaxNodeDepth} levels deep (the limit)";
            foreach (var c in children[n])
            {
                depth[c] = depth[n] + 1;
                queue.Enqueue(c);
            }
        }
        return reached == count ? null : "its node tree loops back on itself or a node has two parents";
    }
}
