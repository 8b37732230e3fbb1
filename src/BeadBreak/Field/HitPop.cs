using System.Numerics;
using BeadBreak.Platform;

namespace BeadBreak.Field;

/// <summary>
/// A quick swell of an item's number when it is hit: up to <see cref="peak"/> times its size and back within
/// <see cref="duration"/> seconds of game time (a paused game holds it). Only what is drawn changes.
/// </summary>
public sealed class HitPop : Component
{
    public float peak = 1.22f;
    public float duration = 0.14f;

    private float age = -1f;
    private Vector3 rest = Vector3.One;

    public bool IsPopping => age >= 0f;

    public void Pop()
    {
        if (age < 0f) rest = Transform.LocalScale;
        age = 0f;
    }

    protected override void OnFrame()
    {
        if (age < 0f) return;
        age += Host.Time.DeltaTime;
        float t = age / MathF.Max(0.001f, duration);
        if (t >= 1f)
        {
            Settle();
            return;
        }
        Transform.LocalScale = rest * (1f + (peak - 1f) * MathF.Sin(MathF.PI * t));
    }

    // An item parked mid-swell comes back at its own size.
    protected override void OnDisabled()
    {
        if (age >= 0f) Settle();
    }

    private void Settle()
    {
        Transform.LocalScale = rest;
        age = -1f;
    }
}
