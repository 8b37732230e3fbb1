using System.Numerics;

namespace BeadBreak.Platform;

/// <summary>What a tween changes.</summary>
internal enum TweenKind : byte
{
    LocalPosition,
    LocalX,
    LocalY,
    Position,
    PositionX,
    PositionY,
    LocalScale,
    LocalScaleX,
    LocalScaleY,
    ImageAlpha,
    TextAlpha,
    ElementAlpha,
    RendererAlpha,
    Volume,
}

/// <summary>One running tween. Pooled: a <see cref="TweenHandle"/> keeps the version it was made for.</summary>
internal sealed class TweenState
{
    public TweenKind Kind;
    public object Target = null!;
    public GameObject Owner = null!;
    public Vector3 From, To;
    public float Duration, Delay;
    public double StartTime;
    public Ease Ease;
    public bool Yoyo, Started, Alive, Unscaled;
    public Action? Completed;
    public int Version;
}

/// <summary>
/// Runs the host's tweens in its frame work (after the frame updates), on scaled game time: at time scale 0 they stand
/// still; a tween told to use unscaled time runs on through a pause.
/// A tween takes its start value at its first update, so one started this frame before the update begins there; one
/// started later (after-frame, a routine, another tween's completion) begins at the next frame's update.
/// </summary>
public sealed class TweenSystem : EngineSystem
{
    /// <summary>Tweens made with the system: a menu's or a window's burst of animations takes them instead of making its own.</summary>
    public const int Prepared = 64;

    private readonly List<TweenState> running = new(Prepared);
    private readonly Stack<TweenState> free = new(Prepared);
    private bool updating;

    public TweenSystem()
    {
        for (int i = 0; i < Prepared; i++) free.Push(new TweenState());
    }

    /// <summary>Tweens running or waiting for their delay.</summary>
    public int Count
    {
        get
        {
            int n = 0;
            for (int i = 0; i < running.Count; i++)
                if (running[i].Alive) n++;
            return n;
        }
    }

    internal TweenHandle Start(TweenKind kind, object target, GameObject owner, Vector3 to, float duration)
    {
        var t = free.Count > 0 ? free.Pop() : new TweenState();
        t.Kind = kind;
        t.Target = target;
        t.Owner = owner;
        t.To = to;
        t.From = default;
        t.Duration = float.IsFinite(duration) && duration > 0f ? duration : 0f;
        t.Delay = 0f;
        t.StartTime = Host.Time.Time;
        t.Ease = Ease.OutQuad;
        t.Yoyo = false;
        t.Unscaled = false;
        t.Started = false;
        t.Alive = true;
        t.Completed = null;
        running.Add(t);
        return new TweenHandle(t, t.Version);
    }

    /// <summary>Stops every tween on <paramref name="target"/> (an element, image, text, audio source or transform; a game object stands for all of its own).</summary>
    public int KillAll(object target)
    {
        int n = 0;
        for (int i = 0; i < running.Count; i++)
        {
            var t = running[i];
            if (!t.Alive) continue;
            if (t.Target == target || (target is GameObject g && t.Owner == g))
            {
                Kill(t);
                n++;
            }
        }
        return n;
    }

    internal void UseUnscaledTime(TweenState t)
    {
        if (t.Unscaled) return;
        // Re-based on the other clock: the tween is as far along as it was, which is not at all if it has not begun.
        t.StartTime = Host.Time.UnscaledTime - (Host.Time.Time - t.StartTime);
        t.Unscaled = true;
    }

    internal static void Kill(TweenState t)
    {
        t.Alive = false;
        t.Completed = null;
    }

    protected internal override void Frame()
    {
        double scaledNow = Host.Time.Time;
        double unscaledNow = Host.Time.UnscaledTime;
        // Tweens started while updating (completion steps) wait for the next update.
        int count = running.Count;
        updating = true;
        try
        {
            for (int i = 0; i < count; i++)
            {
                var t = running[i];
                if (!t.Alive) continue;
                if (!t.Owner.Exists || t.Target is Component { Exists: false })
                {
                    // Its element went with its scene: nothing more to do, and no completion step.
                    Kill(t);
                    continue;
                }
                // Exact time for the value; a whisker of tolerance for whether a start or an end is due.
                double elapsed = (t.Unscaled ? unscaledNow : scaledNow) - t.StartTime - t.Delay;
                if (elapsed + GameTime.DueTolerance < 0.0) continue;
                if (!t.Started)
                {
                    t.From = Read(t);
                    t.Started = true;
                }
                float p = t.Duration <= 0f ? 1f : (float)(Math.Max(0.0, elapsed) / t.Duration);
                if (elapsed + GameTime.DueTolerance >= t.Duration) p = 1f;
                if (t.Yoyo && t.Duration > 0f)
                {
                    double cycles = Math.Max(0.0, elapsed) / t.Duration;
                    long whole = (long)Math.Floor(cycles);
                    float frac = (float)(cycles - whole);
                    Write(t, (whole & 1) == 0 ? frac : 1f - frac);
                    continue;
                }
                if (p < 1f)
                {
                    Write(t, p);
                    continue;
                }
                Write(t, 1f);
                var done = t.Completed;
                Kill(t);
                if (done is not null) Host.GuardCallback(done);
            }
        }
        finally
        {
            updating = false;
            Compact();
        }
    }

