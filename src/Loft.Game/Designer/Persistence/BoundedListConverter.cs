using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Loft.Game.Designer.Persistence;

/// <summary>
/// Reads a list of at most <c>max</c> items, so a file of any length builds no longer list than a
/// network can use: one item more stops the reading with a <see cref="TooManyException"/> that
/// names the limit. Written as a plain JSON array.
/// </summary>
sealed class BoundedListConverter<T>(int max, string what) : JsonConverter<List<T>>
{
    public override List<T> Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.StartArray)
            throw new JsonException("A list of " + what + " must be written as [...].");
        var list = new List<T>();
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            if (list.Count == max)
                throw new TooManyException("The network has more than " + Text(max) + " " + what + "; at most " + Text(max) + " can be loaded.");
            list.Add(JsonSerializer.Deserialize<T>(ref reader, options)!);
        }
        return list;
    }

    public override void Write(Utf8JsonWriter writer, List<T> value, JsonSerializerOptions options)
    {
        writer.WriteStartArray();
        foreach (var item in value)
            JsonSerializer.Serialize(writer, item, options);
        writer.WriteEndArray();
    }

    static string Text(int v) => v.ToString(CultureInfo.InvariantCulture);
}

/// <summary>A document holds more of something than a network may have.</summary>
sealed class TooManyException(string message) : JsonException(message);
