using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;

namespace OrbitMerge.Game.Persistence;

/// <summary>
/// Copies a record's written fields into another instance of its class: numbers, flags and
/// texts by value, the lists into the copy's own lists. The end of a frame copies a changed
/// record (well under a microsecond for a full field) and the record writer turns the copy
/// into text on its own thread, so the frame never formats the floats of a record.
/// The copy holds exactly the values the text would have been made from at that moment.
/// The game's own records copy themselves (<see cref="IRecordFields"/>); any other record class
/// gets a copier compiled on first use.
/// </summary>
internal static class RecordCopy
{
    private static readonly ConcurrentDictionary<Type, Action<object, object>?> Copiers = new();

    /// <summary>
    /// The copier of a record class, or none when one of its fields is of a type records cannot
    /// store (such a record is turned into text on the frame thread, where the write fails as
    /// it always has).
    /// </summary>
    public static Action<object, object>? For(Type type) => Copiers.GetOrAdd(type, static t =>
        typeof(IRecordFields).IsAssignableFrom(t) ? static (from, into) => ((IRecordFields)from).CopyFieldsTo(into) : Compile(t));

    /// <summary>A fresh instance of the record class, its lists its own.</summary>
    public static object Create(Type type) => Activator.CreateInstance(type)!;

    private static Action<object, object>? Compile(Type type)
    {
        var from = Expression.Parameter(typeof(object), "from");
        var into = Expression.Parameter(typeof(object), "into");
        var src = Expression.Variable(type, "src");
        var dst = Expression.Variable(type, "dst");
        var body = new List<Expression>
        {
            Expression.Assign(src, Expression.Convert(from, type)),
            Expression.Assign(dst, Expression.Convert(into, type)),
        };
        foreach (var f in RecordJson.Fields(type))
        {
            var s = Expression.Field(src, f);
            var d = Expression.Field(dst, f);
            var t = f.FieldType;
            if (t == typeof(int) || t == typeof(long) || t == typeof(float) || t == typeof(double) || t == typeof(bool) || t == typeof(string))
                body.Add(Expression.Assign(d, s));
            else if (t == typeof(List<int>) || t == typeof(List<float>) || t == typeof(List<Vector3>))
            {
                var copyList = typeof(RecordCopy).GetMethod(nameof(CopyList), BindingFlags.NonPublic | BindingFlags.Static)!
                    .MakeGenericMethod(t.GetGenericArguments()[0]);
                body.Add(Expression.Assign(d, Expression.Call(copyList, s, d)));
            }
            else return null;
        }
        var block = Expression.Block([src, dst], body);
        var copier = Expression.Lambda<Action<object, object>>(block, from, into).Compile();
        // The writer thread turns copies into text; its field writers are compiled here, on the
        // first hand-over, so that the first write is not the long one a kill could catch.
        RecordJson.WriterOf(type);
        return copier;
    }

    // The copy keeps its own list from one write to the next, so copying allocates nothing once
    // the list has grown to the field's size.
    internal static List<T>? CopyList<T>(List<T>? from, List<T>? into)
    {
        if (from is null) return null;
        if (into is null || ReferenceEquals(into, from)) into = new List<T>(from.Count);
        into.Clear();
        into.AddRange(from);
        return into;
    }
}

/// <summary>
/// A record that writes and copies its own fields, in field order, instead of through code
/// compiled from its fields at start-up (compiling the two game records' writers and copiers took
/// tens of milliseconds of every start). A test holds each one to the compiled form, field by field.
/// </summary>
internal interface IRecordFields
{
    /// <summary>Writes every public field as a member, in field order (<see cref="RecordJson.Member(System.Text.Json.Utf8JsonWriter, System.Text.Json.JsonEncodedText, int)"/>).</summary>
    void WriteFields(System.Text.Json.Utf8JsonWriter w);

    /// <summary>Copies every public field into <paramref name="into"/>, a record of the same class; lists into its own lists.</summary>
    void CopyFieldsTo(object into);
}
