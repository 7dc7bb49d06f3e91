using System.Numerics;

namespace Cardfall.Engine;

public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>Something the backend draws. Hidden when its object is inactive or <see cref="Visible"/> is false.</summary>
public abstract class Renderer : Component
{
    public bool Visible { get; set; } = true;

    public bool IsDrawn => Visible && IsLive;

    /// <summary>Adds everything that changes the picture to the frame signature.</summary>
    internal abstract void AddTo(ref FrameSignature s);

    /// <summary>Hash of what this renderer alone draws; a host compares it between frames to redraw only the part of the screen that changed.</summary>
    public ulong DrawSignature()
    {
        var s = FrameSignature.Begin();
        AddTo(ref s);
        return s.Value;
    }
}

/// <summary>
/// A card: a thin box in the local xy plane. The face picture is on the local -z side, upright with its top
/// toward local -y and its right toward local -x, so a card turned (90, 0, 180) lies face up and upright
/// under a camera that looks down with +z up the screen. The back picture is on the local +z side.
/// </summary>
public sealed class CardRenderer : Renderer
{
    public static readonly Vector3 ModelSize = new(34f, 48f, 30f);

    public string FacePicture { get; set; } = "pk_frame";
    public string BackPicture { get; set; } = "pk_back";
    public Color Tint { get; set; } = Color.White;

    internal override void AddTo(ref FrameSignature s)
    {
        s.Add(Object.LocalToWorld);
        s.Add(FacePicture);
        s.Add(Tint);
    }
}

/// <summary>A flat plate in the local xy plane (size in local units), facing local -z, with a material colour.</summary>
public sealed class PlateRenderer : Renderer
{
    public Vector2 Size { get; set; } = Vector2.One;
    public string? Picture { get; set; }
    public Color Color { get; set; } = Color.White;

    /// <summary>Picture repeats per this many local units; 0 stretches it once.</summary>
    public float TileSize { get; set; }

    internal override void AddTo(ref FrameSignature s)
    {
        s.Add(Object.LocalToWorld);
        s.Add(Picture);
        s.Add(Color);
        s.Add(Size.X); s.Add(Size.Y); s.Add(TileSize);
    }
}

/// <summary>Text in the local xy plane, read from the local -z side; line height in local units.</summary>
public sealed class TextMesh : Renderer
{
    public string Text { get; set; } = "";
    public float CharacterSize { get; set; } = 1f;
    public Color Color { get; set; } = Color.White;
    public TextAnchor Anchor { get; set; } = TextAnchor.MiddleCenter;
    public Color Outline { get; set; } = Color.Clear;

    internal override void AddTo(ref FrameSignature s)
    {
        s.Add(Object.LocalToWorld);
        s.Add(Text);
        s.Add(Color);
        s.Add(CharacterSize);
    }
}

/// <summary>A polyline with a width in world units (drawn at least one pixel wide).</summary>
public sealed class LineRenderer : Renderer
{
    private Vector3[] _positions = new Vector3[2];

    public int PositionCount
    {
        get => _positions.Length;
        set
        {
            if (value != _positions.Length)
                Array.Resize(ref _positions, Math.Max(0, value));
        }
    }

    public bool UseWorldSpace { get; set; } = true;
    public float StartWidth { get; set; } = 1f;
    public float EndWidth { get; set; } = 1f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White;

    public void SetPosition(int i, Vector3 p) => _positions[i] = p;
    public Vector3 GetPosition(int i) => _positions[i];

    /// <summary>A point in world space.</summary>
    public Vector3 WorldPoint(int i) => UseWorldSpace ? _positions[i] : Vector3.Transform(_positions[i], Object.LocalToWorld);

    internal override void AddTo(ref FrameSignature s)
    {
        s.Add(StartWidth); s.Add(EndWidth); s.Add(StartColor); s.Add(EndColor);
        for (int i = 0; i < _positions.Length; i++)
        {
            var p = WorldPoint(i);
            s.Add(p.X); s.Add(p.Y); s.Add(p.Z);
        }
    }
}

public enum ParticleShape
{
    /// <summary>Soft round spark.</summary>
    Spark,
    /// <summary>Expanding ring outline.</summary>
    Ring,
}

