using System.Numerics;
using OrbitMerge.Engine.Scene;

namespace OrbitMerge.Engine.Rendering;

/// <summary>
/// Render data. The game never draws: it sets these components and the desktop backend
/// reads them each frame. All of them draw only while their object is active and they are enabled.
/// </summary>
public enum MeshShape
{
    /// <summary>Unit-diameter sphere (radius 0.5 at scale 1).</summary>
    Sphere,
    /// <summary>Unit cube.</summary>
    Box,
    /// <summary>Cylinder of diameter 1 and height 1 along local Y.</summary>
    Cylinder,
    /// <summary>Filled disc of diameter 1 on the local XZ plane.</summary>
    Disc,
    /// <summary>Ring of outer diameter 1 on the local XZ plane; <see cref="MeshRenderer.RingThickness"/> is its width as a fraction of the radius.</summary>
    Ring,
    /// <summary>Cone of base diameter 1 and height 1 along local +Y (rocket noses, flames).</summary>
    Cone,
}

public sealed class MeshRenderer : Component
{
    public MeshShape Shape { get; set; } = MeshShape.Sphere;
    public Color Color { get; set; } = Color.White;

    /// <summary>Emissive colour added on top of the lit colour (glowing things: a star, a hot body, a flame).</summary>
    public Color Emission { get; set; } = Color.Black;

    /// <summary>0..1, multiplies <see cref="Color"/>'s alpha.</summary>
    public float Alpha { get; set; } = 1f;

    /// <summary>Unlit shapes ignore the light (range rings, UI-like markers).</summary>
    public bool Unlit { get; set; }

    /// <summary>Draws an additive soft halo of this many times the object's size around it (0: none).</summary>
    public float Glow { get; set; }

    public Color GlowColor { get; set; } = Color.White;

    public float RingThickness { get; set; } = 0.06f;

    /// <summary>Extra local offset and scale of the drawn shape, so one object can carry a shape bigger than itself.</summary>
    public Vector3 Offset { get; set; }
    public Vector3 Scale { get; set; } = Vector3.One;

    /// <summary>Draw order inside the transparent pass; higher draws later.</summary>
    public int SortOrder { get; set; }

    /// <summary>
    /// Part of a still backdrop behind everything else (a sky, a haze): the window draws the
    /// backdrop once into a picture of its own and reuses that until some part of it, the camera
    /// or the window changes, instead of drawing it again every frame.
    /// </summary>
    public bool Backdrop { get; set; }

    /// <summary>
    /// A flat mark lying on the ground under everything that moves over it: the window draws
    /// the ground marks into a picture over the backdrop while none of them, the camera or the
    /// window changes, and copies that picture under each frame. Meant for translucent shapes
    /// that nothing else passes beneath.
    /// </summary>
    public bool Ground { get; set; }
}

/// <summary>Records the recent world positions of its object; drawn as a ribbon that fades along its length.</summary>
[DrawnOnly]
public sealed class TrailRenderer : Component
{
    // The ring of recorded points, made at the first point recorded: only a drawn world records
    // any, and a headless game may make many trails that never would.
    private const int Capacity = 64;
    private Vector3[] _points = Array.Empty<Vector3>();
    private double[] _times = Array.Empty<double>();
    private int _start;
    private int _count;

    /// <summary>How long a point stays, in seconds of game time.</summary>
    public float Lifetime { get; set; } = 0.5f;
    public float Width { get; set; } = 0.3f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White.WithAlpha(0f);

    /// <summary>When false no new points are recorded (the old ones fade out).</summary>
    public bool Emitting { get; set; } = true;

    public float MinVertexDistance { get; set; } = 0.1f;

    public int PointCount => _count;

    public void Clear()
    {
        _start = 0;
        _count = 0;
    }

    /// <summary>Point i, oldest first, with its age in 0..1 of <see cref="Lifetime"/>.</summary>
    public (Vector3 Position, float Age01) GetPoint(int i)
    {
        var idx = (_start + i) % _points.Length;
        var age = Lifetime <= 0 ? 1f : (float)((World.Time.Time - _times[idx]) / Lifetime);
        return (_points[idx], Math.Clamp(age, 0f, 1f));
    }

    protected internal override void OnEnable() => Clear();

    protected internal override void LateUpdate()
    {
        // Only the picture reads the points; with no window the trail stays empty.
        if (!World.IsDrawn) return;
        var now = World.Time.Time;
        while (_count > 0 && now - _times[_start] > Lifetime)
        {
            _start = (_start + 1) % _points.Length;
            _count--;
        }
        if (!Emitting) return;
        var p = Transform.Position;
        if (_count > 0)
        {
            var lastIdx = (_start + _count - 1) % _points.Length;
            if (Vector3.DistanceSquared(_points[lastIdx], p) < MinVertexDistance * MinVertexDistance)
            {
                _times[lastIdx] = Math.Max(_times[lastIdx], now - Lifetime * 0.25);
                return;
            }
        }
        if (_points.Length == 0)
        {
            _points = new Vector3[Capacity];
            _times = new double[Capacity];
        }
        if (_count == _points.Length)
        {
            _start = (_start + 1) % _points.Length;
            _count--;
        }
        var idx = (_start + _count) % _points.Length;
        _points[idx] = p;
        _times[idx] = now;
        _count++;
    }
}

