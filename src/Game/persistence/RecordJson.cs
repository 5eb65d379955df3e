using System.Buffers;
using System.Collections.Concurrent;
using System.Numerics;
using System.Linq.Expressions;
using System.Reflection;
using System.Text;
using System.Text.Json;

namespace OrbitMerge.Game.Persistence;

/// <summary>
/// The text form of a record: one JSON object, one member per public instance field in
/// declared order, no white space. Floats are written in their shortest form that reads
/// back to the same float. Reading starts from the record's initial values and takes every
/// member it knows; unknown members are ignored and missing ones keep their initial value.
/// </summary>
internal static class RecordJson
{
    /// <summary>A name as the writer takes it, encoded once.</summary>
    internal static JsonEncodedText Name(string name) => JsonEncodedText.Encode(name);

    private static readonly JsonWriterOptions WriterOptions = new() { Indented = false };

    // The money record is written on every income tick; look its fields up once.
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();

    public static IReadOnlyList<FieldInfo> Fields(Type type) => FieldCache.GetOrAdd(type, static t =>
        t.GetFields(BindingFlags.Public | BindingFlags.Instance)
            // Metadata order is declaration order; reflection's own order is not promised.
            .OrderBy(f => f.DeclaringType == t ? 1 : 0).ThenBy(f => f.MetadataToken)
            .ToArray());

