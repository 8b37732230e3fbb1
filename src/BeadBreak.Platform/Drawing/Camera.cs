using System.Numerics;

namespace BeadBreak.Platform;

/// <summary>An orthographic camera looking down the depth axis. The first live camera is the main one.</summary>
public sealed class Camera : Component
{
    /// <summary>Half the visible height in world units.</summary>
    public float OrthographicSize { get; set; } = 9.6f;
    public Rgba Background { get; set; } = new(0.05f, 0.05f, 0.1f);

    public static Camera? Main => GameHost.Current.GetSystem<RenderSystem>().MainCamera;

    protected internal override void OnCreate() => Host.GetSystem<RenderSystem>().AddCamera(this);
    protected internal override void OnDestroyed() => Host.GetSystem<RenderSystem>().RemoveCamera(this);

    /// <summary>Where the camera is drawn from this frame (interpolated between fixed steps when it moves on them).</summary>
    public Vector3 ViewPosition => Host.GetSystem<RenderSystem>().PositionOf(Transform) + new Vector3(ShakeOffset, 0f);

    /// <summary>A shift of the drawn view only (a shake): the camera's placement, and all that rides on it, stay put.</summary>
    public Vector2 ShakeOffset { get; set; }

    public float WorldUnitsPerPixel => 2f * OrthographicSize / Math.Max(1, Host.Screen.Height);

    /// <summary>A viewport pixel (origin top left, y down) to a world point on the play plane, from the camera's placement.</summary>
    public Vector3 ScreenToWorld(Vector2 screen)
    {
        var s = Host.Screen;
        float k = WorldUnitsPerPixel;
        var p = Transform.Position;
        return new Vector3(p.X + (screen.X - s.Width * 0.5f) * k, p.Y + (s.Height * 0.5f - screen.Y) * k, 0f);
    }

    public Vector2 WorldToScreen(Vector3 world)
    {
        var s = Host.Screen;
        float k = WorldUnitsPerPixel;
        var p = Transform.Position;
        return new Vector2((world.X - p.X) / k + s.Width * 0.5f, s.Height * 0.5f - (world.Y - p.Y) / k);
    }

    public float HalfWidth => OrthographicSize * Host.Screen.Aspect;
}
