/*
 * Turns the figures of a finished run into one indented JSON object and puts it on disk. Write
 * calls ToJson, which writes the fixed host figures and then whatever name and value pairs the
 * world's report yields, choosing the JSON form by each value's runtime type. Failures to write
 * are not handled here: they reach AppRunner, which prints them and makes the exit code 1.
 */
using System.Text;
using System.Text.Json;
using OrbitMerge.Engine;

namespace OrbitMerge.App;

/// <summary>What the host measured; the world adds its own figures.</summary>
public sealed record RunFigures(
    int Frames,
    double GameSeconds,
    double WallSeconds,
    double FrameMeanMs,
    double FrameP99Ms,
    double? UpdateMeanMs,
    double? UpdateP99Ms,
    double? DrawMeanMs,
    double? DrawP99Ms,
    long ManagedBytesAllocated,
    int Errors,
    int Warnings);

/// <summary>Writes the --report JSON: the host's figures first, then every figure of the world's report.</summary>
public static class RunReportWriter
{
    /// <summary>
    /// A null world leaves just the host's figures.
    /// </summary>
    public static string ToJson(RunFigures f, World? world)
    {
        using var stream = new MemoryStream();
        // The inner block ends before the stream is read because disposing the writer flushes its
        // buffer; read earlier, the text could be cut short.
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("frames", f.Frames);
            w.WriteNumber("gameSeconds", Round(f.GameSeconds));
            w.WriteNumber("wallSeconds", Round(f.WallSeconds));
            w.WriteNumber("frameMeanMs", Round(f.FrameMeanMs));
            w.WriteNumber("frameP99Ms", Round(f.FrameP99Ms));
            WriteOptional(w, "updateMeanMs", f.UpdateMeanMs);
            WriteOptional(w, "updateP99Ms", f.UpdateP99Ms);
            WriteOptional(w, "drawMeanMs", f.DrawMeanMs);
            WriteOptional(w, "drawP99Ms", f.DrawP99Ms);
            w.WriteNumber("managedBytesAllocated", f.ManagedBytesAllocated);
            w.WriteNumber("errors", f.Errors);
            w.WriteNumber("warnings", f.Warnings);
            // These names share one object with those above and the writer does not look for
            // duplicates, so a report entry needs a name of its own.
            if (world is not null)
                foreach (var (name, value) in world.Report.Read())
                    WriteValue(w, name, value);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>Writes beside the target and renames over it, so a reader never sees half a report.</summary>
    public static void Write(string path, RunFigures figures, World? world)
    {
        // Made absolute first, so that a bare "report.json" also has a folder to create and to
        // hold the temporary file.
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(folder);
        var temp = Path.Combine(folder, "." + Path.GetFileName(full) + ".tmp");
        // The text is complete before the file is opened, so a failure in ToJson leaves the disk
        // untouched. A leftover .report.json.tmp is simply overwritten.
        File.WriteAllText(temp, ToJson(figures, world));
        File.Move(temp, full, overwrite: true);
    }

    /// <summary>
    /// Four decimals: 16.666667 becomes 16.6667. NaN and infinity become 0, since WriteNumber
    /// throws on them.
    /// </summary>
    private static double Round(double v) => double.IsFinite(v) ? Math.Round(v, 4) : 0;

    /// <summary>
    /// A missing figure leaves its name out altogether instead of writing null, as with the draw
    /// times of a run that drew nothing.
    /// </summary>
    private static void WriteOptional(Utf8JsonWriter w, string name, double? v)
    {
        if (v is double d) w.WriteNumber(name, Round(d));
    }

    private static void WriteValue(Utf8JsonWriter w, string name, object? value)
    {
        switch (value)
        {
            case null: w.WriteNull(name); break;
            case bool b: w.WriteBoolean(name, b); break;
            case string s: w.WriteString(name, s); break;
            case int or long or short or byte or uint or ulong or ushort or sbyte:
                w.WriteNumber(name, Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture)); break;
            // Written as a float to keep its short form: 0.1f gives 0.1, where widening to double
            // would give 0.10000000149011612. Only NaN and the infinities fall to the next case,
            // so the order matters.
            case float fl when float.IsFinite(fl): w.WriteNumber(name, fl); break;
            case float fl: WriteFloating(w, name, fl); break;
            case double d: WriteFloating(w, name, d); break;
            case decimal m: w.WriteNumber(name, m); break;
            default:
                // Serialize writes a bare value, so the name has to go out first.
                w.WritePropertyName(name);
                try { JsonSerializer.Serialize(w, value, value.GetType()); }
                catch (Exception) { w.WriteStringValue(value.ToString()); }
                break;
        }
    }

    // JSON has no NaN or infinity; a figure that became one is still worth seeing.
    private static void WriteFloating(Utf8JsonWriter w, string name, double v)
    {
        // Unlike Round, this keeps the odd value visible, as the string "NaN" for example; the
        // invariant culture spells it alike on all machines.
        if (double.IsFinite(v)) w.WriteNumber(name, v);
        else w.WriteString(name, v.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
}
