using OrbitMerge.Engine;

namespace OrbitMerge.Game.Persistence;

/// <summary>EasyJson: whole-file reads and writes of the records' JSON in the running world's data folder.</summary>
public static class EasyJson
{
    public static void SaveJsonToFile(object record, bool encrypt) => Store.Save(record, encrypt);

    public static Task SaveJsonToFileAsync(object record, bool encrypt, Action? callback) => Store.SaveAsync(record, encrypt, callback);

    /// <summary>The record from its file; none when there is no file (or it was set aside as unreadable).</summary>
    public static T? GetJsonToFile<T>(bool encrypt) where T : class, new() => Store.Read<T>(encrypt);

    public static void DeleteFile(string path)
    {
        if (File.Exists(path)) File.Delete(path);
    }

    /// <summary>
    /// A full reset of the player's progress: both record files and every settings key go,
    /// and the records in memory are forgotten too, so the next use starts fresh instead of
    /// writing the old progress straight back.
    /// </summary>
    public static void DeleteDataBase()
    {
        var registry = RunRecords.Current;
        registry.SaveStore.Delete(typeof(GamePlayDB));
        registry.SaveStore.Delete(typeof(MoneyDB));
        registry.ForgetRecords();
        World.Current.Settings.DeleteAll();
    }

    private static SaveStore Store => RunRecords.Current.SaveStore;
}
