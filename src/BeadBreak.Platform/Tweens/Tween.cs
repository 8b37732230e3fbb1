using System.Numerics;

namespace BeadBreak.Platform;

/// <summary>
/// Starts tweens on the host of their target. Each plays once with <see cref="Ease.OutQuad"/> unless told otherwise,
/// on scaled game time, from the value the target has at the tween's first update. A zero duration completes at that update.
/// Tweens on one target run side by side; nothing stops the earlier ones unless <see cref="KillAll"/> is called.
/// UI elements move through their transform's local position (their offset in canvas units).
/// </summary>
public static class Tween
{
    private static TweenHandle Start(TweenKind kind, object target, GameObject owner, Vector3 to, float duration) =>
        owner.Host.GetSystem<TweenSystem>().Start(kind, target, owner, to, duration);

    public static TweenHandle MoveLocal(Transform transform, Vector3 to, float duration) =>
        Start(TweenKind.LocalPosition, transform, transform.GameObject, to, duration);

    public static TweenHandle MoveLocalX(Transform transform, float to, float duration) =>
        Start(TweenKind.LocalX, transform, transform.GameObject, new Vector3(to, 0f, 0f), duration);

    public static TweenHandle MoveLocalY(Transform transform, float to, float duration) =>
        Start(TweenKind.LocalY, transform, transform.GameObject, new Vector3(0f, to, 0f), duration);

    /// <summary>Moves the world position.</summary>
    public static TweenHandle Move(Transform transform, Vector3 to, float duration) =>
        Start(TweenKind.Position, transform, transform.GameObject, to, duration);

    public static TweenHandle MoveX(Transform transform, float to, float duration) =>
        Start(TweenKind.PositionX, transform, transform.GameObject, new Vector3(to, 0f, 0f), duration);

    public static TweenHandle MoveY(Transform transform, float to, float duration) =>
        Start(TweenKind.PositionY, transform, transform.GameObject, new Vector3(0f, to, 0f), duration);

    public static TweenHandle Scale(Transform transform, Vector3 to, float duration) =>
        Start(TweenKind.LocalScale, transform, transform.GameObject, to, duration);

    public static TweenHandle ScaleX(Transform transform, float to, float duration) =>
        Start(TweenKind.LocalScaleX, transform, transform.GameObject, new Vector3(to, 0f, 0f), duration);

    public static TweenHandle ScaleY(Transform transform, float to, float duration) =>
        Start(TweenKind.LocalScaleY, transform, transform.GameObject, new Vector3(0f, to, 0f), duration);

    public static TweenHandle Scale(Transform transform, float uniform, float duration) =>
        Scale(transform, new Vector3(uniform, uniform, uniform), duration);

    /// <summary>Fades the alpha of the image's colour.</summary>
    public static TweenHandle FadeImage(UiImage image, float alpha, float duration) =>
        Start(TweenKind.ImageAlpha, image, image.GameObject, new Vector3(alpha, 0f, 0f), duration);

    /// <summary>Fades the alpha of the text's colour (its outline follows).</summary>
    public static TweenHandle FadeText(UiText text, float alpha, float duration) =>
        Start(TweenKind.TextAlpha, text, text.GameObject, new Vector3(alpha, 0f, 0f), duration);

    /// <summary>Fades <see cref="UiElement.Alpha"/>, which dims the element and everything under it.</summary>
    public static TweenHandle FadeElement(UiElement element, float alpha, float duration) =>
        Start(TweenKind.ElementAlpha, element, element.GameObject, new Vector3(alpha, 0f, 0f), duration);

    /// <summary>Fades the alpha of a world renderer's colour.</summary>
    public static TweenHandle FadeRenderer(Renderer renderer, float alpha, float duration) =>
        Start(TweenKind.RendererAlpha, renderer, renderer.GameObject, new Vector3(alpha, 0f, 0f), duration);

    public static TweenHandle FadeVolume(AudioSource source, float volume, float duration) =>
        Start(TweenKind.Volume, source, source.GameObject, new Vector3(volume, 0f, 0f), duration);

    /// <summary>Stops every tween on the target (or, for a game object, on its transform and components) without completing them.</summary>
    public static int KillAll(object target)
    {
        var host = target switch
        {
            GameObject g => g.Host,
            Transform t => t.GameObject.Host,
            Component c => c.Host,
            _ => null,
        };
        return host?.FindSystem<TweenSystem>()?.KillAll(target) ?? 0;
    }
}

/// <summary>A started tween. Stays valid after the tween ends: then its settings do nothing.</summary>
public readonly struct TweenHandle
{
    private readonly TweenState? state;
    private readonly int version;

    internal TweenHandle(TweenState state, int version)
    {
        this.state = state;
        this.version = version;
    }

    private TweenState? Live => state is not null && state.Version == version && state.Alive ? state : null;

    /// <summary>Running or waiting for its delay.</summary>
    public bool IsActive => Live is not null;

    /// <summary>Runs once, on the update at which the tween reaches its end value. Never for a killed or endless tween.</summary>
    public TweenHandle OnComplete(Action onComplete)
    {
        var t = Live;
        if (t is not null) t.Completed = onComplete;
        return this;
    }

    public TweenHandle SetEase(Ease ease)
    {
        var t = Live;
        if (t is not null) t.Ease = ease;
        return this;
    }

    /// <summary>Waits this many scaled seconds (from the start) before taking the start value and moving.</summary>
    public TweenHandle SetDelay(float seconds)
    {
        var t = Live;
        if (t is not null) t.Delay = float.IsFinite(seconds) && seconds > 0f ? seconds : 0f;
        return this;
    }

    /// <summary>Runs on unscaled time: it goes on while the game is paused (a countdown over a frozen run).</summary>
    public TweenHandle SetUnscaledTime()
    {
        var t = Live;
        if (t is not null) t.Owner.Host.GetSystem<TweenSystem>().UseUnscaledTime(t);
        return this;
    }

    /// <summary>Plays to the end and back again, endlessly: it never completes; kill it to stop.</summary>
    public TweenHandle SetLoopYoyo()
    {
        var t = Live;
        if (t is not null) t.Yoyo = true;
        return this;
    }

    /// <summary>Stops the tween where it is; its completion step does not run.</summary>
    public void Kill()
    {
        var t = Live;
        if (t is not null) TweenSystem.Kill(t);
    }
}
