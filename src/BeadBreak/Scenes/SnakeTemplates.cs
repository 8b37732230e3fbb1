using System.Numerics;
using BeadBreak.Core;
using BeadBreak.Platform;
using BeadBreak.Snake;

namespace BeadBreak.Scenes;

/// <summary>The templates the snake is made of: a ball and the burst shown where one is spent.</summary>
public static class SnakeTemplates
{
    public const string BallTag = "Ball";
    public const float BallRadius = 0.375f;
    public const int BallSortOrder = 10;
    public const int LengthLabelSortOrder = 100;

    /// <summary>A ball: body, sphere collider, skin image, mover. The first skin's body sprite until the snake dresses it.</summary>
    public static GameObject Ball(Transform parent, KivSkin look) => GameObject.CreateTemplate("Ball", obj =>
    {
        obj.Tag = BallTag;
        var body = obj.AddComponent<Rigidbody>();
        var sphere = obj.AddComponent<SphereCollider>();
        sphere.Radius = BallRadius;
        var image = obj.AddComponent<SpriteRenderer>();
        image.Sprite = look.body;
        image.SortOrder = BallSortOrder;
        var mover = obj.AddComponent<BallMovement>();
        mover.m_Rigidbody = body;
        mover.SphereCollider = sphere;
        var ball = obj.AddComponent<Ball>();
        ball.movementController = mover;
        ball.sphereCollider = sphere;
        ball.activeImage = image;
    }, parent);

    /// <summary>A quick ring of small particles.</summary>
    public static GameObject BallBurst(Transform parent) => GameObject.CreateTemplate("BallFx", obj =>
    {
        var burst = obj.AddComponent<ParticleBurst>();
        burst.Capacity = 16;
        burst.BurstCount = 14;
        burst.SpeedMin = 2.5f;
        burst.SpeedMax = 4.5f;
        burst.LifetimeMin = 0.25f;
        burst.LifetimeMax = 0.4f;
        burst.SizeStart = 0.16f;
        burst.SizeEnd = 0.04f;
        burst.Drag = 4f;
        burst.StartRadius = 0.3f;
        burst.ColorStart = new Rgba(1f, 1f, 1f, 0.95f);
        burst.ColorEnd = new Rgba(1f, 1f, 1f, 0f);
        burst.SortOrder = BallSortOrder + 5;
        obj.AddComponent<BallFx>().particleSystemComponent = burst;
    }, parent);

    /// <summary>The snake's length label, drawn just above the head.</summary>
    public static TextRenderer LengthLabel(Transform snake)
    {
        var obj = new GameObject("Length", snake);
        obj.Transform.LocalPosition = new Vector3(0f, 0.7f, 0f);
        var label = obj.AddComponent<TextRenderer>();
        label.FontSize = 0.5f;
        label.MaxWidth = 1.2f;
        // Above every field item and effect, so the count stays readable while the head presses a block.
        label.SortOrder = LengthLabelSortOrder;
        return label;
    }
}
