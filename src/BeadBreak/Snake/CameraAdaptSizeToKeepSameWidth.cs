/*
 * Derives the view's height from a fixed world width and the screen's aspect ratio: once on the
 * first frame to size and place the walls, then after each frame for the camera's zoom.
 */
using System.Numerics;
using BeadBreak.Platform;

namespace BeadBreak.Snake;

/// <summary>Shows the same field width on every window shape, and stands a wall just outside each visible side.</summary>
public sealed class CameraAdaptSizeToKeepSameWidth : Component
{
    public Camera? cameraComponent;
    public float width = 10.8f;
    public BoxCollider? LeftBoxCollider;
    public BoxCollider? RightBoxCollider;

    protected override void OnFirstFrame()
    {
        var screen = Host.Screen;
        float visibleHeight = width * screen.Height / (float)screen.Width;
        float z = cameraComponent is null ? Transform.Position.Z : cameraComponent.Transform.Position.Z;
        if (LeftBoxCollider is not null)
        {
            LeftBoxCollider.Size = new Vector3(1f, visibleHeight, 0f);
            // The wall is 1 thick, so the extra 0.5 puts its inner face on the view's edge: centre
            // -5.9, face -5.4 at width 10.8.
            LeftBoxCollider.Transform.LocalPosition = new Vector3(-width / 2f - 0.5f, 0f, -z);
        }
        if (RightBoxCollider is not null)
        {
            RightBoxCollider.Size = new Vector3(1f, visibleHeight, 0f);
            RightBoxCollider.Transform.LocalPosition = new Vector3(width / 2f + 0.5f, 0f, -z);
        }
    }

    protected override void OnAfterFrame()
    {
        var screen = Host.Screen;
        if (screen.Width == 0 || cameraComponent is null) return;
        // Orthographic size is half the visible height: 10.8 wide on 1080x1920 gives 9.6.
        cameraComponent.OrthographicSize = width * 0.5f * screen.Height / screen.Width;
    }
}
