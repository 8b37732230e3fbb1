using System.Numerics;

namespace BeadBreak.Platform;

/// <summary>
/// A burst of short-lived particles in world space, drawn as circles or as a sprite. The particle store is made once
/// (<see cref="Capacity"/>), so emitting and drawing allocate nothing and a pooled burst can be reused forever.
/// Particles advance on scaled frame time, so a paused game freezes them. The tint (<see cref="Renderer.Color"/>)
/// multiplies the colour over life, so one template serves every block colour.
/// </summary>
public sealed class ParticleBurst : Renderer, IPoolable
{
    private float[] px = [], py = [], vx = [], vy = [], age = [], life = [], scale = [], rot = [], spin = [];
    private int alive;
    private int capacity = 48;
    private uint scatter;
    private bool emitted;
    // The newest batch has not moved yet: if the object is placed after it emitted (taken, then positioned),
    // the batch follows, so a burst always starts where its object ends up this frame.
    private bool fresh;
    private int freshFrom;
    private Vector3 freshOrigin;

    public int Capacity
    {
        get => capacity;
        set
        {
            if (value < 1) throw new ArgumentOutOfRangeException(nameof(value), "A burst needs room for a particle.");
            if (value == capacity && px.Length == value) return;
            capacity = value;
            Allocate();
            MostDrawsChanged();
        }
    }

    /// <summary>One draw for each particle it can hold.</summary>
    public override int MostDraws => capacity;

    /// <summary>Particles emitted each time the object becomes active (taken from its pool). Zero to emit only by <see cref="Emit"/>.</summary>
    public int BurstCount { get; set; } = 16;

    public float SpeedMin { get; set; } = 2f;
    public float SpeedMax { get; set; } = 5f;
    public float LifetimeMin { get; set; } = 0.3f;
    public float LifetimeMax { get; set; } = 0.6f;

    /// <summary>Diameter in world units at birth and at death; each particle scales both by a factor in [1 − SizeJitter, 1].</summary>
    public float SizeStart { get; set; } = 0.2f;
    public float SizeEnd { get; set; } = 0.05f;
    public float SizeJitter { get; set; } = 0.3f;

    /// <summary>Colour at birth and at death (alpha included), times the tint.</summary>
    public Rgba ColorStart { get; set; } = Rgba.White;
    public Rgba ColorEnd { get; set; } = new(1f, 1f, 1f, 0f);

    /// <summary>World units per second squared.</summary>
    public Vector2 Gravity { get; set; }

    /// <summary>Fraction of speed lost per second (about; applied as v / (1 + drag · dt)).</summary>
    public float Drag { get; set; } = 2f;

    /// <summary>Directions are spread over this arc (degrees, counter-clockwise from +x).</summary>
    public float AngleFrom { get; set; }
    public float AngleTo { get; set; } = 360f;

    /// <summary>True spaces directions evenly over the arc (a ring), false scatters them.</summary>
    public bool EvenSpread { get; set; } = true;

    /// <summary>Particles start this far from the centre, along their direction.</summary>
    public float StartRadius { get; set; }

    /// <summary>Degrees per second a sprite particle turns, drawn from ±this.</summary>
    public float Spin { get; set; }

    private Sprite? sprite;

    /// <summary>Drawn for each particle; circles when null.</summary>
    public Sprite? Sprite
    {
        get => sprite;
        set
        {
            if (ReferenceEquals(sprite, value)) return;
            sprite = value;
            if (value is not null) SpriteChanged();
        }
    }

    public override void CollectSprites(ICollection<Sprite> into)
    {
        if (sprite is not null) into.Add(sprite);
    }

    /// <summary>Once every particle has died, return the object to the pool it came from (after <see cref="ReturnDelay"/>).</summary>
    public bool ReturnToPoolWhenDone { get; set; }
    public float ReturnDelay { get; set; }

    /// <summary>Some particle still lives.</summary>
    public bool IsAlive => alive > 0;

    public int AliveCount => alive;

    protected internal override void OnPrepare()
    {
        base.OnPrepare();
        if (px.Length != capacity) Allocate();
        scatter = (uint)GameObject.Serial * 0x9E3779B9u;
    }

    protected internal override void OnEnabled()
    {
        if (BurstCount <= 0) return;
        Clear();
        Emit(BurstCount);
    }

    public void OnSpawned() { }

    public void OnDespawned() => Clear();

    public void Clear()
    {
        alive = 0;
        emitted = false;
        fresh = false;
    }