/// <summary>
/// A small particle effect: a burst at start plus an optional emission rate, particles flying out with a
/// speed, growing or shrinking and fading over their life. Simulated here so that it runs headless.
/// </summary>
public sealed class ParticleEffect : Renderer
{
    public struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public float Age;
        public float Life;
        public float Size0;
    }

    private Particle[] _particles = Array.Empty<Particle>();
    private int _capacity = 64;
    private int _count;
    private float _emitCarry;
    private float _age;
    private uint _seed = 0x1234567u;

    public ParticleShape Shape { get; set; } = ParticleShape.Spark;
    public int Burst { get; set; } = 12;
    public float EmissionRate { get; set; }
    public float Duration { get; set; } = 1f;
    public float Lifetime { get; set; } = 0.8f;
    public float Speed { get; set; } = 40f;
    public float StartSize { get; set; } = 6f;
    public float EndSize { get; set; } = 2f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.Clear;
    public Vector3 Gravity { get; set; }
    /// <summary>Particles spread in the local xy plane (true) or in all directions.</summary>
    public bool Planar { get; set; } = true;
    public bool Loop { get; set; }

    public int Count => _count;
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);
    public bool Alive => _count > 0 || _age < Duration || Loop;

    public int Capacity
    {
        get => _capacity;
        set => _capacity = Math.Max(1, value);
    }

    public override void Start()
    {
        if (_particles.Length != _capacity)
            _particles = new Particle[_capacity];
        _seed ^= (uint)Sequence * 2654435761u;
        for (int i = 0; i < Burst; i++)
            Emit();
    }

    public override void Update()
    {
        float dt = Time.DeltaTime;
        _age += dt;
        if (EmissionRate > 0 && (_age < Duration || Loop))
        {
            _emitCarry += EmissionRate * dt;
            while (_emitCarry >= 1f)
            {
                _emitCarry -= 1f;
                Emit();
            }
        }
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                _particles[i] = _particles[--_count];
                i--;
                continue;
            }
            p.Velocity += Gravity * dt;
            p.Position += p.Velocity * dt;
        }
    }

    private float NextRandom()
    {
        _seed = _seed * 1664525u + 1013904223u;
        return (_seed >> 8) * (1f / 16777216f);
    }

    private void Emit()
    {
        if (_count >= _particles.Length)
            return;
        Vector3 dir;
        if (Shape == ParticleShape.Ring)
        {
            dir = Vector3.Zero;
        }
        else if (Planar)
        {
            float a = NextRandom() * MathF.PI * 2f;
            dir = new Vector3(MathF.Cos(a), MathF.Sin(a), 0f);
        }
        else
        {
            float z = NextRandom() * 2f - 1f, a = NextRandom() * MathF.PI * 2f, r = MathF.Sqrt(1 - z * z);
            dir = new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
        }
        float speed = Speed * (0.5f + 0.5f * NextRandom());
        _particles[_count++] = new Particle
        {
            Position = Object.Position,
            Velocity = Vector3.TransformNormal(dir, Matrix4x4.CreateFromQuaternion(Object.Rotation)) * speed,
            Age = 0,
            Life = Lifetime * (Shape == ParticleShape.Ring ? 1f : 0.7f + 0.3f * NextRandom()),
            Size0 = StartSize,
        };
    }

    /// <summary>Size and colour of a particle at its age.</summary>
    public (float Size, Color Color) Look(in Particle p)
    {
        float t = p.Life > 0 ? Math.Clamp(p.Age / p.Life, 0f, 1f) : 1f;
        float size = StartSize + (EndSize - StartSize) * t;
        var c = new Color(
            StartColor.R + (EndColor.R - StartColor.R) * t,
            StartColor.G + (EndColor.G - StartColor.G) * t,
            StartColor.B + (EndColor.B - StartColor.B) * t,
            StartColor.A + (EndColor.A - StartColor.A) * t);
        return (size, c);
    }

    internal override void AddTo(ref FrameSignature s)
    {
        s.Add(_count);
        for (int i = 0; i < _count; i++)
        {
            s.Add(_particles[i].Position.X);
            s.Add(_particles[i].Position.Z);
            s.Add(_particles[i].Age);
        }
    }
}