/// <summary>
/// A burst of particles: <see cref="Play"/> emits <see cref="Count"/> particles from the
/// object's position. While no window draws the world the particles are not simulated: a play
/// (a repeating burst's too, at the same moments) marks the burst as playing for the longest
/// life a particle of it can have, so pools that wait for a burst to die out see the same span
/// of time, and still takes the same numbers from <see cref="World.Random"/> that the particles
/// would, so a seeded game plays out the same drawn or headless.
/// </summary>
public sealed class ParticleBurst : Component
{
    public struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public float Age;
        public float Lifetime;
        public float Size;
    }

    private Particle[] _particles = Array.Empty<Particle>();
    private int _alive;

    public int Count { get; set; } = 20;
    public Color Color { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White.WithAlpha(0f);
    public float Speed { get; set; } = 4f;
    public float Lifetime { get; set; } = 0.8f;
    public float Size { get; set; } = 0.25f;
    public float Gravity { get; set; }

    /// <summary>Emits again every <see cref="RepeatInterval"/> seconds while enabled (0: only when played).</summary>
    public float RepeatInterval
    {
        get => _repeatInterval;
        set
        {
            _repeatInterval = value;
            if (value > 0) SetUpdateIdle(false);
        }
    }

    private float _repeatInterval;

    /// <summary>Play once when enabled.</summary>
    public bool PlayOnEnable { get; set; }

    /// <summary>Use unscaled time (effects that run while the game is paused).</summary>
    public bool Unscaled { get; set; }

    /// <summary>Restrict emission to the XZ plane (field effects seen from above).</summary>
    public bool Flat { get; set; }

    private float _repeatTimer;

    public int AliveCount => _alive;

    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _alive);

    public bool IsPlaying => _alive > 0 || Clock < _undrawnUntil;

    /// <summary>When the last play of an undrawn world ends, on <see cref="Clock"/>.</summary>
    private double _undrawnUntil = double.NegativeInfinity;

    private double Clock => Unscaled ? World.Time.UnscaledTime : World.Time.Time;

    public void Play()
    {
        if (!World.IsDrawn)
        {
            // Nothing looks: keep only how long the burst lasts (a particle lives at most Lifetime).
            _alive = 0;
            if (Count > 0) _undrawnUntil = Math.Max(_undrawnUntil, Clock + Lifetime);
            SkipDraws(World.Random, Count * (Flat ? 4 : 5));
            return;
        }
        if (Count > 0) SetUpdateIdle(false);
        if (_particles.Length < _alive + Count) Array.Resize(ref _particles, Math.Max(_alive + Count, _particles.Length * 2));
        var origin = Transform.Position;
        var rnd = World.Random;
        for (var i = 0; i < Count; i++)
        {
            var dir = new Vector3((float)rnd.NextDouble() * 2 - 1, Flat ? 0 : (float)rnd.NextDouble() * 2 - 1, (float)rnd.NextDouble() * 2 - 1);
            if (dir.LengthSquared() < 1e-6f) dir = Vector3.UnitX;
            dir = Vector3.Normalize(dir);
            _particles[_alive++] = new Particle
            {
                Position = origin,
                Velocity = dir * Speed * (0.5f + 0.5f * (float)rnd.NextDouble()),
                Lifetime = Lifetime * (0.7f + 0.3f * (float)rnd.NextDouble()),
                Size = Size,
            };
        }
    }

    /// <summary>
    /// The draws of a drawn play: per particle two or three for its direction, one for its speed,
    /// one for its life. A seeded generator takes one step per byte it fills, as it does per
    /// number, so the bytes leave it where the numbers would, in one call instead of n.
    /// </summary>
    internal static void SkipDraws(Random rnd, int n)
    {
        Span<byte> steps = stackalloc byte[64];
        while (n > 0)
        {
            var k = Math.Min(n, steps.Length);
            rnd.NextBytes(steps[..k]);
            n -= k;
        }
    }

    public void Stop()
    {
        _alive = 0;
        _undrawnUntil = double.NegativeInfinity;
    }

    protected internal override void OnEnable()
    {
        _repeatTimer = 0;
        if (PlayOnEnable) Play();
    }

    // A burst with no particles and no repeat has nothing to step until it is played again.
    protected internal override void Update()
    {
        if (_alive == 0 && RepeatInterval <= 0) { SetUpdateIdle(true); return; }
        var dt = Unscaled ? World.Time.UnscaledDeltaTime : World.Time.DeltaTime;
        if (RepeatInterval > 0)
        {
            _repeatTimer += dt;
            if (_repeatTimer >= RepeatInterval) { _repeatTimer -= RepeatInterval; Play(); }
        }
        if (_alive == 0) return;
        var i = 0;
        while (i < _alive)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _particles[i] = _particles[--_alive];
                continue;
            }
            p.Velocity.Y -= Gravity * dt;
            p.Position += p.Velocity * dt;
            i++;
        }
    }
}

/// <summary>Text drawn at its object's world position, facing the camera.</summary>
public sealed class Text3D : Component
{
    public string Text { get; set; } = "";
    /// <summary>Height of a line in screen pixels of the virtual screen.</summary>
    public float Size { get; set; } = 24f;
    public Color Color { get; set; } = Color.White;
    public float Alpha { get; set; } = 1f;
    public bool Outline { get; set; } = true;
    public Vector3 Offset { get; set; }

    /// <summary>
    /// Line height as drawn: <see cref="Size"/> times the object's world scale (its largest
    /// axis), so a text that grows or shrinks with its object does so on screen.
    /// </summary>
    public float DrawnSize
    {
        get
        {
            var s = Transform.LossyScale;
            return Size * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        }
    }

    /// <summary>Whether the text shows now: enabled on an active object, with something to say, not faded out and not scaled to nothing.</summary>
    public bool IsDrawn => IsActiveAndEnabled && !string.IsNullOrEmpty(Text) && Alpha > 0.001f && DrawnSize > 0.5f;
}

/// <summary>A point light; the backend uses the first enabled one as the key light.</summary>
public sealed class LightSource : Component
{
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
    /// <summary>Directional when true: the light comes along the object's forward axis.</summary>
    public bool Directional { get; set; } = true;
}
