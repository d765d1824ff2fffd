/*
 * Represents one value of a cloud document together with its kind, and translates it between plain
 * .NET objects and the JSON wire form. Values come in through the Of overloads, FromObject or
 * Read, and go out through the As methods, ToObject or Write. Arrays and maps hold further values,
 * so conversion, comparison and both wire directions recurse. A value doesn't change once made:
 * sequences are copied into read-only lists and byte arrays are copied on the way in from callers
 * and out to them.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json;

namespace Brimlow.Cloud;

/// <summary>
/// The lower-cased member names are the "kind" strings on the wire. Renaming a member changes what
/// Write produces, and Read, which has the strings spelled out, would no longer accept it.
/// </summary>
public enum CloudValueKind
{
    Null,
    Bool,
    Integer,
    Double,
    String,
    Timestamp,
    Bytes,
    Array,
    Map,
}

/// <summary>One typed value of a cloud document. Whole numbers (64-bit) and doubles are separate
/// kinds, and a timestamp is a point in time kept in UTC, so a value reads back as the kind it was
/// written.</summary>
public sealed class CloudValue : IEquatable<CloudValue>
{
    /// <summary>
    /// The runtime type follows from Kind: null, bool, long, double, string, DateTimeOffset at
    /// offset zero, byte[], or a read-only list of values or of name and value pairs. The casts in
    /// the As methods depend on this.
    /// </summary>
    private readonly object? _value;

    /// <summary>
    /// Private, so the pairing of kind and stored type is kept by the code in this class alone.
    /// </summary>
    private CloudValue(CloudValueKind kind, object? value)
    {
        Kind = kind;
        _value = value;
    }

    public CloudValueKind Kind { get; }

    public static readonly CloudValue Null = new(CloudValueKind.Null, null);
    public static CloudValue Of(bool v) => new(CloudValueKind.Bool, v);
    public static CloudValue Of(long v) => new(CloudValueKind.Integer, v);
    public static CloudValue Of(double v) => new(CloudValueKind.Double, v);
    public static CloudValue Of(string v) => new(CloudValueKind.String, v ?? throw new ArgumentNullException(nameof(v)));
    /// <summary>A timestamp; a local or unspecified <see cref="DateTime"/> is taken as local time and converted to UTC.
    /// Timestamps are kept to the microsecond.</summary>
    public static CloudValue Of(DateTime v) => Of(new DateTimeOffset(v.Kind == DateTimeKind.Utc ? v : v.ToUniversalTime(), TimeSpan.Zero));
    /// <summary>
    /// A tick is 100 nanoseconds, so ten make a microsecond. Taking off the remainder turns a tick
    /// count ending in 1234567 into one ending in 1234560. The wire form has six decimals, so a
    /// timestamp equals itself after a round trip.
    /// </summary>
    public static CloudValue Of(DateTimeOffset v) =>
        new(CloudValueKind.Timestamp, new DateTimeOffset(v.UtcTicks - v.UtcTicks % 10, TimeSpan.Zero));
    /// <summary>
    /// Copied so that later changes to the caller's array don't reach the value.
    /// </summary>
    public static CloudValue Of(byte[] v) => new(CloudValueKind.Bytes, (byte[])v.Clone());
    /// <summary>
    /// ToList runs the sequence at once, so an element that can't be converted fails here and not
    /// at a later read.
    /// </summary>
    public static CloudValue Of(IEnumerable<CloudValue> items) => new(CloudValueKind.Array, items.ToList().AsReadOnly());
    /// <summary>
    /// A map is kept as a list of pairs, which preserves order and accepts repeated names. ToObject
    /// builds a dictionary from it and throws if a name occurs twice.
    /// </summary>
    public static CloudValue Of(IEnumerable<KeyValuePair<string, CloudValue>> fields) =>
        new(CloudValueKind.Map, fields.ToList().AsReadOnly());

    /// <summary>From a plain value: null, bool, any integer type (Integer), float, double or decimal (Double),
    /// string, DateTime or DateTimeOffset (Timestamp), byte[], a string-keyed dictionary (Map), any other
    /// sequence (Array), or a CloudValue.</summary>
    public static CloudValue FromObject(object? value) => value switch
    {
        null => Null,
        CloudValue v => v,
        bool b => Of(b),
        sbyte or byte or short or ushort or int or uint or long => Of(Convert.ToInt64(value, CultureInfo.InvariantCulture)),
        ulong u => u <= long.MaxValue ? Of((long)u) : throw new ArgumentOutOfRangeException(nameof(value), "Too large for a 64-bit integer."),
        float f => Of((double)f),
        double d => Of(d),
        decimal m => Of((double)m),
        string s => Of(s),
        DateTime t => Of(t),
        DateTimeOffset t => Of(t),
        byte[] bytes => Of(bytes),
        IEnumerable<KeyValuePair<string, object?>> map => Of(map.Select(p => KeyValuePair.Create(p.Key, FromObject(p.Value)))),
        IDictionary dict => Of(dict.Keys.Cast<object>().Select(k => KeyValuePair.Create(
            k as string ?? throw new ArgumentException("Map keys must be strings.", nameof(value)), FromObject(dict[k])))),
        IEnumerable items => Of(items.Cast<object?>().Select(FromObject)),
        _ => throw new ArgumentException($"A {value.GetType().Name} cannot be stored in a cloud document.", nameof(value)),
    };

    /// <summary>The plain value: null, bool, long, double, string, DateTime (UTC), byte[],
    /// List&lt;object?&gt; or Dictionary&lt;string, object?&gt;.</summary>
    public object? ToObject() => Kind switch
    {
        CloudValueKind.Timestamp => AsTimestamp().UtcDateTime,
        CloudValueKind.Bytes => AsBytes(),
        CloudValueKind.Array => AsArray().Select(v => v.ToObject()).ToList(),
        CloudValueKind.Map => AsMap().ToDictionary(p => p.Key, p => p.Value.ToObject()),
        _ => _value,
    };

    /// <summary>
    /// The As methods check the kind and never convert: AsDouble on an Integer throws
    /// InvalidCastException, even for a whole number that a double could hold.
    /// </summary>
    public bool AsBool() => Kind == CloudValueKind.Bool ? (bool)_value! : throw WrongKind(CloudValueKind.Bool);
    public long AsInteger() => Kind == CloudValueKind.Integer ? (long)_value! : throw WrongKind(CloudValueKind.Integer);
    public double AsDouble() => Kind == CloudValueKind.Double ? (double)_value! : throw WrongKind(CloudValueKind.Double);
    public string AsString() => Kind == CloudValueKind.String ? (string)_value! : throw WrongKind(CloudValueKind.String);
    public DateTimeOffset AsTimestamp() => Kind == CloudValueKind.Timestamp ? (DateTimeOffset)_value! : throw WrongKind(CloudValueKind.Timestamp);
    /// <summary>
    /// Hands out a copy, so a caller can't alter the stored bytes.
    /// </summary>
    public byte[] AsBytes() => Kind == CloudValueKind.Bytes ? (byte[])((byte[])_value!).Clone() : throw WrongKind(CloudValueKind.Bytes);
    public IReadOnlyList<CloudValue> AsArray() => Kind == CloudValueKind.Array ? (IReadOnlyList<CloudValue>)_value! : throw WrongKind(CloudValueKind.Array);
    public IReadOnlyList<KeyValuePair<string, CloudValue>> AsMap() =>
        Kind == CloudValueKind.Map ? (IReadOnlyList<KeyValuePair<string, CloudValue>>)_value! : throw WrongKind(CloudValueKind.Map);

    private InvalidCastException WrongKind(CloudValueKind wanted) => new($"The value is {Kind}, not {wanted}.");

    public override string ToString() => $"{Kind}:{ToObject()}";

    /// <summary>
    /// Values of different kinds are never equal, so Integer 1 differs from Double 1.0.
    /// </summary>
    public bool Equals(CloudValue? other)
    {
        if (other is null || other.Kind != Kind)
            return false;
        // Bytes, arrays and maps are compared by content, since their stored objects would compare
        // by reference. Maps are compared pair by pair in order, so the same fields in another
        // order are not equal. Double.Equals makes NaN equal to NaN, which == would not.
        return Kind switch
        {
            CloudValueKind.Bytes => AsBytes().AsSpan().SequenceEqual(other.AsBytes()),
            CloudValueKind.Array => AsArray().SequenceEqual(other.AsArray()),
            CloudValueKind.Map => AsMap().SequenceEqual(other.AsMap()),
            CloudValueKind.Double => AsDouble().Equals(other.AsDouble()),
            _ => Equals(_value, other._value),
        };
    }

    public override bool Equals(object? obj) => Equals(obj as CloudValue);
    /// <summary>
    /// Equal contents must give equal hashes, and the stored arrays and lists hash by reference, so
    /// those kinds hash by kind alone. As dictionary keys, all values of such a kind collide and
    /// are told apart by Equals.
    /// </summary>
    public override int GetHashCode() => HashCode.Combine(Kind, Kind is CloudValueKind.Bytes or CloudValueKind.Array or CloudValueKind.Map ? null : _value);

    // ---- wire form: {"kind": "...", "value": ...} ----

    internal void Write(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteString("kind", Kind.ToString().ToLowerInvariant());
        w.WritePropertyName("value");
        switch (Kind)
        {
            case CloudValueKind.Null: w.WriteNullValue(); break;
            case CloudValueKind.Bool: w.WriteBooleanValue(AsBool()); break;
            case CloudValueKind.Integer: w.WriteNumberValue(AsInteger()); break;
            case CloudValueKind.Double:
                var d = AsDouble();
                // JSON numbers can't express NaN or the infinities, so these go out as strings,
                // which Read turns back into the same doubles.
                if (double.IsFinite(d)) w.WriteNumberValue(d);
                else w.WriteStringValue(double.IsNaN(d) ? "NaN" : d > 0 ? "Infinity" : "-Infinity");
                break;
            case CloudValueKind.String: w.WriteStringValue(AsString()); break;
            case CloudValueKind.Timestamp:
                // Six decimals match the microseconds kept by Of, so no digits are lost.
                w.WriteStringValue(AsTimestamp().UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.ffffff'Z'", CultureInfo.InvariantCulture));
                break;
            case CloudValueKind.Bytes: w.WriteBase64StringValue((byte[])_value!); break;
            case CloudValueKind.Array:
                w.WriteStartArray();
                foreach (var item in AsArray()) item.Write(w);
                w.WriteEndArray();
                break;
            case CloudValueKind.Map:
                WriteFields(w, AsMap());
                break;
        }
        w.WriteEndObject();
    }

    /// <summary>
    /// Writes an object with one property per field, each holding a full typed value: a field "a"
    /// with Integer 1 becomes {"a":{"kind":"integer","value":1}}. Used for whole field sets and for
    /// nested maps.
    /// </summary>
    internal static void WriteFields(Utf8JsonWriter w, IEnumerable<KeyValuePair<string, CloudValue>> fields)
    {
        w.WriteStartObject();
        foreach (var (name, value) in fields)
        {
            w.WritePropertyName(name);
            value.Write(w);
        }
        w.WriteEndObject();
    }

    internal static CloudValue Read(JsonElement e)
    {
        var kind = e.GetProperty("kind").GetString();
        // The value may be left out for the kind "null", which ignores it. For the other known
        // kinds the default element makes the getters throw InvalidOperationException.
        var v = e.TryGetProperty("value", out var value) ? value : default;
        // Integers and doubles are accepted as JSON numbers or as strings, although Write uses
        // strings only for non-finite doubles. Decoded bytes go straight to the constructor: the
        // array is new and no one else holds it, so the copy made by Of isn't needed.
        return kind switch
        {
            "null" => Null,
            "bool" => Of(v.GetBoolean()),
            "integer" => Of(v.ValueKind == JsonValueKind.String ? long.Parse(v.GetString()!, CultureInfo.InvariantCulture) : v.GetInt64()),
            "double" => Of(v.ValueKind == JsonValueKind.String
                ? v.GetString() switch
                {
                    "NaN" => double.NaN,
                    "Infinity" => double.PositiveInfinity,
                    "-Infinity" => double.NegativeInfinity,
                    var s => double.Parse(s!, CultureInfo.InvariantCulture),
                }
                : v.GetDouble()),
            "string" => Of(v.GetString()!),
            "timestamp" => Of(DateTimeOffset.Parse(v.GetString()!, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind)),
            "bytes" => new CloudValue(CloudValueKind.Bytes, v.GetBytesFromBase64()),
            "array" => Of(v.EnumerateArray().Select(Read)),
            "map" => Of(ReadFields(v)),
            _ => throw new FormatException($"Unknown value kind \"{kind}\"."),
        };
    }

    /// <summary>
    /// Reverses WriteFields, keeping the order and any repeated names. ToList forces the reading
    /// now, while the JSON document behind the element is still open.
    /// </summary>
    internal static List<KeyValuePair<string, CloudValue>> ReadFields(JsonElement map) =>
        map.EnumerateObject().Select(p => KeyValuePair.Create(p.Name, Read(p.Value))).ToList();
}
