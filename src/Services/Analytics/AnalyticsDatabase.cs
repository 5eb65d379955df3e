using System.Globalization;
using Microsoft.Data.Sqlite;

namespace OrbitMerge.Services.Analytics;

/// <summary>One event as the events database holds it.</summary>
public sealed record StoredEvent(long Id, DateTime TimeUtc, string Kind, string Name, int? Level, string? Parameters);

/// <summary>Events of one name and kind: how many, the first and last time, the lowest and highest level value.</summary>
public sealed record EventSummary(string Kind, string Name, int Count, DateTime First, DateTime Last, int? LowestLevel, int? HighestLevel);

/// <summary>
/// Reads the events database that <see cref="LocalAnalyticsService"/> writes, without ever
/// changing it: opened read-only, so a missing file is not created and a running game's
/// writes go on beside the reader.
/// </summary>
public static class AnalyticsDatabase
{
    /// <summary>Every event in the order written; a missing, unreadable or foreign file gives the reason instead.</summary>
    public static bool TryReadAll(string path, out List<StoredEvent> events, out string problem)
    {
        events = new List<StoredEvent>();
        problem = "";
        if (!File.Exists(path))
        {
            problem = $"there is no events database at '{path}'";
            return false;
        }
        try
        {
            var builder = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadOnly, Pooling = false };
            using var connection = new SqliteConnection(builder.ToString());
            connection.Open();
            using var cmd = connection.CreateCommand();
            cmd.CommandText = "SELECT id, time, kind, name, level, parameters FROM events ORDER BY id;";
            using var reader = cmd.ExecuteReader();
            while (reader.Read())
            {
                var timeText = reader.IsDBNull(1) ? "" : reader.GetString(1);
                if (!DateTime.TryParse(timeText, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var time))
                    time = DateTime.MinValue;
                events.Add(new StoredEvent(
                    reader.GetInt64(0),
                    time,
                    reader.IsDBNull(2) ? "" : reader.GetString(2),
                    reader.IsDBNull(3) ? "" : reader.GetString(3),
                    reader.IsDBNull(4) ? null : (int)Math.Clamp(reader.GetInt64(4), int.MinValue, int.MaxValue),
                    reader.IsDBNull(5) ? null : reader.GetString(5)));
            }
            return true;
        }
        catch (SqliteException e)
        {
            events.Clear();
            problem = $"'{path}' is not a readable events database ({e.Message})";
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidCastException or FormatException)
        {
            events.Clear();
            problem = $"'{path}' cannot be read ({e.Message})";
            return false;
        }
    }

    /// <summary>The events grouped by kind and name, most frequent first, then by name.</summary>
    public static List<EventSummary> Summarise(IEnumerable<StoredEvent> events) =>
        events.GroupBy(e => (e.Kind, e.Name))
            .Select(g => new EventSummary(g.Key.Kind, g.Key.Name, g.Count(), g.Min(e => e.TimeUtc), g.Max(e => e.TimeUtc),
                g.Min(e => e.Level), g.Max(e => e.Level)))
            .OrderByDescending(s => s.Count).ThenBy(s => s.Name, StringComparer.Ordinal).ThenBy(s => s.Kind, StringComparer.Ordinal)
            .ToList();
}
