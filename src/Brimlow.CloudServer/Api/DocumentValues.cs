/*
 * Validates typed document fields and rewrites them as canonical JSON text. Canonicalize starts
 * WriteMap on the top object; WriteMap hands each field to WriteValue, which calls itself for
 * array items and WriteMap for nested maps. The path grows along the way, as in fields.tags[2], so
 * that an error names the exact place. The first bad value throws an ApiError, and the partly
 * written output is dropped. Fields keep their input order, and members of a value other than kind
 * and value are left out.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Brimlow.CloudServer.Api;

/// <summary>Checks a document's typed fields ({name: {kind, value}}) and writes them back in one
/// canonical form, so a value keeps its kind: integers and doubles stay apart, timestamps are
/// RFC 3339 UTC text with microseconds.</summary>
internal static class DocumentValues
{
    /// <summary>
    /// Used here only for the error text; the switch in WriteValue decides what is accepted, so a
    /// new kind has to go into both.
    /// </summary>
    public static readonly string[] Kinds = ["null", "bool", "integer", "double", "string", "timestamp", "bytes", "array", "map"];
    /// <summary>
    /// Top-level values have depth 0, and each enclosing array or map adds one.
    /// </summary>
    private const int MaxDepth = 16;

    public static string Canonicalize(JsonElement fields)
    {
        if (fields.ValueKind != JsonValueKind.Object)
            throw ApiError.BadRequest("\"fields\" must be an object of typed values.");
        using var stream = new MemoryStream();
        // The writer is disposed before the stream is read, because that flushes its buffered
        // output.
        using (var writer = new Utf8JsonWriter(stream))
            WriteMap(writer, fields, "fields", 0);
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    private static void WriteMap(Utf8JsonWriter w, JsonElement map, string path, int depth)
    {
        w.WriteStartObject();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in map.EnumerateObject())
        {
            if (p.Name.Length == 0 || p.Name.Length > 1500)
                throw Bad(path, "field names must have 1 to 1500 characters");
            // JsonElement lists repeated names instead of rejecting them, so they are caught here.
            // The comparison is ordinal: "a" and "A" are two fields.
            if (!seen.Add(p.Name))
                throw Bad(path + "." + p.Name, "the field appears twice");
            w.WritePropertyName(p.Name);
            WriteValue(w, p.Value, path + "." + p.Name, depth);
        }
        w.WriteEndObject();
    }

    private static void WriteValue(Utf8JsonWriter w, JsonElement typed, string path, int depth)
    {
        if (depth > MaxDepth)
            throw Bad(path, $"values nest deeper than {MaxDepth} levels");
        if (typed.ValueKind != JsonValueKind.Object || !typed.TryGetProperty("kind", out var kindElement) || kindElement.ValueKind != JsonValueKind.String)
            throw Bad(path, "a value must be an object {\"kind\": ..., \"value\": ...}");
        var kind = kindElement.GetString();
        var hasValue = typed.TryGetProperty("value", out var v);
        // Only a null may omit its value; {"kind":"null"} is written back with "value":null. Past
        // this check v is set for all other kinds.
        if (!hasValue && kind != "null")
            throw Bad(path, "\"value\" is missing");
        w.WriteStartObject();
        w.WriteString("kind", kind);
        w.WritePropertyName("value");
        switch (kind)
        {
            case "null":
                if (hasValue && v.ValueKind != JsonValueKind.Null)
                    throw Bad(path, "a null value must be null");
                w.WriteNullValue();
                break;
            case "bool":
                if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                    throw Bad(path, "a bool must be true or false");
                w.WriteBooleanValue(v.GetBoolean());
                break;
            case "integer":
                // Written as a JSON number even when it came as text, so "007" and 7 give the same
                // output.
                w.WriteNumberValue(ReadInteger(v, path));
                break;
            case "double":
                var d = ReadDouble(v, path);
                // JSON has no number for NaN or the infinities, and the writer refuses them, so
                // they travel as text. A finite 1.0 may be written as 1; kind is what keeps it a
                // double.
                if (double.IsFinite(d))
                    w.WriteNumberValue(d);
                else
                    w.WriteStringValue(double.IsNaN(d) ? "NaN" : d > 0 ? "Infinity" : "-Infinity");
                break;
            case "string":
                if (v.ValueKind != JsonValueKind.String)
                    throw Bad(path, "a string must be a JSON string");
                w.WriteStringValue(v.GetString());
                break;
            case "timestamp":
                w.WriteStringValue(FormatTimestamp(ReadTimestamp(v, path)));
                break;
            case "bytes":
                if (v.ValueKind != JsonValueKind.String || !TryBase64(v.GetString()!, out var bytes))
                    throw Bad(path, "bytes must be base64 text");
                w.WriteBase64StringValue(bytes);
                break;
            case "array":
                if (v.ValueKind != JsonValueKind.Array)
                    throw Bad(path, "an array must be a JSON array of typed values");
                w.WriteStartArray();
                var i = 0;
                foreach (var item in v.EnumerateArray())
                    WriteValue(w, item, $"{path}[{i++}]", depth + 1);
                w.WriteEndArray();
                break;
            case "map":
                if (v.ValueKind != JsonValueKind.Object)
                    throw Bad(path, "a map must be a JSON object of typed values");
                // Checked here because an empty map has no values on which WriteValue could notice
                // the depth. A map at depth 16 is thus refused even when empty, an array there
                // only once it has an item.
                if (depth + 1 > MaxDepth)
                    throw Bad(path, $"values nest deeper than {MaxDepth} levels");
                WriteMap(w, v, path, depth + 1);
                break;
            default:
                throw Bad(path, "unknown kind \"" + kind + "\"; known kinds: " + string.Join(", ", Kinds));
        }
        w.WriteEndObject();
    }

    /// <summary>
    /// Text is accepted besides numbers, which lets clients whose numbers are doubles send all 64
    /// bits. Only a leading sign is allowed in it, no spaces or separators. 1.5 and values beyond
    /// 64 bits are refused.
    /// </summary>
    private static long ReadInteger(JsonElement v, string path)
    {
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out var n))
            return n;
        if (v.ValueKind == JsonValueKind.String && long.TryParse(v.GetString(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out n))
            return n;
        throw Bad(path, "an integer must be a whole number within 64 bits");
    }

    private static double ReadDouble(JsonElement v, string path)
    {
        // The finite check turns away numbers too large for a double, such as 1e999. Unlike
        // integers, ordinary numbers in text form are refused.
        if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d) && double.IsFinite(d))
            return d;
        if (v.ValueKind == JsonValueKind.String)
        {
            switch (v.GetString())
            {
                case "NaN": return double.NaN;
                case "Infinity": return double.PositiveInfinity;
                case "-Infinity": return double.NegativeInfinity;
            }
        }
        throw Bad(path, "a double must be a number, \"NaN\", \"Infinity\" or \"-Infinity\"");
    }

    private static DateTimeOffset ReadTimestamp(JsonElement v, string path)
    {
        // RFC 3339 with an explicit offset or Z; a time without a zone is ambiguous and refused.
        if (v.ValueKind == JsonValueKind.String)
        {
            var s = v.GetString()!;
            // Matches a closing Z or an offset such as +02:00, whose sign is sixth and colon third
            // from the end. The test is needed because TryParse would assume the local zone.
            // 2024-03-05T15:08:00+02:00 becomes 13:08:00 UTC.
            var hasZone = s.EndsWith('Z') || s.EndsWith('z') || (s.Length > 6 && (s[^6] == '+' || s[^6] == '-') && s[^3] == ':');
            if (hasZone && s.Contains('T') && DateTimeOffset.TryParse(s, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var t))
                return t.ToUniversalTime();
        }
        throw Bad(path, "a timestamp must be RFC 3339 text with a zone, e.g. 2024-03-05T15:08:00Z");
    }

    /// <summary>
    /// Digits past the microsecond are cut, not rounded: .1234567 becomes .123456. The fixed width
    /// makes text order match time order.
    /// </summary>
    public static string FormatTimestamp(DateTimeOffset t) =>
        t.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.ffffff'Z'", CultureInfo.InvariantCulture);

    private static bool TryBase64(string s, out byte[] bytes)
    {
        // Base64 decodes to fewer bytes than it has characters, so this is always large enough;
        // the slice below trims it to the decoded length.
        bytes = new byte[s.Length];
        if (Convert.TryFromBase64String(s, bytes, out var n))
        {
            bytes = bytes[..n];
            return true;
        }
        return false;
    }

    /// <summary>
    /// Joins place and reason, as in "fields.age: an integer must be a whole number within 64
    /// bits."
    /// </summary>
    private static ApiError Bad(string path, string message) => new(400, "invalid_document", $"{path}: {message}.");
}
