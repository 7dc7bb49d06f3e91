using System.Numerics;
using Cardfall.Platform.Linux;
using Raylib_cs;

namespace Cardfall.Drawing;

/// <summary>
/// A texture that goes up a rectangle at a time as the art makes it (of any level of its chain), on the main thread: its
/// storage is made with the first rectangle and each is copied in as it arrives. A software driver's storage is
/// in the process's memory, and cleared (so in the process) from the moment it is made: made whole and then
/// uploaded, the picture would stand there twice for a moment, in its own buffer and the driver's. Where the
/// driver cannot make storage alone, the rectangles are gathered into pixels that go up whole at the end.
/// </summary>
internal sealed unsafe class TextureInParts(int width, int height, bool mipmaps = false)
{
    private uint _id;
    private TextureData? _gathered;

    public int Width { get; } = width;
    public int Height { get; } = height;

    /// <summary>Levels of the chain, down to 1 x 1 with mipmaps, else one.</summary>
    public int Levels { get; } = mipmaps ? BitOperations.Log2((uint)Math.Max(width, height)) + 1 : 1;

    /// <summary>Copies one rectangle of RGBA8 rows into a level of the texture (0: the picture itself).</summary>
    public void Put(int x, int y, int w, int h, byte* rgba, int level = 0)
    {
        if (_id == 0 && _gathered == null)
        {
            _id = Gl.NewTextureStorage(Levels, Width, Height);
            if (_id == 0)
                _gathered = TextureData.Blank(Width, Height, 4, mipmaps: Levels > 1);
        }
        if (_gathered != null)
        {
            _gathered.CopyIn(level, x, y, w, h, rgba);
            return;
        }
        uint internalFormat, glFormat, glType;
        Rlgl.GetGlTextureFormats(PixelFormat.UncompressedR8G8B8A8, &internalFormat, &glFormat, &glType);
        Rlgl.EnableTexture(_id);
        Gl.TexSubImage(Gl.Texture2D, level, x, y, w, h, glFormat, glType, rgba);
        Rlgl.DisableTexture();
    }

    /// <summary>The finished texture, sampled as a whole upload of the same pixels would be.</summary>
    public Texture2D Finish(TextureWrap wrap)
    {
        if (_id == 0)
            return (_gathered ?? TextureData.Blank(Width, Height, 4, mipmaps: Levels > 1)).Upload(wrap);
        var tex = new Texture2D { Id = _id, Width = Width, Height = Height, Mipmaps = Levels, Format = PixelFormat.UncompressedR8G8B8A8 };
        _id = 0;
        TextureData.SetSampling(tex, wrap);
        return tex;
    }

    /// <summary>Lets go of a texture that will not be finished (no longer wanted, or its art failed).</summary>
    public void Discard()
    {
        if (_id != 0)
            Rlgl.UnloadTexture(_id);
        _id = 0;
        _gathered?.Discard();
        _gathered = null;
    }
}
