using OrbitMerge.Engine.Scene;
using OrbitMerge.Game.Core;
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
        var registry = GameRegistry.Of(World);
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
        GameRegistry.Of(World).ServiceInitLogged = true;
    }

    private void OnConfigLoaded()
    {
        if (_service is null) return;
        CopyPass(_service, DPManager.Instance ?? DPManager.CodeDefaults, World.Settings);
        GameRegistry.Of(World).RemoteConfigCopied = true;
    }

    /// <summary>
    /// Every requested row gets the remote value, with the field as the default, under its
    /// store key; "isNewPlanetImproveRWActive" always receives 0; "BannerActive" is reset to 0 so the
    /// banner is requested once after each load. Values are stored as received.
    /// </summary>
    public static void CopyPass(IAnalyticsService remote, DPManager defaults, Engine.Storage.ISettingsStore store)
    {
        foreach (var row in TuningTable.Rows)
        {
            if (row.RemoteKey is not { } key) continue;
            switch (row.Kind)
            {
                case TuningKind.Int:
                    var i = remote.GetRemoteInt(key, row.IntDefault(defaults));
                    store.SetInt(row.StoreKey, row.AlwaysZero ? 0 : i);
                    break;
                case TuningKind.Float:
                    store.SetFloat(row.StoreKey, remote.GetRemoteFloat(key, row.FloatDefault(defaults)));
                    break;
                default:
                    store.SetString(row.StoreKey, remote.GetRemoteString(key, row.StringDefault(defaults)));
                    break;
            }
        }
        store.SetInt(TuningTable.BannerActiveKey, 0);
    }
}
