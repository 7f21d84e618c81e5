using System.Numerics;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Fletch.Desktop.Reporting;

/// <summary>
/// Numbers for snapshot and trace lines. The writer prints the shortest text that reads back to
/// the same float or double, in invariant form, so the same run prints the same text; a value
/// that is not finite (a game bug, not a position) is written as null instead of failing the line.
/// </summary>
internal static class JsonNumbers
{
    /// <summary>Names and texts stay readable (no escaping of quotes or accents); the lines never go into HTML.</summary>
    public static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static void Write(Utf8JsonWriter w, float value)
    {
        if (float.IsFinite(value)) w.WriteNumberValue(value);
        else w.WriteNullValue();
    }

    public static void Write(Utf8JsonWriter w, double value)
    {
        if (double.IsFinite(value)) w.WriteNumberValue(value);
        else w.WriteNullValue();
    }

    public static void Write(Utf8JsonWriter w, string name, double value)
    {
        w.WritePropertyName(name);
        Write(w, value);
    }

    public static void Write(Utf8JsonWriter w, Vector3 v)
    {
        w.WriteStartArray();
        Write(w, v.X);
        Write(w, v.Y);
        Write(w, v.Z);
        w.WriteEndArray();
    }
}
