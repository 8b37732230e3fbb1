/*
 * Builds a playable demo scene wholly in code: Register hands Build to the host's scene list, and
 * Build makes the art, camera, backdrop, blocks and moving objects, then calls BuildUi for the
 * canvas. Motion and text changes come from the nested components, which the host drives through
 * their first-frame and frame hooks. WanderMeter finds the moving ball by its root name "Wanderer"
 * and reads Wander's LastPick and Interval, so name, clock and interval must stay in step between
 * the two. The sprites and the sound live in DemoArt, held per host, and must be made before Build
 * assigns them.
 */
using System.Collections;
using System.Numerics;
using BeadBreak.Platform;

namespace BeadBreak.Tests.Engine;

/// <summary>
/// A small night-time scene that puts the engine through its paces: a ball that a timer
/// by name sends to new places, a block that a routine pulses, a glow that follows the pointer and a few labels.
/// </summary>
public static class DemoScene
{
    public const string Name = "Demo";

    public static readonly Rgba Night = Rgba.FromHex("#140E33");
    public static readonly Rgba Cyan = Rgba.FromHex("#3FE6FF");
    public static readonly Rgba Magenta = Rgba.FromHex("#FF4FD8");

    public static void Register(GameHost host) => host.Scenes.Register(Name, Build);

    private static void Build(GameHost host)
    {
        // The art belongs to the host, so opening the scene again in that host reuses it. Make has
        // to come before the first read of a field, as the fields start out null.
        var art = host.Statics<DemoArt>();
        art.Make();

        var cam = new GameObject("Main Camera").AddComponent<Camera>();
        // The backdrop is sized to go with this value: stars spread over 9.6 up and down, and the
        // sky's height of 19.6 is a little over twice 9.6. Change them together.
        cam.OrthographicSize = 9.6f;
        cam.Background = Night;

        var sky = new GameObject("Sky").AddComponent<SpriteRenderer>();
        sky.Sprite = art.Sky;
        sky.Size = new Vector2(20f, 19.6f);
        // Sort orders layer the scene from back to front: sky -100, stars -90, blocks with their
        // shine 1 and number 2, ball 10, glow 20, head 21.
        sky.SortOrder = -100;
        var stars = new GameObject("Stars");
        // Stars take four draws apiece (x, y, diameter, alpha), and Wander later draws from the
        // host's generator too. Changing the count or the order of draws therefore changes where
        // the ball goes under a given seed.
        var random = host.Random;
        for (int i = 0; i < 70; i++)
        {
            var star = new GameObject("Star", stars.Transform).AddComponent<SpriteRenderer>();
            star.Transform.Position = new Vector3(random.Range(-9.5f, 9.5f), random.Range(-9.6f, 9.6f), 0f);
            star.Shape = DrawShape.Circle;
            float d = random.Range(0.05f, 0.13f);
            star.Size = new Vector2(d, d);
            star.Color = Rgba.White.WithAlpha(random.Range(0.25f, 0.7f));
            star.SortOrder = -90;
        }

        // A row of blocks in the colours and numbers the field will use.
        int[] values = [1, 7, 24, 150, 999];
        // Five blocks run from x = -4.2 to 4.2 in steps of 2.1, leaving a gap of 0.25 between
        // blocks 1.85 wide. The colour position is 0, 0.25, 0.5, 0.75 and 1; the float divisor
        // keeps it from being cut to whole numbers.
        for (int i = 0; i < values.Length; i++)
            MakeBlock($"Block {values[i]}", new Vector3(-4.2f + i * 2.1f, -5.2f, 0f), values[i], BlockColor(i / (values.Length - 1f)), size: 1.85f);

        // MakeBlock returns the body's renderer, which sits on the block's root object, so Pulse
        // scales and turns shine and number along with the body.
        var pulsing = MakeBlock("Pulsing block", new Vector3(0f, 1.2f, 0f), 12, Magenta, size: 2.6f);
        pulsing.GameObject.AddComponent<Pulse>();

        var wanderer = new GameObject("Wanderer");
        var ball = wanderer.AddComponent<SpriteRenderer>();
        ball.Sprite = art.Ball;
        ball.Size = new Vector2(1.1f, 1.1f);
        ball.Color = Cyan;
        ball.SortOrder = 10;
        var blip = wanderer.AddComponent<AudioSource>();
        blip.Clip = art.Blip;
        blip.Volume = 0.35f;
        wanderer.AddComponent<Wander>();

        var follower = new GameObject("Pointer follower");
        follower.Transform.Position = new Vector3(0f, -2.4f, 0f);
        // Glow and head are children of the follower, so FollowPointer moves the parent alone and
        // both keep their place on it.
        var glow = new GameObject("Glow", follower.Transform).AddComponent<SpriteRenderer>();
        glow.Sprite = art.Glow;
        glow.Size = new Vector2(3.2f, 3.2f);
        glow.Color = Cyan.WithAlpha(0.55f);
        glow.SortOrder = 20;
        var head = new GameObject("Head", follower.Transform).AddComponent<SpriteRenderer>();
        head.Sprite = art.Ball;
        head.Size = new Vector2(0.9f, 0.9f);
        head.SortOrder = 21;
        follower.AddComponent<FollowPointer>();

        BuildUi();
    }

