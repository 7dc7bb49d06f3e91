using System.Numerics;
using System.Runtime.InteropServices;
using Cardfall.Engine;
using Raylib_cs;

namespace Cardfall;

/// <summary>
/// The picture kept between frames in a texture of the window's size, so a frame can redraw just the part that
/// changed (under a scissor) and then show the whole; the window's own back buffer keeps nothing across a swap.
/// </summary>
internal sealed class FrameBuffer : IDisposable
{
    private RenderTexture2D _target;

    public int Width => _target.Texture.Width;
    public int Height => _target.Texture.Height;

    /// <summary>Matches the window's size; true when the buffer was (re)made and so must be drawn whole.</summary>
    public bool Fit(int width, int height)
    {
        if (_target.Id != 0 && Width == width && Height == height)
            return false;
        if (_target.Id != 0)
            Raylib.UnloadRenderTexture(_target);
        _target = Raylib.LoadRenderTexture(width, height);
        return true;
    }

    /// <summary>Starts drawing into the buffer, clipped to a rectangle in GUI space (null: all of it).</summary>
    public void BeginUpdate(Rect? clip)
    {
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginTextureMode(_target);
        if (clip is { } c)
            SceneDrawer.Scissor(c);
        Raylib.ClearBackground(Raylib_cs.Color.Black);
    }

    public void EndUpdate()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        Raylib.EndTextureMode();
    }

    /// <summary>
    /// Copies the buffer to the window's back buffer as it is. A framebuffer blit is a plain copy for a software
    /// driver; where the GL entry point cannot be had, a textured quad with blending off does the same.
    /// </summary>
    public unsafe void Present()
    {
        const int ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, ColorBufferBit = 0x4000, Nearest = 0x2600;
        Rlgl.DrawRenderBatchActive();
        var blit = GlBlit();
        if (blit != null)
        {
            Rlgl.BindFramebuffer(ReadFramebuffer, _target.Id);
            Rlgl.BindFramebuffer(DrawFramebuffer, 0);
            blit(0, 0, Width, Height, 0, 0, Width, Height, ColorBufferBit, Nearest);
            Rlgl.DisableFramebuffer();
            return;
        }
        Rlgl.DisableColorBlend();
        // Render textures are stored bottom row first; the negative height flips them upright.
        Raylib.DrawTextureRec(_target.Texture, new Rectangle(0, 0, Width, -Height), Vector2.Zero, Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    private static bool _blitLooked;
    private static unsafe delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void> _blit;

    private static unsafe delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void> GlBlit()
    {
        if (_blitLooked)
            return _blit;
        _blitLooked = true;
        if (OperatingSystem.IsLinux() && NativeLibrary.TryLoad("libGL.so.1", out var gl)
            && NativeLibrary.TryGetExport(gl, "glXGetProcAddressARB", out var getProc))
        {
            var name = "glBlitFramebuffer\0"u8;
            fixed (byte* n = name)
                _blit = (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void>)((delegate* unmanaged<byte*, nint>)getProc)(n);
        }
        return _blit;
    }

    public void Dispose()
    {
        if (_target.Id != 0)
            Raylib.UnloadRenderTexture(_target);
        _target = default;
    }
}