    /// <summary>Adds up to <paramref name="count"/> particles at the object's position (fewer when the store is full).</summary>
    public void Emit(int count)
    {
        if (px.Length != capacity) Allocate();
        FollowPlacement();
        var origin = Transform.Position;
        fresh = true;
        freshFrom = alive;
        freshOrigin = origin;
        float from = AngleFrom * (MathF.PI / 180f), to = AngleTo * (MathF.PI / 180f);
        bool fullTurn = MathF.Abs(AngleTo - AngleFrom) >= 359.9f;
        scatter++;
        for (int k = 0; k < count && alive < capacity; k++)
        {
            // A fixed scatter from a hash, not the game's random sequence: effects must not change what the game draws.
            float a;
            if (EvenSpread)
            {
                float slots = fullTurn ? count : Math.Max(1, count - 1);
                a = from + (to - from) * ((k + (fullTurn ? 0.5f : 0f) + 0.35f * (Hash(k, 1) - 0.5f)) / slots);
            }
            else a = from + (to - from) * Hash(k, 1);
            float speed = SpeedMin + (SpeedMax - SpeedMin) * Hash(k, 2);
            float c = MathF.Cos(a), s = MathF.Sin(a);
            int i = alive++;
            px[i] = origin.X + c * StartRadius;
            py[i] = origin.Y + s * StartRadius;
            vx[i] = c * speed;
            vy[i] = s * speed;
            age[i] = 0f;
            life[i] = MathF.Max(0.001f, LifetimeMin + (LifetimeMax - LifetimeMin) * Hash(k, 3));
            scale[i] = 1f - SizeJitter * Hash(k, 4);
            rot[i] = 360f * Hash(k, 5);
            spin[i] = Spin * (2f * Hash(k, 6) - 1f);
        }
        if (count > 0) emitted = true;
    }

    protected internal override void OnFrame() => Advance(Host.Time.DeltaTime);

    /// <summary>Moves every particle on by <paramref name="dt"/> seconds and drops the dead.</summary>
    public void Advance(float dt)
    {
        if (dt <= 0f || alive == 0) return;
        FollowPlacement();
        float damp = 1f / (1f + Drag * dt);
        float gx = Gravity.X * dt, gy = Gravity.Y * dt;
        for (int i = 0; i < alive; i++)
        {
            age[i] += dt;
            if (age[i] >= life[i])
            {
                RemoveAt(i--);
                continue;
            }
            vx[i] = (vx[i] + gx) * damp;
            vy[i] = (vy[i] + gy) * damp;
            px[i] += vx[i] * dt;
            py[i] += vy[i] * dt;
            rot[i] += spin[i] * dt;
        }
    }

    protected internal override void OnAfterFrame()
    {
        if (!ReturnToPoolWhenDone || !emitted || alive > 0) return;
        var pools = Host.GetSystem<ObjectPools>();
        if (!pools.IsSpawned(GameObject)) return;
        emitted = false;
        pools.Despawn(GameObject, ReturnDelay);
    }

    public override void Draw(DrawList list)
    {
        FollowPlacement();
        var tint = Color;
        for (int i = 0; i < alive; i++)
        {
            float t = age[i] / life[i];
            float d = (SizeStart + (SizeEnd - SizeStart) * t) * scale[i];
            if (d <= 0f) continue;
            var c = Rgba.Lerp(ColorStart, ColorEnd, t) * tint;
            if (c.A <= 0f) continue;
            var at = new Vector2(px[i], py[i]);
            if (Sprite is not null) list.AddSprite(Sprite, at, new Vector2(d, d), rot[i], c);
            else list.AddShape(DrawShape.Circle, at, new Vector2(d, d), 0f, c);
        }
    }

    /// <summary>Position of a living particle (tests, and effects that follow one).</summary>
    public Vector2 ParticlePosition(int index)
    {
        FollowPlacement();
        return new(px[index], py[index]);
    }

    private void FollowPlacement()
    {
        if (!fresh) return;
        fresh = false;
        var d = Transform.Position - freshOrigin;
        if (d.X == 0f && d.Y == 0f) return;
        for (int i = freshFrom; i < alive; i++)
        {
            px[i] += d.X;
            py[i] += d.Y;
        }
    }

    public float ParticleAge(int index) => age[index];

    private void RemoveAt(int i)
    {
        int last = --alive;
        if (i == last) return;
        px[i] = px[last]; py[i] = py[last]; vx[i] = vx[last]; vy[i] = vy[last];
        age[i] = age[last]; life[i] = life[last]; scale[i] = scale[last]; rot[i] = rot[last]; spin[i] = spin[last];
    }

    private void Allocate()
    {
        px = new float[capacity]; py = new float[capacity]; vx = new float[capacity]; vy = new float[capacity];
        age = new float[capacity]; life = new float[capacity]; scale = new float[capacity]; rot = new float[capacity]; spin = new float[capacity];
        alive = 0;
    }

    private float Hash(int k, uint channel)
    {
        uint h = scatter * 0x85EBCA6Bu ^ (uint)k * 0xC2B2AE35u ^ channel * 0x27D4EB2Fu;
        h ^= h >> 15;
        h *= 0x2C1B3C6Du;
        h ^= h >> 12;
        h *= 0x297A2D39u;
        h ^= h >> 15;
        return (h >> 8) / 16777216f;
    }
}