    /// <summary>
    /// Takes all measures as shares of size, so a block keeps its look at any scale. With size 1.85
    /// the shine's centre lies 0.555 above the middle and its top edge at about 0.76, inside the
    /// body's half height of 0.925.
    /// </summary>
    private static SpriteRenderer MakeBlock(string name, Vector3 at, int value, Rgba color, float size = 1.9f)
    {
        var block = new GameObject(name);
        block.Transform.Position = at;
        var body = block.AddComponent<SpriteRenderer>();
        body.Shape = DrawShape.RoundedRectangle;
        body.Size = new Vector2(size, size);
        body.CornerRadius = size * 0.2f;
        body.Color = color;
        var shine = new GameObject("Shine", block.Transform).AddComponent<SpriteRenderer>();
        shine.Transform.LocalPosition = new Vector3(0f, size * 0.3f, 0f);
        shine.Shape = DrawShape.RoundedRectangle;
        shine.Size = new Vector2(size * 0.82f, size * 0.22f);
        // Half of the shine's height (0.22 of size), which makes its ends fully round.
        shine.CornerRadius = size * 0.11f;
        shine.Color = Rgba.White.WithAlpha(0.22f);
        shine.SortOrder = 1;
        var label = new GameObject("Value", block.Transform).AddComponent<TextRenderer>();
        label.Text = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        label.FontSize = size * 0.42f;
        label.MaxWidth = size * 0.8f;
        label.Outline = size * 0.035f;
        label.SortOrder = 2;
        return body;
    }

    /// <summary>Cool to warm, like the value ramp of the field.</summary>
    private static Rgba BlockColor(float t)
    {
        var a = Rgba.FromHex("#4FC3F7");
        var b = Rgba.FromHex("#9C6BFF");
        var c = Rgba.FromHex("#FF5A7A");
        // Each half of the range is stretched to 0..1 for its own pair of colours: 0.25 gives the
        // midpoint of a and b, 0.75 the midpoint of b and c. At 0.5 the second branch starts at 0,
        // which is b, so the ramp has no jump.
        return t < 0.5f ? Rgba.Lerp(a, b, t * 2f) : Rgba.Lerp(b, c, t * 2f - 1f);
    }

