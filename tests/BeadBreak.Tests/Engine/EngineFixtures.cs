using BeadBreak.Platform;

namespace BeadBreak.Tests.Engine;

/// <summary>What happened in one host, in order ("frame:who.what"). Kept per host, like every other static of the game.</summary>
public sealed class Trace
{
    public List<string> Lines { get; } = new();

    public void Add(string line) => Lines.Add(line);

    public static Trace Of(GameHost host) => host.Statics<Trace>();

    /// <summary>Lines of one frame, without the frame prefix.</summary>
    public List<string> Frame(long frame)
    {
        var result = new List<string>();
        string prefix = frame + ":";
        foreach (var l in Lines)
            if (l.StartsWith(prefix, StringComparison.Ordinal)) result.Add(l[prefix.Length..]);
        return result;
    }

    public int Count(string suffix)
    {
        int n = 0;
        foreach (var l in Lines)
            if (l.EndsWith(suffix, StringComparison.Ordinal)) n++;
        return n;
    }
}

/// <summary>Records every lifecycle step it gets; optional actions run inside the steps.</summary>
public sealed class Probe : Component
{
    public string Id = "?";
    public Action<Probe>? DuringFrame;
    public Action<Probe>? DuringFirstFrame;
    public Action<Probe>? DuringAfterFrame;

    private void Note(string what) => Trace.Of(Host).Add($"{Host.Time.FrameCount}:{Id}.{what}");

    protected internal override void OnCreate() => Note("create");
    protected internal override void OnEnabled() => Note("enable");
    protected internal override void OnDisabled() => Note("disable");
    protected internal override void OnFirstFrame()
    {
        Note("first");
        DuringFirstFrame?.Invoke(this);
    }
    protected internal override void OnFixedStep() => Note("fixed");
    protected internal override void OnFrame()
    {
        Note("frame");
        DuringFrame?.Invoke(this);
    }
    protected internal override void OnAfterFrame()
    {
        Note("after");
        DuringAfterFrame?.Invoke(this);
    }
    protected internal override void OnDestroyed() => Note("destroyed");
    protected internal override void OnFocusChanged(bool focused) => Note(focused ? "focus" : "blur");
    protected internal override void OnQuit() => Note("quit");
}

/// <summary>A component with no per-frame work at all.</summary>
public sealed class Idle : Component
{
    public int Value;
}
