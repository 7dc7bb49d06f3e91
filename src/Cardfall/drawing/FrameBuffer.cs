using System.Numerics;
using Cardfall.Engine;
using Cardfall.Platform.Linux;
using Raylib_cs;

namespace Cardfall.Drawing;

/// <summary>
/// The picture kept between frames, so a frame can redraw just the part that changed (under a scissor) and then
/// show it. With a software GL driver that can copy part of the back buffer to the window, the back buffer
/// itself is the kept picture: it is never swapped, only copied out, whole or in part, which saves a texture
/// of the window's size and a full copy into it every frame. Elsewhere the window's back buffer keeps nothing
/// across a swap, so the picture is kept in a texture of the window's size and copied to the back buffer.
/// </summary>
internal sealed class FrameBuffer : IDisposable
{
    private RenderTexture2D _target;
    private int _width, _height;

    public unsafe FrameBuffer() => InBackBuffer = Gl.CopySubBuffer != null && Gl.SoftwareRenderer;

    /// <summary>True when the picture lives in the back buffer, which is then never swapped.</summary>
    public bool InBackBuffer { get; }

    public int Width => InBackBuffer ? _width : _target.Texture.Width;
    public int Height => InBackBuffer ? _height : _target.Texture.Height;

    /// <summary>Matches the window's size; true when the buffer was (re)made and so must be drawn whole.</summary>
    public bool Fit(int width, int height)
    {
        if (InBackBuffer)
        {
            bool changed = width != _width || height != _height;
            (_width, _height) = (width, height);
            return changed;
        }
        if (_target.Id != 0 && Width == width && Height == height)
            return false;
        if (_target.Id != 0)
            Raylib.UnloadRenderTexture(_target);
        _target = Raylib.LoadRenderTexture(width, height);
        return true;
    }

    /// <summary>
    /// Starts drawing into the buffer, clipped to a rectangle in GUI space (null: all of it), cleared to black
    /// unless a camera paints all of it anyway.
    /// </summary>
    public void BeginUpdate(Rect? clip, bool clear = true)
    {
        Rlgl.DrawRenderBatchActive();
        if (InBackBuffer)
            Raylib.BeginDrawing();
        else
            Raylib.BeginTextureMode(_target);
        if (clip is { } c)
            SceneDrawer.Scissor(c);
        if (clear)
            Raylib.ClearBackground(Raylib_cs.Color.Black);
    }

    public void EndUpdate()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        if (!InBackBuffer)
            Raylib.EndTextureMode();
    }

    /// <summary>
    /// Copies the buffer to the window's back buffer as it is. A framebuffer blit is a plain copy for a software
    /// driver; where the GL entry point cannot be had, a textured quad with blending off does the same.
    /// </summary>
    public unsafe void Present()
    {
        Rlgl.DrawRenderBatchActive();
        if (InBackBuffer)
            return;
        if (Gl.BlitFramebuffer != null)
        {
            BlitRows(0, 0, Width, Height);
            return;
        }
        Rlgl.DisableColorBlend();
        // Render textures are stored bottom row first; the negative height flips them upright.
        Raylib.DrawTextureRec(_target.Texture, new Rectangle(0, 0, Width, -Height), Vector2.Zero, Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    /// <summary>
    /// Shows just a part of the buffer (GUI space) without a buffer swap, where the driver can copy part of the
    /// back buffer to the window (a software GL driver can; there a swap costs a copy of the whole window).
    /// False when it cannot: then draw and swap as usual.
    /// </summary>
    public unsafe bool TryShowPart(Rect part)
    {
        if (Gl.BlitFramebuffer == null || Gl.CopySubBuffer == null)
            return false;
        int x = Math.Max(0, (int)MathF.Floor(part.X)), top = Math.Max(0, (int)MathF.Floor(part.Y));
        int w = Math.Min(Width, (int)MathF.Ceiling(part.XMax)) - x, h = Math.Min(Height, (int)MathF.Ceiling(part.YMax)) - top;
        if (w <= 0 || h <= 0)
            return true;
        int y = Height - (top + h);   // GL and GLX count rows from the bottom
        Rlgl.DrawRenderBatchActive();
        if (!InBackBuffer)
            BlitRows(x, y, w, h);
        Gl.ShowPartOfBackBuffer(x, y, w, h);
        return true;
    }

    /// <summary>Shows the whole picture kept in the back buffer, without a swap (only when <see cref="InBackBuffer"/>).</summary>
    public unsafe void ShowWhole()
    {
        Rlgl.DrawRenderBatchActive();
        Gl.ShowPartOfBackBuffer(0, 0, Width, Height);
    }

    private unsafe void BlitRows(int x, int y, int w, int h)
    {
        const int ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, ColorBufferBit = 0x4000, Nearest = 0x2600;
        Rlgl.BindFramebuffer(ReadFramebuffer, _target.Id);
        Rlgl.BindFramebuffer(DrawFramebuffer, 0);
        Gl.BlitFramebuffer(x, y, x + w, y + h, x, y, x + w, y + h, ColorBufferBit, Nearest);
        Rlgl.DisableFramebuffer();
    }

    public void Dispose()
    {
        if (!InBackBuffer && _target.Id != 0)
            Raylib.UnloadRenderTexture(_target);
        _target = default;
    }
}
