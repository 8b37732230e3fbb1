using BeadBreak.Platform;

namespace BeadBreak.Core;

/// <summary>
/// The one way the game keeps a single instance. Instances are recorded per host (in the host's registry), so
/// several hosts never see each other's. Every class with a single instance follows the same three lines:
/// <code>
/// public static BallSnake? Instance => Singleton.Get&lt;BallSnake&gt;();
/// protected override void OnCreate() { if (Singleton.TryRegister(this)) { /* the class's extra creation step */ } }
/// protected override void OnDestroyed() => Singleton.Release(this);
/// </code>
/// <c>Instance</c> answers whatever the entered host has recorded, without a check, and null when nothing is recorded
/// or no host is entered; it never throws and never makes anything. How a newcomer is recorded is the class's choice:
/// <list type="bullet">
/// <item><see cref="TryRegister{T}"/>: the managers of the field and the snake. The first living instance stays; a
/// second warns, is destroyed with its whole object and skips its creation step.</item>
/// <item><see cref="RegisterIfVacant{T}"/>: objects that live for the whole app run (the director, the save store, the
/// games service). The first stays; a later one lives on unrecorded.</item>
/// <item><see cref="Replace{T}"/>: the newest instance wins (a scene's controller replacing the last scene's).</item>
/// </list>
/// A lower folder that needs an upper one declares an interface and reads it the same way
/// (<c>Singleton.Get&lt;ISnakeRun&gt;()</c>); the upper class records itself under the interface with <see cref="Set{T}"/>.
/// </summary>
public static class Singleton
{
    public const string DuplicateWarning = "A singleton can only be instantiated once!";

    /// <summary>Whatever is recorded for <typeparamref name="T"/> in the entered host, or null.</summary>
    public static T? Get<T>() where T : class => GameHost.CurrentOrNull?.GetSingleton<T>();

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

    /// <summary>Records <paramref name="self"/> only when nothing living is recorded; answers whether it was.</summary>
    public static bool RegisterIfVacant<T>(T self) where T : Component
    {
        var host = self.Host;
        var recorded = host.GetSingleton<T>();
        if (recorded is not null && recorded.Exists) return false;
        host.SetSingleton(self);
        return true;
    }

    /// <summary>Records <paramref name="self"/>, replacing whatever was recorded.</summary>
    public static void Replace<T>(T self) where T : Component => self.Host.SetSingleton(self);

    /// <summary>Records <paramref name="value"/> under <typeparamref name="T"/> (an interface a lower folder reads); null clears it.</summary>
    public static void Set<T>(GameHost host, T? value) where T : class => host.SetSingleton(value);

    /// <summary>Clears the record when it is <paramref name="self"/>.</summary>
    public static void Release<T>(T self) where T : Component
    {
        var host = self.Host;
        if (ReferenceEquals(host.GetSingleton<T>(), self)) host.SetSingleton<T>(null);
    }

    /// <summary>Clears the record of <typeparamref name="T"/> when it is <paramref name="value"/>.</summary>
    public static void Release<T>(GameHost host, T value) where T : class
    {
        if (ReferenceEquals(host.GetSingleton<T>(), value)) host.SetSingleton<T>(null);
    }

    /// <summary>Whether <paramref name="self"/> is the recorded instance of its class.</summary>
    public static bool IsRecorded<T>(T self) where T : Component => ReferenceEquals(self.Host.GetSingleton<T>(), self);
}