    private void Compact()
    {
        int kept = 0;
        for (int i = 0; i < running.Count; i++)
        {
            var t = running[i];
            if (t.Alive) running[kept++] = t;
            else Recycle(t);
        }
        running.RemoveRange(kept, running.Count - kept);
    }

    private void Recycle(TweenState t)
    {
        t.Version++;
        t.Target = null!;
        t.Owner = null!;
        t.Completed = null;
        free.Push(t);
    }

    protected internal override void SceneUnloaded()
    {
        for (int i = 0; i < running.Count; i++)
            if (running[i].Alive && !running[i].Owner.Exists) Kill(running[i]);
        if (!updating) Compact();
    }

    private static Vector3 Read(TweenState t)
    {
        switch (t.Kind)
        {
            case TweenKind.LocalPosition:
            case TweenKind.LocalX:
            case TweenKind.LocalY:
                return ((Transform)t.Target).LocalPosition;
            case TweenKind.Position:
            case TweenKind.PositionX:
            case TweenKind.PositionY:
                return ((Transform)t.Target).Position;
            case TweenKind.LocalScale:
            case TweenKind.LocalScaleX:
            case TweenKind.LocalScaleY:
                return ((Transform)t.Target).LocalScale;
            case TweenKind.ImageAlpha:
                return new Vector3(((UiImage)t.Target).Color.A, 0f, 0f);
            case TweenKind.TextAlpha:
                return new Vector3(((UiText)t.Target).Color.A, 0f, 0f);
            case TweenKind.ElementAlpha:
                return new Vector3(((UiElement)t.Target).Alpha, 0f, 0f);
            case TweenKind.RendererAlpha:
                return new Vector3(((Renderer)t.Target).Color.A, 0f, 0f);
            case TweenKind.Volume:
                return new Vector3(((AudioSource)t.Target).Volume, 0f, 0f);
            default:
                return default;
        }
    }

    private static void Write(TweenState t, float p)
    {
        float e = Easing.Apply(t.Ease, p);
        // Exact end values at the ends, whatever rounding the blend does.
        Vector3 v = e <= 0f ? t.From : e >= 1f ? t.To : t.From + (t.To - t.From) * e;
        switch (t.Kind)
        {
            case TweenKind.LocalPosition:
                ((Transform)t.Target).LocalPosition = v;
                break;
            case TweenKind.LocalX:
            {
                var tr = (Transform)t.Target;
                tr.LocalPosition = tr.LocalPosition with { X = v.X };
                break;
            }
            case TweenKind.LocalY:
            {
                var tr = (Transform)t.Target;
                tr.LocalPosition = tr.LocalPosition with { Y = v.Y };
                break;
            }
            case TweenKind.Position:
                ((Transform)t.Target).Position = v;
                break;
            case TweenKind.PositionX:
            {
                var tr = (Transform)t.Target;
                tr.Position = tr.Position with { X = v.X };
                break;
            }
            case TweenKind.PositionY:
            {
                var tr = (Transform)t.Target;
                tr.Position = tr.Position with { Y = v.Y };
                break;
            }
            case TweenKind.LocalScale:
                ((Transform)t.Target).LocalScale = v;
                break;
            case TweenKind.LocalScaleX:
            {
                var tr = (Transform)t.Target;
                tr.LocalScale = tr.LocalScale with { X = v.X };
                break;
            }
            case TweenKind.LocalScaleY:
            {
                var tr = (Transform)t.Target;
                tr.LocalScale = tr.LocalScale with { Y = v.Y };
                break;
            }
            case TweenKind.ImageAlpha:
            {
                var image = (UiImage)t.Target;
                image.Color = image.Color.WithAlpha(v.X);
                break;
            }
            case TweenKind.TextAlpha:
            {
                var text = (UiText)t.Target;
                text.Color = text.Color.WithAlpha(v.X);
                break;
            }
            case TweenKind.ElementAlpha:
                ((UiElement)t.Target).Alpha = v.X;
                break;
            case TweenKind.RendererAlpha:
            {
                var r = (Renderer)t.Target;
                r.Color = r.Color.WithAlpha(v.X);
                break;
            }
            case TweenKind.Volume:
                ((AudioSource)t.Target).Volume = v.X;
                break;
        }
    }
}