    /// <summary>
    /// Positions are offsets from the anchors: elements anchored at the top (y = 1) use negative y
    /// and those at the bottom (y = 0) positive y, which keeps them inside the canvas.
    /// </summary>
    private static void BuildUi()
    {
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();

        var top = new GameObject("Top bar", canvas.Transform);
        var bar = top.AddComponent<UiImage>();
        bar.Anchor = new Vector2(0.5f, 1f);
        bar.Size = new Vector2(1000f, 150f);
        top.Transform.LocalPosition = new Vector3(0f, -120f, 0f);
        bar.Color = new Rgba(0f, 0f, 0f, 0.35f);
        bar.CornerRadius = 40f;

        var title = new GameObject("Title", top.Transform).AddComponent<UiText>();
        title.Size = new Vector2(900f, 120f);
        title.Text = "Bead & Break";
        title.FontSize = 96f;
        title.Outline = 6f;

        var meter = new GameObject("Timer meter", canvas.Transform);
        var track = meter.AddComponent<UiImage>();
        track.Anchor = new Vector2(0.5f, 1f);
        track.Size = new Vector2(700f, 36f);
        meter.Transform.LocalPosition = new Vector3(0f, -250f, 0f);
        track.Color = new Rgba(1f, 1f, 1f, 0.15f);
        track.CornerRadius = 18f;
        var fill = new GameObject("Fill", meter.Transform).AddComponent<UiImage>();
        // The fill has no size of its own and relies on stretching to take its extent from the
        // track; WanderMeter then changes FillAmount rather than the size.
        fill.Stretch = true;
        fill.Size = Vector2.Zero;
        fill.Color = Cyan;
        fill.CornerRadius = 18f;
        fill.GameObject.AddComponent<WanderMeter>().Fill = fill;

        var hint = new GameObject("Hint", canvas.Transform).AddComponent<UiText>();
        hint.Anchor = new Vector2(0.5f, 0f);
        hint.Size = new Vector2(1000f, 80f);
        hint.GameObject.Transform.LocalPosition = new Vector3(0f, 140f, 0f);
        hint.Text = BackHint.Normal;
        hint.FontSize = 56f;
        hint.Color = new Rgba(1f, 1f, 1f, 0.8f);
        hint.Outline = 4f;
        hint.GameObject.AddComponent<BackHint>().Label = hint;

        var left = new GameObject("Left label", canvas.Transform).AddComponent<UiText>();
        left.Anchor = new Vector2(0f, 0f);
        left.Size = new Vector2(400f, 60f);
        left.GameObject.Transform.LocalPosition = new Vector3(250f, 50f, 0f);
        left.Align = TextAlign.Left;
        left.Text = "Darkland";
        left.FontSize = 40f;
        left.Color = Magenta;

        var right = new GameObject("Right label", canvas.Transform).AddComponent<UiText>();
        right.Anchor = new Vector2(1f, 0f);
        right.Size = new Vector2(400f, 60f);
        right.GameObject.Transform.LocalPosition = new Vector3(-250f, 50f, 0f);
        right.Align = TextAlign.Right;
        right.Text = "demo";
        right.FontSize = 40f;
        right.Color = Cyan;
    }

    /// <summary>Sprites of the scene, made once per host.</summary>
    private sealed class DemoArt
    {
        /// <summary>
        /// Null until Make has run, despite the non-null declarations. Ball also serves as the mark
        /// that the whole set exists.
        /// </summary>
        public Sprite Ball = null!;
        public Sprite Glow = null!;
        public Sprite Sky = null!;
        public AudioClip Blip = null!;

        public void Make()
        {
            if (Ball is not null) return;
            Ball = MakeBall(128);
            Glow = MakeGlow(128);
            Sky = MakeSky(16, 256);
            Blip = MakeBlip(44100);
        }

        /// <summary>A soft rising blip: a sine sweep with a quick attack and a gentle tail, well below full scale.</summary>
        private static AudioClip MakeBlip(int rate)
        {
            // 0.14 s of sound: 44100 * 14 / 100 = 6174 samples. Multiplying before dividing keeps
            // the whole-number division from losing more than a fraction of a sample.
            int n = rate * 14 / 100;
            var samples = new float[n];
            double phase = 0;
            for (int i = 0; i < n; i++)
            {
                float t = i / (float)n;
                double freq = 620 + 360 * t;
                // The phase is summed sample by sample because the pitch climbs from 620 towards
                // 980 Hz; each step adds the angle for the current pitch, so the wave stays
                // continuous.
                phase += 2 * Math.PI * freq / rate;
                // The attack reaches full level at t = 0.025, about 154 samples in, and the tail
                // falls to about 0.18 by the middle. Starting at zero and ending near it avoids
                // clicks.
                float envelope = MathF.Min(1f, t * 40f) * MathF.Pow(1f - t, 2.5f);
                // The overtone adds at most 0.2 to the sine, so a sample stays within 0.5 * 1.2 =
                // 0.6 of full scale.
                samples[i] = 0.5f * envelope * (float)(Math.Sin(phase) + 0.2 * Math.Sin(2 * phase));
            }
            return new AudioClip("Blip", samples, rate);
        }

