using System.Globalization;
using OrbitMerge.Engine.Scene;
using OrbitMerge.Services.Analytics;

namespace OrbitMerge.Game.Persistence;

/// <summary>
/// Copies the remote tuning values (or the code defaults where the remote side has none) into
/// the settings store each time the service reports a loaded configuration. Readers then pick
/// the new values up at their next read.
/// </summary>
public sealed class RemoteConfigLoader : Component
{
    private IAnalyticsService? _service;

    protected override void OnEnable()
    {
        _service = World.GetService<IAnalyticsService>();
        if (_service is null) return;
        _service.Initialized += OnServiceInitialized;
        _service.ConfigLoaded += OnConfigLoaded;
        // The service may have started and loaded its configuration before this scene existed
        // (during the start scene); neither the line nor the copy of that load may be lost.
        var registry = RunRecords.Of(World);
        if (_service.IsInitialized && !registry.ServiceInitLogged) OnServiceInitialized();
        if (_service.IsConfigLoaded && !registry.RemoteConfigCopied) OnConfigLoaded();
    }

    protected override void OnDisable()
    {
        if (_service is null) return;
        _service.Initialized -= OnServiceInitialized;
        _service.ConfigLoaded -= OnConfigLoaded;
        _service = null;
    }

    private void OnServiceInitialized()
    {
        World.Log.Info("Tollan SDK Initialized");
        RunRecords.Of(World).ServiceInitLogged = true;
    }

    private void OnConfigLoaded()
    {
        if (_service is null) return;
        CopyPass(_service, DPManager.Instance ?? DPManager.CodeDefaults, World.Settings, World.Log);
        RunRecords.Of(World).RemoteConfigCopied = true;
    }

    /// <summary>
    /// Every requested row gets the remote value, with the field as the default, under its
    /// store key; "isNewPlanetImproveRWActive" always receives 0; "BannerActive" is reset to 0 so the
    /// banner is requested once after each load. A value outside its row's range (a list with a
    /// piece outside it) is not stored: the default takes its place, with one warning naming
    /// the key and the value, so a bad remote value cannot outlive the run that received it.
    /// </summary>
    public static void CopyPass(IAnalyticsService remote, DPManager defaults, Engine.Storage.ISettingsStore store, Engine.Diagnostics.Log log)
    {
        foreach (var row in TuningTable.Rows)
        {
            if (row.RemoteKey is not { } key) continue;
            switch (row.Kind)
            {
                case TuningKind.Int:
                    var fallbackInt = row.IntDefault(defaults);
                    var i = remote.GetRemoteInt(key, fallbackInt);
                    if (!row.Accepts(i)) i = Refused(log, key, row, i.ToString(CultureInfo.InvariantCulture), fallbackInt);
                    store.SetInt(row.StoreKey, row.AlwaysZero ? 0 : i);
                    break;
                case TuningKind.Float:
                    var fallbackFloat = row.FloatDefault(defaults);
                    var f = remote.GetRemoteFloat(key, fallbackFloat);
                    if (!row.Accepts(f)) f = Refused(log, key, row, f.ToString(CultureInfo.InvariantCulture), fallbackFloat);
                    store.SetFloat(row.StoreKey, f);
                    break;
                default:
                    var fallbackText = row.StringDefault(defaults);
                    var text = remote.GetRemoteString(key, fallbackText);
                    if (row.ListProblem(text) is { } problem)
                    {
                        log.Warning($"Remote value \"{key}\" = '{Shorten(text)}' is refused ({problem}); using the default '{fallbackText}'.");
                        text = fallbackText;
                    }
                    store.SetString(row.StoreKey, text);
                    break;
            }
        }
        store.SetInt(TuningTable.BannerActiveKey, 0);
    }

    private static T Refused<T>(Engine.Diagnostics.Log log, string key, TuningRow row, string value, T fallback) where T : IFormattable
    {
        log.Warning($"Remote value \"{key}\" = {value} is outside {row.Range}; using the default {fallback.ToString(null, CultureInfo.InvariantCulture)}.");
        return fallback;
    }

    private static string Shorten(string text) => text.Length <= 120 ? text : text[..120] + "...";
}
