using System.Globalization;
using System.Text.Json;

namespace OrbitMerge.Services.Analytics;

/// <summary>
/// One loaded remote configuration: key to a string, number or bool, read with typed getters
/// that fall back to the caller's default. Numbers and number texts are read with the
/// invariant culture, so "0.5" means the same on every machine.
/// </summary>
public sealed class RemoteConfig
{
    private readonly Dictionary<string, JsonElement> _values;

    private RemoteConfig(Dictionary<string, JsonElement> values) => _values = values;

    public static RemoteConfig Empty { get; } = new(new Dictionary<string, JsonElement>(StringComparer.Ordinal));

    public IReadOnlyCollection<string> Keys => _values.Keys;

    public bool Has(string key) => _values.ContainsKey(key);

    /// <summary>
    /// Parses a JSON object. False with a reason when the text is not one; members that are
    /// not a string, number or bool are left out and named in <paramref name="skipped"/>.
    /// </summary>
    public static bool TryParse(string text, out RemoteConfig config, out string? problem, out IReadOnlyList<string> skipped)
    {
        config = Empty;
        skipped = Array.Empty<string>();
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            problem = e.Message;
            return false;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                problem = $"expected a JSON object of key to value, found {doc.RootElement.ValueKind.ToString().ToLowerInvariant()}";
                return false;
            }
            var values = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
            var left = new List<string>();
            foreach (var member in doc.RootElement.EnumerateObject())
            {
                if (member.Value.ValueKind is JsonValueKind.String or JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False)
                    values[member.Name] = member.Value.Clone();
                else left.Add(member.Name);
            }
            config = new RemoteConfig(values);
            skipped = left;
            problem = null;
            return true;
        }
    }

    public bool TryGetString(string key, out string value)
    {
        value = "";
        if (!_values.TryGetValue(key, out var e)) return false;
        value = e.ValueKind switch
        {
            JsonValueKind.String => e.GetString() ?? "",
            JsonValueKind.True => "true",
            JsonValueKind.False => "false",
            _ => e.GetRawText(), // a number as it was written
        };
        return true;
    }

    /// <summary>Null when the key is missing; otherwise whether the value reads as an int.</summary>
    public bool? TryGetInt(string key, out int value)
    {
        value = 0;
        if (!_values.TryGetValue(key, out var e)) return null;
        switch (e.ValueKind)
        {
            case JsonValueKind.Number:
                if (e.TryGetInt32(out value)) return true;
                // 4.0 is an int; 4.5 and 1e12 are not.
                if (e.TryGetDouble(out var d) && d == Math.Floor(d) && d is >= int.MinValue and <= int.MaxValue) { value = (int)d; return true; }
                return false;
            case JsonValueKind.String:
                return int.TryParse(e.GetString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
            case JsonValueKind.True: value = 1; return true;
            case JsonValueKind.False: value = 0; return true;
            default: return false;
        }
    }

    public bool? TryGetFloat(string key, out float value)
    {
        value = 0;
        if (!_values.TryGetValue(key, out var e)) return null;
        switch (e.ValueKind)
        {
            case JsonValueKind.Number:
                value = (float)e.GetDouble();
                return float.IsFinite(value);
            case JsonValueKind.String:
                return float.TryParse(e.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);
            case JsonValueKind.True: value = 1; return true;
            case JsonValueKind.False: value = 0; return true;
            default: return false;
        }
    }

    public bool? TryGetBool(string key, out bool value)
    {
        value = false;
        if (!_values.TryGetValue(key, out var e)) return null;
        switch (e.ValueKind)
        {
            case JsonValueKind.True: value = true; return true;
            case JsonValueKind.False: value = false; return true;
            case JsonValueKind.Number:
                if (!e.TryGetDouble(out var d)) return false;
                value = d != 0;
                return true;
            case JsonValueKind.String:
                var s = e.GetString()?.Trim();
                if (bool.TryParse(s, out value)) return true;
                if (s == "1") { value = true; return true; }
                if (s == "0") { value = false; return true; }
                return false;
            default: return false;
        }
    }
}
