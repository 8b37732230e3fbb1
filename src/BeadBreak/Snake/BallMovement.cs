using System.Numerics;
using BeadBreak.Platform;

namespace BeadBreak.Snake;

/// <summary>
/// Drives a ball's body on each fixed step: up at the snake's speed and sideways from the player's drag, facing where it goes.
/// The drag is measured once per fixed step, whichever mover runs first, and only the switched-on mover (the head) moves by it.
/// </summary>
public sealed class BallMovement : Component
{
    public Rigidbody m_Rigidbody = null!;
    public bool bActive;

    /// <summary>Sideways speed per world unit the pointer moved since the previous fixed step.</summary>
    public float DragSpeed = 50f;

    public SphereCollider SphereCollider = null!;
    public int MinHorizontalSpeed = -15;
    public int MaxHorizontalSpeed = 15;

    /// <summary>The pointer pair shared by every mover of a host, with the drag measured in the current fixed step.</summary>
    private sealed class PointerTrack
    {
        public Vector2 Previous;
        public Vector2 Current;
        public long MeasuredStep = -1;
        public long MeasuredFrame = -1;
        public int Horizontal;
    }

    public static Vector2 mousePreviousPos
    {
        get => Track.Previous;
        set => Track.Previous = value;
    }

    public static Vector2 mouseCurrentPos
    {
        get => Track.Current;
        set => Track.Current = value;
    }

    private static PointerTrack Track => GameHost.Current.Statics<PointerTrack>();

    /// <summary>Switching the mover switches the ball's collider with it.</summary>
    public bool Active
    {
        get => bActive;
        set
        {
            bActive = value;
            SphereCollider.Enabled = value;
        }
    }

    /// <summary>
    /// Where the ball is seen. The head moves only on fixed steps, so it is seen between its last two fixed-step places,
    /// at the frame's point between them; a body ball is seen where the layout put it. Writing moves only the object.
    /// </summary>
    public Vector3 Position_Visual
    {
        get => bActive ? Host.GetSystem<RenderSystem>().PositionOf(Transform) : Transform.Position;
        set => Transform.Position = value;
    }

    /// <summary>Where the body stands; writing moves the body and then the object to the same point, with no glide from the old one.</summary>
    public Vector3 Position_Physical
    {
        get => m_Rigidbody.Position;
        set
        {
            m_Rigidbody.Position = value;
            Transform.Position = value;
            Host.GetSystem<RenderSystem>().SnapInterpolation(Transform);
        }
    }

    // The host's pointer pair, found once: every ball reads it on every fixed step.
    private PointerTrack? track;

    // The facing of the last speeds seen: most steps repeat them, and the turn is worked out only when they change.
    private int facedV = int.MinValue;
    private int facedH = int.MinValue;
    private float facing;

    // Every ball can become the head; registering with the pool's preparation keeps play from allocating.
    protected override void OnPrepare()
    {
        Host.GetSystem<RenderSystem>().Interpolate(Transform);
        track = Host.Statics<PointerTrack>();
    }

    protected override void OnFixedStep()
    {
        if (ISnakeRun.Current is { IsGamePaused: true })
        {
            m_Rigidbody.Velocity = Vector3.Zero;
            return;
        }
        int v = BallSnake.Instance?.CurrentVSpeed ?? 0;
        int drag = DragThisStep();
        int h = bActive ? drag : 0;
        m_Rigidbody.Velocity = new Vector3(h, bActive ? v : 0, 0f);
        m_Rigidbody.Rotation = Facing(v, h);
    }

    /// <summary>The turn (degrees) of a ball moving up at <paramref name="v"/> and sideways at <paramref name="h"/>.</summary>
    private float Facing(int v, int h)
    {
        if (v != facedV || h != facedH)
        {
            facedV = v;
            facedH = h;
            facing = MathF.Atan2(v, h) * 57.29578f - 90f;
        }
        return facing;
    }

    protected override void OnFrame()
    {
        // A press in a frame that ran no fixed step (or while paused) would otherwise go unseen, and the next step
        // would take the jump from the last drag's end to the new press as a drag.
        var input = Host.Input;
        if (!input.PointerPressed) return;
        var track = Track;
        var camera = Camera.Main;
        if (track.MeasuredFrame != Host.Time.FrameCount && camera is not null) track.Previous = PointerWorld(camera, input);
    }

    private int DragThisStep()
    {
        var track = this.track ??= Track;
        long step = Host.Time.FixedStepCount;
        if (track.MeasuredStep != step)
        {
            track.MeasuredStep = step;
            track.MeasuredFrame = Host.Time.FrameCount;
            track.Horizontal = MeasureDrag(track);
        }
        return track.Horizontal;
    }

    /// <summary>
    /// The sideways speed of one fixed step: the pointer's drag plus the steering of keys or a stick, whose full
    /// deflection is the drag's top speed; together they never pass it.
    /// </summary>
    private int MeasureDrag(PointerTrack track)
    {
        float steer = Host.Input.Steer;
        int keyed = steer >= 0f ? (int)MathF.Round(steer * MaxHorizontalSpeed) : (int)MathF.Round(-steer * MinHorizontalSpeed);
        return Math.Clamp(MeasurePointerDrag(track) + keyed, MinHorizontalSpeed, MaxHorizontalSpeed);
    }

    private int MeasurePointerDrag(PointerTrack track)
    {
        var input = Host.Input;
        var camera = Camera.Main;
        if (camera is null) return 0;
        if (input.PointerPressed)
        {
            track.Previous = PointerWorld(camera, input);
            return 0;
        }
        if (!input.PointerHeld) return 0;

        track.Current = PointerWorld(camera, input);
        float delta = track.Previous.X - track.Current.X;
        float sign = delta >= 0f ? 1f : -1f;
        int h = (int)(-(sign * MathF.Abs(delta) * DragSpeed));
        h = Math.Clamp(h, MinHorizontalSpeed, MaxHorizontalSpeed);
        track.Previous = track.Current;
        return h;
    }

    private static Vector2 PointerWorld(Camera camera, InputState input)
    {
        var p = camera.ScreenToWorld(input.PointerPosition);
        return new Vector2(p.X, p.Y);
    }
}