        /// <summary>A white ball with a soft shadow below and a highlight above; the renderer tints it.</summary>
        private static Sprite MakeBall(int size)
        {
            var px = new byte[size * size * 4];
            float r = size * 0.5f;
            for (int y = 0; y < size; y++)
                for (int x = 0; x < size; x++)
                {
                    // Pixel centres measured from the middle in radii, so the rim lies at d = 1.
                    // With size 128 the first column gives (0.5 - 64) / 64, about -0.99.
                    float dx = (x + 0.5f - r) / r, dy = (y + 0.5f - r) / r;
                    float d = MathF.Sqrt(dx * dx + dy * dy);
                    // (1 - d) * r is the distance to the rim in pixels; clamping it to 0..1 gives
                    // an edge that fades over one pixel, and full transparency outside the circle.
                    float cover = Math.Clamp((1f - d) * r, 0f, 1f);
                    // Darker towards the lower right, a bright spot up and to the left.
                    float shade = 0.78f + 0.22f * Math.Clamp(-(dx + dy) * 0.7f, -1f, 1f);
                    float hx = dx + 0.35f, hy = dy + 0.4f;
                    // Is 1 at the highlight's centre (-0.35, -0.4) and reaches 0 at a distance of
                    // 0.38. Squaring it below makes the highlight fall off faster near its edge.
                    float spot = MathF.Max(0f, 1f - MathF.Sqrt(hx * hx + hy * hy) / 0.38f);
                    float v = Math.Clamp(shade + spot * spot * 0.6f, 0f, 1f);
                    float white = spot * spot * 0.8f;
                    int i = (y * size + x) * 4;
                    // Moves the grey value towards white by the share in white; with white at 0 it
                    // stays v.
                    px[i] = (byte)(255 * Math.Clamp(v + white * (1 - v), 0f, 1f));
                    px[i + 1] = px[i];
                    px[i + 2] = px[i];
                    px[i + 3] = (byte)(255 * cover);
                    // Keep the tint readable: grey shading, white only at the highlight.
                    if (white < 0.05f) { px[i] = px[i + 1] = px[i + 2] = (byte)(255 * v); }
                }
            return new Sprite("Ball", size, size, px);
        }

        private static Sprite MakeGlow(int size)
        {
            var px = new byte[size * size * 4];
            float r = size * 0.5f;
            for (int y = 0; y < size; y++)
                for (int x = 0; x < size; x++)
                {
                    float dx = (x + 0.5f - r) / r, dy = (y + 0.5f - r) / r;
                    float a = MathF.Max(0f, 1f - MathF.Sqrt(dx * dx + dy * dy));
                    int i = (y * size + x) * 4;
                    px[i] = px[i + 1] = px[i + 2] = 255;
                    // Squaring the linear falloff gathers the light in the middle: halfway out a
                    // is 0.5 and alpha 63. The colour bytes stay white even where transparent, so
                    // the renderer's tint alone sets the hue.
                    px[i + 3] = (byte)(255 * a * a);
                }
            return new Sprite("Glow", size, size, px);
        }

        /// <summary>Deep indigo at the bottom to violet at the top.</summary>
        private static Sprite MakeSky(int w, int h)
        {
            var px = new byte[w * h * 4];
            var bottom = Rgba.FromHex("#120B2E");
            var topColor = Rgba.FromHex("#3A1F6B");
            for (int y = 0; y < h; y++)
            {
                // Row 0 is the top of the picture. Dividing by h - 1 makes the last row exactly
                // the bottom colour, and needs h to be at least 2.
                var c = Rgba.Lerp(topColor, bottom, y / (h - 1f));
                for (int x = 0; x < w; x++)
                {
                    int i = (y * w + x) * 4;
                    px[i] = c.R8;
                    px[i + 1] = c.G8;
                    px[i + 2] = c.B8;
                    px[i + 3] = 255;
                }
            }
            return new Sprite("Sky", w, h, px);
        }
    }

    /// <summary>Glides towards a target that the timer "PickTarget" changes, with a new colour each time.</summary>
    private sealed class Wander : Component
    {
        public const float Interval = 1.6f;
        /// <summary>
        /// PickTarget advances the index before using it, so the first pick shows Magenta and the
        /// fourth comes back to Cyan, the colour Build gives the ball.
        /// </summary>
        private static readonly Rgba[] Colors = [Cyan, Magenta, Rgba.FromHex("#FFD54F"), Rgba.FromHex("#7CFF8A")];
        private Vector3 target;
        private int colorIndex;
        private SpriteRenderer? look;
        private AudioSource? sound;

        /// <summary>
        /// Host time of the latest pick, on the clock that WanderMeter reads; 0 until the first
        /// pick.
        /// </summary>
        public double LastPick { get; private set; }

        protected internal override void OnFirstFrame()
        {
            look = GetComponent<SpriteRenderer>();
            sound = GetComponent<AudioSource>();
            // The timer finds the method by its name and first fires without delay. Timers run
            // after the frame updates, so a new target takes effect in OnFrame of the next frame.
            ScheduleRepeating(nameof(PickTarget), 0f, Interval);
        }

        private void PickTarget()
        {
            var r = Host.Random;
            target = new Vector3(r.Range(-3.8f, 3.8f), r.Range(-3.6f, 6.2f), 0f);
            colorIndex = (colorIndex + 1) % Colors.Length;
            if (look is not null) look.Color = Colors[colorIndex];
            LastPick = Host.Time.Time;
            sound?.Play();
        }

