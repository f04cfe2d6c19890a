/*
 * Lets System.Text.Json read and write Color values as flat number arrays: Read accepts three or
 * more channels, while Write emits all four, so a colour read without alpha is written back with
 * an explicit 1.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Velorin.Platform.Engine;

namespace Velorin.Game.Run;

/// <summary>A colour as a JSON array [r, g, b, a] (alpha optional, 1 when left out).</summary>
public sealed class ColorArrayConverter : JsonConverter<Color>
{
    public override Color Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.StartArray) throw new JsonException("A colour is written as [r, g, b, a].");
        // Alpha starts at 1, so [0.2, 0.4, 0.6] comes out opaque.
        Span<float> c = stackalloc float[4] { 0f, 0f, 0f, 1f };
        int i = 0;
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            if (reader.TokenType != JsonTokenType.Number) throw new JsonException("Colour channels are numbers.");
            float v = reader.GetSingle();
            // Numbers past the fourth are consumed but dropped, because the reader must finish on
            // this array's closing bracket.
            if (i < 4) c[i] = v;
            i++;
        }
        if (i < 3) throw new JsonException("A colour needs at least r, g and b.");
        return new Color(c[0], c[1], c[2], c[3]);
    }

    public override void Write(Utf8JsonWriter writer, Color value, JsonSerializerOptions options)
    {
        writer.WriteStartArray();
        writer.WriteNumberValue(value.R);
        writer.WriteNumberValue(value.G);
        writer.WriteNumberValue(value.B);
        writer.WriteNumberValue(value.A);
        writer.WriteEndArray();
    }
}
