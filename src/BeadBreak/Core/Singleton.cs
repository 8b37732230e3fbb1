using BeadBreak.Platform;

namespace BeadBreak.Core;

/// <summary>
/// The one-instance rule of the field's and the snake's managers, kept per host. A manager calls
/// <see cref="TryRegister{T}"/> when it is created and <see cref="Release{T}"/> when it is destroyed.
/// </summary>
public static class Singleton
{
    public const string DuplicateWarning = "A singleton can only be instantiated once!";

    /// <summary>
    /// Records <paramref name="self"/> when nothing living is recorded and answers true; otherwise warns, destroys
    /// the newcomer's whole object and answers false, so the caller skips its own creation step.
    /// </summary>
    public static bool TryRegister<T>(T self) where T : Component
    {
        var host = self.Host;
        var recorded = host.GetSingleton<T>();
        if (recorded is null || !recorded.Exists)
        {
            host.SetSingleton(self);
            return true;
        }
        host.Log.Warning(DuplicateWarning);
        self.GameObject.Destroy();
        return false;
    }

    public static void Release<T>(T self) where T : Component
    {
        var host = self.Host;
        if (ReferenceEquals(host.GetSingleton<T>(), self)) host.SetSingleton<T>(null);
    }

    /// <summary>Whatever is recorded in the running host, without a check.</summary>
    public static T? Get<T>() where T : class => GameHost.CurrentOrNull?.GetSingleton<T>();
}
