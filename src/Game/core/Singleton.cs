using OrbitMerge.Engine;
using OrbitMerge.Engine.Scene;

namespace OrbitMerge.Game.Core;

/// <summary>
/// Base of every scene manager. <see cref="Instance"/> finds the scene's component of class
/// T, or creates one on a new object kept across loads when the scene has none, so managers
/// never depend on the order in which the scene creates them. The cache lives in the
/// world's <see cref="GameRegistry"/>, not in a static.
/// </summary>
public abstract class Singleton<T> : Component where T : Singleton<T>, new()
{
    /// <summary>The manager of the running world; none once the application is quitting.</summary>
    public static T? Instance
    {
        get
        {
            var world = World.Current;
            var last = s_last;
            var slot = last is not null && ReferenceEquals(last.m_World, world) ? last : RememberSlot(world);
            if (slot.m_ShuttingDown || world.IsQuitting)
            {
                world.Log.Warning("[Singleton] Instance '" + typeof(T).Name + "' already destroyed. Returning null.");
                return null;
            }
            // Managers are asked for many times a frame; a live cached one needs no lock.
            var known = slot.m_Instance;
            if (known.Exists()) return known;
            lock (slot.m_Lock)
            {
                // After a scene reload the cached component is destroyed: look again.
                if (!slot.m_Instance.Exists())
                {
                    slot.m_Instance = world.FindFirst<T>();
                    if (slot.m_Instance is null)
                    {
                        var go = world.CreateObject(typeof(T).Name + " (Singleton)");
                        slot.m_Instance = go.AddComponent<T>();
                        world.KeepAcrossLoads(go);
                    }
                }
                return slot.m_Instance;
            }
        }
    }

    // The slot asked for last, by any thread: the registry's lookup takes a lock. A slot names
    // its world, so a thread running another world (tests run worlds side by side) sees that
    // it is not its own and looks its own up; a plain static is read faster than a
    // thread-static, and the game runs one world.
    private static SingletonSlot<T>? s_last;

    private static SingletonSlot<T> RememberSlot(World world)
    {
        var slot = GameRegistry.Of(world).SingletonSlot<T>();
        slot.m_World = world;
        s_last = slot;
        return slot;
    }

    /// <summary>Late requests while quitting get none instead of creating objects.</summary>
    protected override void OnApplicationQuit()
    {
        GameRegistry.Of(World).SingletonSlot<T>().m_ShuttingDown = true;
    }
}
