/*
 * Reads and writes a point as a JSON array of exactly three numbers, so Read accepts the shape
 * Write produces and refuses others with a JsonException.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Loft.Game.Designer.Persistence;

/// <summary>Writes a point as [x, y, z]; floats keep their exact value through the shortest round-trip text.</summary>
sealed class Vector3JsonConverter : JsonConverter<Vector3>
{
    public override Vector3 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.StartArray)
            throw new JsonException("A point must be written as [x, y, z].");
        Span<float> v = stackalloc float[3];
        for (var i = 0; i < 3; i++)
        {
            // Each Read moves on one token, so [1, 2] fails at i = 2, where the closing bracket
            // arrives instead of a number.
            if (!reader.Read() || reader.TokenType != JsonTokenType.Number)
                throw new JsonException("A point must be written as [x, y, z].");
            v[i] = reader.GetSingle();
        }
        // A fourth number fails here. On success the reader rests on the closing bracket, the last
        // token of the value, where the serializer expects a converter to stop.
        if (!reader.Read() || reader.TokenType != JsonTokenType.EndArray)
            throw new JsonException("A point must be written as [x, y, z].");
        return new Vector3(v[0], v[1], v[2]);
    }

    public override void Write(Utf8JsonWriter writer, Vector3 value, JsonSerializerOptions options)
    {
        writer.WriteStartArray();
        writer.WriteNumberValue(value.X);
        writer.WriteNumberValue(value.Y);
        writer.WriteNumberValue(value.Z);
        writer.WriteEndArray();
    }
}
