using System.Numerics;
using BeadBreak.Platform;

namespace BeadBreak.Scenes;

/// <summary>A small scene that shows the engine working: a timer by name, a routine and a shape that follows the pointer.</summary>
public static class DemoScene
{
    public const string Name = "Demo";

    public static void Register(GameHost host) => host.Scenes.Register(Name, Build);

    private static void Build(GameHost host)
    {
        var cam = new GameObject("Main Camera").AddComponent<Camera>();
        cam.OrthographicSize = 9.6f;
        var dot = new GameObject("Pointer follower").AddComponent<SpriteRenderer>();
        dot.Shape = DrawShape.Circle;
        dot.Size = new Vector2(1f, 1f);
        dot.Color = new Rgba(0.3f, 0.9f, 1f);
        dot.GameObject.AddComponent<FollowPointer>();
    }

    private sealed class FollowPointer : Component
    {
        protected override void OnFrame()
        {
            var cam = Camera.Main;
            if (cam is null) return;
            Transform.Position = cam.ScreenToWorld(Host.Input.PointerPosition);
        }
    }
}