        protected internal override void OnFrame()
        {
            // The exponential makes the glide independent of the frame rate: at 60 frames a second
            // a frame covers about 4.9% of the gap, and a second covers 95% however it is cut up.
            // With time scaled to 0 the share is 0 and the ball stands still.
            float k = 1f - MathF.Exp(-3f * Host.Time.DeltaTime);
            Transform.Position = Vector3.Lerp(Transform.Position, target, k);
        }
    }

    /// <summary>Shows how far the wanderer is into its current leg.</summary>
    private sealed class WanderMeter : Component
    {
        public UiImage? Fill;
        private Wander? wander;

        protected internal override void OnFirstFrame()
        {
            // Looks at root objects alone, in the first frame, when Build has finished and the
            // ball exists. Without a match wander stays null and the meter is left as it is.
            foreach (var root in Host.Scenes.Roots)
                if (root.Name == "Wanderer") wander = root.GetComponent<Wander>();
        }

        protected internal override void OnFrame()
        {
            if (Fill is null || wander is null) return;
            // 0.8 s after a pick this gives 0.5. The clamp matters at the end of a leg: frame
            // updates come before timers, so the elapsed time can pass the interval just before
            // the next pick.
            Fill.FillAmount = (float)Math.Clamp((Host.Time.Time - wander.LastPick) / Wander.Interval, 0.0, 1.0);
        }
    }

    /// <summary>Says when the back key arrives, for a moment.</summary>
    private sealed class BackHint : Component
    {
        public const string Normal = "Drag anywhere";
        public const string Back = "Back key";
        public UiText? Label;

        protected internal override void OnFrame()
        {
            if (!Host.Input.BackPressed || Label is null) return;
            Label.Text = Back;
            // Drops the pending restore so that another press gets a full second: presses at 0 s
            // and 0.6 s bring the normal text back at 1.6 s, not at 1 s.
            CancelScheduled(nameof(Restore));
            Schedule(nameof(Restore), 1f);
        }

        private void Restore()
        {
            if (Label is not null) Label.Text = Normal;
        }
    }

    /// <summary>A routine: swell and settle, then rest, for ever.</summary>
    private sealed class Pulse : Component
    {
        /// <summary>
        /// One wait object is yielded again after every beat, so the endless loop makes no new one.
        /// </summary>
        private readonly WaitSeconds rest = Wait.Seconds(0.5f);

        protected internal override void OnFirstFrame() => StartRoutine(nameof(Beat));

        private IEnumerator Beat()
        {
            while (true)
            {
                // A beat lasts 0.45 s. The half sine swells the block to 1.16 at 0.225 s, while
                // the full sine tilts it to 8 and then to -8, passing 0 at the peak. Yielding on
                // each pass hands the frame back to the host.
                for (float t = 0f; t < 0.45f; t += Host.Time.DeltaTime)
                {
                    float s = 1f + 0.16f * MathF.Sin(MathF.PI * t / 0.45f);
                    Transform.LocalScale = new Vector3(s, s, 1f);
                    Transform.LocalRotation = 8f * MathF.Sin(MathF.Tau * t / 0.45f);
                    yield return null;
                }
                // The last step of the loop falls short of 0.45 s, so scale and rotation are a
                // little off; setting them exactly gives a true rest, which can be compared with
                // Vector3.One.
                Transform.LocalScale = Vector3.One;
                Transform.LocalRotation = 0f;
                yield return rest;
            }
        }
    }

    /// <summary>Follows the pointer once it has shown itself (a touch screen only reports it while pressed).</summary>
    private sealed class FollowPointer : Component
    {
        private bool seen;

        protected internal override void OnFrame()
        {
            var cam = Camera.Main;
            if (cam is null) return;
            var input = Host.Input;
            // A position of zero counts as nothing reported yet, so the shape doesn't rush to the
            // screen's corner at the start. Once set, the flag stays set, even after the pointer
            // is let go.
            seen |= input.PointerHeld || input.PointerPosition != Vector2.Zero;
            if (!seen) return;
            var to = cam.ScreenToWorld(input.PointerPosition);
            // Uses unscaled time, so the shape still follows while the game's time is stopped. At
            // 60 frames a second a frame covers about 26% of the gap.
            float k = 1f - MathF.Exp(-18f * Host.Time.UnscaledDeltaTime);
            Transform.Position = Vector3.Lerp(Transform.Position, to, k);
        }
    }
}
