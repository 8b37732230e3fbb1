namespace BeadBreak.Platform;

/// <summary>
/// The host's calls of the components' steps, made once for the process when the first host is made. A lambda's
/// delegate is otherwise made at the lambda's first run, and that can fall in the middle of play: a game started at its
/// title runs its first fixed step in a land's third frame, and made the fixed step's delegate there (64 B).
/// </summary>
internal static class ComponentCalls
{
    public static readonly Action<Component> Prepare = static c => c.OnPrepare();
    public static readonly Action<Component> Create = static c => c.OnCreate();
    public static readonly Action<Component> Enabled = static c => c.OnEnabled();
    public static readonly Action<Component> Disabled = static c => c.OnDisabled();
    public static readonly Action<Component> Destroyed = static c => c.OnDestroyed();
    public static readonly Action<Component> Unprepare = static c => c.OnUnprepare();
    public static readonly Action<Component> FirstFrame = static c => c.OnFirstFrame();
    public static readonly Action<Component> FixedStep = static c => c.OnFixedStep();
    public static readonly Action<Component> Frame = static c => c.OnFrame();
    public static readonly Action<Component> AfterFrame = static c => c.OnAfterFrame();
    public static readonly Action<Component> Focused = static c => c.OnFocusChanged(true);
    public static readonly Action<Component> Unfocused = static c => c.OnFocusChanged(false);
    public static readonly Action<Component> Quit = static c => c.OnQuit();

    // An explicit static constructor: the fields are made exactly when Ready is first called, not at some first use.
    static ComponentCalls()
    {
    }

    /// <summary>Makes the calls now (the host's constructor), if no earlier host did.</summary>
    public static void Ready()
    {
    }
}