    public static string Write(object record)
    {
        var buffer = new ArrayBufferWriter<byte>(512);
        using (var w = new Utf8JsonWriter(buffer, WriterOptions))
            Write(w, record);
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>A writer for <see cref="Write(Utf8JsonWriter, object)"/>; reset it onto each new buffer.</summary>
    public static Utf8JsonWriter CreateWriter(IBufferWriter<byte> buffer) => new(buffer, WriterOptions);

    /// <summary>
    /// Writes the record's JSON through <paramref name="w"/> and flushes it. The members are
    /// written by a method compiled once per record class, so writing boxes nothing: the money
    /// record is written many times a second.
    /// </summary>
    public static void Write(Utf8JsonWriter w, object record)
    {
        w.WriteStartObject();
        if (record is IRecordFields own) own.WriteFields(w);
        else WriterOf(record.GetType())(w, record);
        w.WriteEndObject();
        w.Flush();
    }

    private static readonly ConcurrentDictionary<Type, Action<Utf8JsonWriter, object>> RecordWriters = new();

    /// <summary>The compiled writer of a record class's members (compiled on first use).</summary>
    internal static Action<Utf8JsonWriter, object> WriterOf(Type type) => RecordWriters.GetOrAdd(type, CompileWriter);

    /// <summary>
    /// (w, record) => { var r = (T)record; w.WritePropertyName(name1); WriteMember(w, r.field1); ... }:
    /// one method for the whole record, compiled in one go (compiling costs mostly per method).
    /// </summary>
    private static Action<Utf8JsonWriter, object> CompileWriter(Type type)
    {
        var writer = Expression.Parameter(typeof(Utf8JsonWriter), "w");
        var record = Expression.Parameter(typeof(object), "record");
        var r = Expression.Variable(type, "r");
        var writeName = typeof(Utf8JsonWriter).GetMethod(nameof(Utf8JsonWriter.WritePropertyName), [typeof(JsonEncodedText)])!;
        var writeValue = typeof(RecordJson).GetMethod(nameof(WriteValue), BindingFlags.NonPublic | BindingFlags.Static)!;
        var body = new List<Expression> { Expression.Assign(r, Expression.Convert(record, type)) };
        foreach (var f in Fields(type))
        {
            body.Add(Expression.Call(writer, writeName, Expression.Constant(JsonEncodedText.Encode(f.Name))));
            var value = Expression.Field(r, f);
            var member = typeof(RecordJson).GetMethod(nameof(WriteMember), BindingFlags.NonPublic | BindingFlags.Static, [typeof(Utf8JsonWriter), f.FieldType]);
            // A type records cannot store fails when the record is written, as it always has.
            body.Add(member is not null
                ? Expression.Call(member, writer, value)
                : Expression.Call(writeValue, writer, Expression.Convert(value, typeof(object)), Expression.Constant(f)));
        }
        return Expression.Lambda<Action<Utf8JsonWriter, object>>(Expression.Block([r], body), writer, record).Compile();
    }

    // The members a record that writes its own fields (IRecordFields) writes: name, then value,
    // exactly as the compiled writer does.
    internal static void Member(Utf8JsonWriter w, JsonEncodedText name, int value) { w.WritePropertyName(name); WriteMember(w, value); }
    internal static void Member(Utf8JsonWriter w, JsonEncodedText name, float value) { w.WritePropertyName(name); WriteMember(w, value); }
    internal static void Member(Utf8JsonWriter w, JsonEncodedText name, bool value) { w.WritePropertyName(name); WriteMember(w, value); }
    internal static void Member(Utf8JsonWriter w, JsonEncodedText name, List<int>? value) { w.WritePropertyName(name); WriteMember(w, value); }
    internal static void Member(Utf8JsonWriter w, JsonEncodedText name, List<Vector3>? value) { w.WritePropertyName(name); WriteMember(w, value); }

    private static void WriteMember(Utf8JsonWriter w, int i) => w.WriteNumberValue(i);
    private static void WriteMember(Utf8JsonWriter w, long l) => w.WriteNumberValue(l);
    private static void WriteMember(Utf8JsonWriter w, float x) => WriteFloat(w, x);
    private static void WriteMember(Utf8JsonWriter w, double d) => w.WriteNumberValue(double.IsFinite(d) ? d : 0d);
    private static void WriteMember(Utf8JsonWriter w, bool b) => w.WriteBooleanValue(b);

    private static void WriteMember(Utf8JsonWriter w, string? s)
    {
        if (s is null) w.WriteNullValue();
        else w.WriteStringValue(s);
    }

    private static void WriteMember(Utf8JsonWriter w, List<int>? ints)
    {
        if (ints is null) { w.WriteNullValue(); return; }
        w.WriteStartArray();
        foreach (var i in ints) w.WriteNumberValue(i);
        w.WriteEndArray();
    }

    private static void WriteMember(Utf8JsonWriter w, List<float>? floats)
    {
        if (floats is null) { w.WriteNullValue(); return; }
        w.WriteStartArray();
        foreach (var x in floats) WriteFloat(w, x);
        w.WriteEndArray();
    }

    private static void WriteMember(Utf8JsonWriter w, List<Vector3>? vectors)
    {
        if (vectors is null) { w.WriteNullValue(); return; }
        w.WriteStartArray();
        foreach (var v in vectors)
        {
            w.WriteStartObject();
            w.WritePropertyName("x"); WriteFloat(w, v.X);
            w.WritePropertyName("y"); WriteFloat(w, v.Y);
            w.WritePropertyName("z"); WriteFloat(w, v.Z);
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }

    /// <summary>Fills <paramref name="record"/> from the text; throws <see cref="JsonException"/> when it is not a JSON object.</summary>
    public static void Read(string json, object record, Action<string> warn)
    {
        using var doc = JsonDocument.Parse(json);
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
            throw new JsonException($"expected a JSON object, found {doc.RootElement.ValueKind}");
        foreach (var f in Fields(record.GetType()))
        {
            if (!doc.RootElement.TryGetProperty(f.Name, out var e)) continue;
            if (TryRead(e, f.FieldType, out var value)) f.SetValue(record, value);
            else if (Oversized(e, f.FieldType))
                throw new RecordDamagedException($"member \"{f.Name}\" holds a number too large for a {Describe(f.FieldType)}: {Shorten(e.GetRawText())}");
            else warn($"member \"{f.Name}\" is not a {Describe(f.FieldType)} ({e.ValueKind}); keeping {f.GetValue(record) ?? "none"}");
        }
    }

    private static void WriteValue(Utf8JsonWriter w, object? value, FieldInfo f)
    {
        if (value is not null)
            throw new NotSupportedException($"Record field {f.DeclaringType?.Name}.{f.Name} has type {f.FieldType.Name}, which records cannot store.");
        w.WriteNullValue();
    }

    // JSON has no NaN or infinity; a balance that overflowed keeps the largest finite value
    // rather than making the whole file unreadable.
    private static void WriteFloat(Utf8JsonWriter w, float x) =>
        w.WriteNumberValue(float.IsNaN(x) ? 0f : float.IsPositiveInfinity(x) ? float.MaxValue : float.IsNegativeInfinity(x) ? float.MinValue : x);

    private static bool TryRead(JsonElement e, Type type, out object? value)
    {
        value = null;
        if (type == typeof(int)) { if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var i)) { value = i; return true; } return false; }
        if (type == typeof(long)) { if (e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out var l)) { value = l; return true; } return false; }
        if (type == typeof(float)) { if (TryFloat(e, out var x)) { value = x; return true; } return false; }
        if (type == typeof(double)) { if (e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out var d)) { value = d; return true; } return false; }
        if (type == typeof(bool))
        {
            if (e.ValueKind is JsonValueKind.True or JsonValueKind.False) { value = e.GetBoolean(); return true; }
            return false;
        }
        if (type == typeof(string)) { if (e.ValueKind == JsonValueKind.String) { value = e.GetString(); return true; } return false; }
        if (e.ValueKind != JsonValueKind.Array) return false;
        if (type == typeof(List<int>))
        {
            var list = new List<int>(e.GetArrayLength());
            foreach (var item in e.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.Number || !item.TryGetInt32(out var i)) return false;
                list.Add(i);
            }
            value = list;
            return true;
        }
        if (type == typeof(List<float>))
        {
            var list = new List<float>(e.GetArrayLength());
            foreach (var item in e.EnumerateArray())
            {
                if (!TryFloat(item, out var x)) return false;
                list.Add(x);
            }
            value = list;
            return true;
        }
        if (type == typeof(List<Vector3>))
        {
            var list = new List<Vector3>(e.GetArrayLength());
            foreach (var item in e.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.Object) return false;
                // A missing coordinate reads as 0, as a fresh vector would have it.
                float x = 0, y = 0, z = 0;
                if (item.TryGetProperty("x", out var ex) && !TryFloat(ex, out x)) return false;
                if (item.TryGetProperty("y", out var ey) && !TryFloat(ey, out y)) return false;
                if (item.TryGetProperty("z", out var ez) && !TryFloat(ez, out z)) return false;
                list.Add(new Vector3(x, y, z));
            }
            value = list;
            return true;
        }
        return false;
    }

    // A number beyond its field's range is no value the game wrote (it writes the largest float
    // in place of an overflow): reading it as the initial value would silently lose a balance.
    private static bool Oversized(JsonElement e, Type type)
    {
        if (type == typeof(List<int>) || type == typeof(List<float>))
        {
            if (e.ValueKind != JsonValueKind.Array) return false;
            var item = type == typeof(List<int>) ? typeof(int) : typeof(float);
            foreach (var x in e.EnumerateArray())
                if (Oversized(x, item)) return true;
            return false;
        }
        if (type == typeof(List<Vector3>))
        {
            if (e.ValueKind != JsonValueKind.Array) return false;
            foreach (var v in e.EnumerateArray())
            {
                if (v.ValueKind != JsonValueKind.Object) continue;
                foreach (var c in v.EnumerateObject())
                    if (Oversized(c.Value, typeof(float))) return true;
            }
            return false;
        }
        if (e.ValueKind != JsonValueKind.Number) return false;
        // double.Parse gives infinity for 1e309 where the reader's own getters refuse it.
        if (!double.TryParse(e.GetRawText(), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var d)) return true;
        if (type == typeof(float)) return !float.IsFinite((float)d);
        if (type == typeof(int)) return d < int.MinValue || d > int.MaxValue;
        if (type == typeof(long)) return d < long.MinValue || d > long.MaxValue;
        if (type == typeof(double)) return !double.IsFinite(d);
        return false;
    }

    private static string Shorten(string raw) => raw.Length <= 40 ? raw : raw[..40] + "...";

    private static bool TryFloat(JsonElement e, out float x)
    {
        x = 0;
        return e.ValueKind == JsonValueKind.Number && e.TryGetSingle(out x) && float.IsFinite(x);
    }

    private static string Describe(Type t) => t == typeof(List<Vector3>) ? "list of vectors" : t == typeof(List<int>) ? "list of integers" : t.Name;
}
