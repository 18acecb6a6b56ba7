using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Loft.Game.Designer.Persistence;

/// <summary>
/// A road network as plain data: the nodes with their names, numbers and positions, the graph's
/// counters, the roads with their control points and the cells with their generation parameters.
/// Written as JSON with a <see cref="version"/> so later versions of the game can tell old files
/// from their own, and files from a newer game are recognised and refused.
/// </summary>
public sealed class NetworkDocument
{
    /// <summary>
    /// The version this game writes, and the newest it reads. Version 2 added <see cref="terrain"/>;
    /// version 1 files load onto the scene's own ground. Version 3 added each road's
    /// <see cref="RoadRecord.kind"/>; the roads of older files load as Streets (their widths as saved).
    /// </summary>
    public const int CurrentVersion = 3;

    public int version = CurrentVersion;
    public int nodeCount;
    public int nodeCount2;

    /// <summary>The building type the graph gives to new cells.</summary>
    public KeloGraph.BuildingType buildingType = KeloGraph.BuildingType.Downtown;

    /// <summary>Size of the node graphics when the network was captured.</summary>
    public float nodeScale = 50f;

    /// <summary>In the graph's creation order.</summary>
    public List<NodeRecord> nodes = new();

    /// <summary>In the graph's creation order, which is also the order they are rebuilt in.</summary>
    public List<RoadRecord> roads = new();

    public List<CellRecord> cells = new();

    /// <summary>The ground the network was made on; null when saved without one (and in version 1).</summary>
    public TerrainRecord? terrain;

    static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        WriteIndented = true,
        Converters =
        {
            new Vector3JsonConverter(),
            new JsonStringEnumConverter(),
            // Lists stop at their limits while they are read: a long file builds no longer ones.
            new BoundedListConverter<NodeRecord>(NetworkIO.MaxNodes, "nodes"),
            new BoundedListConverter<RoadRecord>(NetworkIO.MaxRoads, "roads"),
            new BoundedListConverter<CellRecord>(NetworkIO.MaxCells, "cells"),
            new BoundedListConverter<Vector3>(NetworkIO.MaxControlPoints, "control points in a road"),
            new BoundedListConverter<string>(NetworkIO.MaxNodes, "nodes in a cell"),
        },
    };

    static readonly JsonSerializerOptions Compact = new(Options) { WriteIndented = false };

    public string ToJson() => JsonSerializer.Serialize(this, Options);

    /// <summary>The document read from JSON; throws <see cref="JsonException"/> for text that is not one.</summary>
    public static NetworkDocument FromJson(string json) =>
        JsonSerializer.Deserialize<NetworkDocument>(json, Options) ?? throw new JsonException("The file holds no network.");

    /// <summary>
    /// The document read from UTF-8 JSON, straight from the bytes (no text copy, no parsed tree);
    /// throws <see cref="JsonException"/> for bytes that are not one, and for lists past the limits
    /// of <see cref="NetworkIO"/> as soon as they pass them.
    /// </summary>
    public static NetworkDocument FromJson(ReadOnlySpan<byte> utf8) =>
        JsonSerializer.Deserialize<NetworkDocument>(utf8, Options) ?? throw new JsonException("The file holds no network.");

    /// <summary>
    /// The version a UTF-8 JSON document gives at its top level, read on its own (a newer file may
    /// have a shape this game cannot read), or null when it is no object or has no whole-number
    /// version; throws <see cref="JsonException"/> for bytes that are not JSON. Allocates nothing.
    /// </summary>
    public static int? VersionOf(ReadOnlySpan<byte> utf8)
    {
        var reader = new Utf8JsonReader(utf8);
        if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            return null;
        int? version = null;
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            var isVersion = reader.ValueTextEquals("version"u8);
            reader.Read();
            if (isVersion && version is null && reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out var v))
                version = v;
            else
                reader.Skip();
        }
        return version;
    }

    /// <summary>True when both documents hold exactly the same network (same text when written).</summary>
    public bool SameAs(NetworkDocument other)
    {
        ArgumentNullException.ThrowIfNull(other);
        // Lists of other lengths never write the same text; a grid city against the empty graph
        // it started from is told apart without writing a city twice.
        if (nodes?.Count != other.nodes?.Count || roads?.Count != other.roads?.Count || cells?.Count != other.cells?.Count
            || nodeCount != other.nodeCount || nodeCount2 != other.nodeCount2 || (terrain is null) != (other.terrain is null))
            return false;
        return JsonSerializer.SerializeToUtf8Bytes(this, Compact).AsSpan().SequenceEqual(JsonSerializer.SerializeToUtf8Bytes(other, Compact));
    }
}
