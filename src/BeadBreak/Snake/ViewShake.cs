using System.Numerics;
using System.Text.Json;
using BeadBreak.Core;
using BeadBreak.Platform;

namespace BeadBreak.Snake;

/// <summary>
/// A short, small shake of the drawn view when a block breaks. It moves only the picture (the camera's shake offset),
/// never the camera, so the spawner riding on it and the steering see nothing, and its wobble is a fixed curve, not a
/// random draw. The build setting "breakShake" (true unless set to false) turns it off.
/// </summary>
public sealed class ViewShake : Component
{
    public const string Setting = "breakShake";

    public Camera? cameraComponent;
    public float amplitude = 0.08f;
    public float duration = 0.18f;
    public float frequency = 34f;
    public bool shakeOn = true;

    private float age = -1f;

    public static ViewShake? Instance => Singleton.Get<ViewShake>();

    public bool IsShaking => age >= 0f;

    protected override void OnCreate()
    {
        Singleton.Replace(this);
        if (GameSettings.For(Host).TryGet(Setting, out var value) && (value.ValueKind == JsonValueKind.False || (value.ValueKind == JsonValueKind.String && value.GetString() == "false"))) shakeOn = false;
    }

    protected override void OnDestroyed()
    {
        Singleton.Release(this);
    }

    public void Shake()
    {
        if (shakeOn && cameraComponent is not null) age = 0f;
    }

    protected override void OnFrame()
    {
        if (age < 0f || cameraComponent is null) return;
        // Real time: a pause that comes during a shake does not hold the picture off centre.
        age += Host.Time.UnscaledDeltaTime;
        if (age >= duration)
        {
            cameraComponent.ShakeOffset = Vector2.Zero;
            age = -1f;
            return;
        }
        float fade = 1f - age / duration;
        fade *= fade;
        float phase = age * frequency * MathF.PI * 2f;
        cameraComponent.ShakeOffset = new Vector2(MathF.Sin(phase), 0.6f * MathF.Cos(phase * 1.37f)) * (amplitude * fade);
    }
}
