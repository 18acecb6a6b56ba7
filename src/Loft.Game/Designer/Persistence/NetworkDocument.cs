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
    /// version 1 files load onto the scene's own ground.
    /// </summary>
    public const int CurrentVersion = 2;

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
        Converters = { new Vector3JsonConverter(), new JsonStringEnumConverter() },
    };

    static readonly JsonSerializerOptions Compact = new(Options) { WriteIndented = false };

    public string ToJson() => JsonSerializer.Serialize(this, Options);

    /// <summary>The document read from JSON; throws <see cref="JsonException"/> for text that is not one.</summary>
    public static NetworkDocument FromJson(string json) =>
        JsonSerializer.Deserialize<NetworkDocument>(json, Options) ?? throw new JsonException("The file holds no network.");

    /// <summary>The document read from an already parsed JSON element; throws <see cref="JsonException"/> for one that is not a network.</summary>
    public static NetworkDocument FromJson(JsonElement json) =>
        json.Deserialize<NetworkDocument>(Options) ?? throw new JsonException("The file holds no network.");

    /// <summary>True when both documents hold exactly the same network (same text when written).</summary>
    public bool SameAs(NetworkDocument other)
    {
        ArgumentNullException.ThrowIfNull(other);
        return JsonSerializer.SerializeToUtf8Bytes(this, Compact).AsSpan().SequenceEqual(JsonSerializer.SerializeToUtf8Bytes(other, Compact));
    }
}
