/*
 * Folds screen size, pause flag, live cameras, drawn renderers and GUI commands into one 64-bit
 * number, which the engine loop keeps after each frame. Every Add overload ends in the ulong one,
 * which changes the running state. Order counts: the same values added in another sequence give
 * another result.
 */
using System.Numerics;

namespace Cardfall.Engine;

/// <summary>A running hash of everything a frame draws; equal signatures draw equal pictures.</summary>
public struct FrameSignature
{
    private ulong _h;

    public ulong Value => _h;

    /// <summary>
    /// A default struct would start at 0, and adding zeros would leave it there.
    /// </summary>
    public static FrameSignature Begin() => new() { _h = 14695981039346656037UL };

    public void Add(ulong v)
    {
        _h ^= v;
        _h *= 1099511628211UL;
        // Multiplying carries bits only upward; this brings high bits back down.
        _h ^= _h >> 29;
    }

    /// <summary>
    /// Through uint, so -1 adds 0xFFFFFFFF without sign extension.
    /// </summary>
    public void Add(int v) => Add((ulong)(uint)v);
    public void Add(float v) => Add((ulong)BitConverter.SingleToUInt32Bits(v));

    public void Add(string? s)
    {
        if (s == null) { Add(0xFFFFUL); return; }
        // Length first keeps "ab", "c" apart from "a", "bc".
        Add(s.Length);
        foreach (char c in s)
            Add((ulong)c);
    }

    public void Add(Color c) { Add(c.R); Add(c.G); Add(c.B); Add(c.A); }
    public void Add(Rect r) { Add(r.X); Add(r.Y); Add(r.Width); Add(r.Height); }

    public void Add(Matrix4x4 m)
    {
        Add(m.M11); Add(m.M12); Add(m.M13);
        Add(m.M21); Add(m.M22); Add(m.M23);
        Add(m.M31); Add(m.M32); Add(m.M33);
        Add(m.M41); Add(m.M42); Add(m.M43);
    }

    /// <summary>The signature of the current frame's picture.</summary>
    public static ulong OfCurrentFrame(bool paused)
    {
        var s = Begin();
        s.Add(Screen.Width);
        s.Add(Screen.Height);
        s.Add(paused ? 1 : 0);
        foreach (var c in World.Cameras)
        {
            if (!c.IsLive) continue;
            s.Add(c.ViewProjection);
            s.Add(c.Viewport);
            s.Add(c.Background);
        }
        foreach (var r in World.Renderers)
        {
            if (!r.IsDrawn) continue;
            s.Add(r.Sequence > int.MaxValue ? 0 : (int)r.Sequence);
            // By ref, since a copy would lose what the renderer adds.
            r.AddTo(ref s);
        }
        foreach (ref readonly var g in Gui.Commands)
        {
            s.Add((int)g.Kind);
            s.Add(g.Rect);
            s.Add(g.Text);
            s.Add(g.Style.Background);
            s.Add(g.Style.TextColor);
            s.Add(g.Style.FontSize);
            s.Add(g.Style.Outline);
            s.Add(g.Hot ? 1 : 0);
        }
        return s.Value;
    }
}
