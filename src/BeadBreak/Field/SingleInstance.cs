/*
 * Keeps one live component of a type recorded per host: Register claims the place or destroys the
 * newcomer's object, and Clear gives it up.
 */
using BeadBreak.Platform;

namespace BeadBreak.Field;

/// <summary>The one-instance-per-host rule of the field's managers, kept here until the shared one exists.</summary>
internal static class SingleInstance
{
    public static bool Register<T>(T candidate) where T : Component
    {
        var host = candidate.Host;
        var recorded = host.GetSingleton<T>();
        // A recorded component whose object is gone counts as vacant.
        if (recorded is null || !recorded.GameObject.Exists)
        {
            host.SetSingleton(candidate);
            return true;
        }
        host.Log.Warning("A singleton can only be instantiated once!");
        candidate.GameObject.Destroy();
        return false;
    }

    public static void Clear<T>(T leaving) where T : Component
    {
        // A rejected duplicate that leaves must not clear the holder's record.
        if (leaving.Host.GetSingleton<T>() == leaving) leaving.Host.SetSingleton<T>(null);
    }
}
