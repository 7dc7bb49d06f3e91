using System.Numerics;
using Cardfall.Engine;
using Raylib_cs;
using EColor = Cardfall.Engine.Color;
using RColor = Raylib_cs.Color;

namespace Cardfall.Drawing;

/// <summary>
/// Draws what each camera sees into its viewport with the engine's own view and projection matrices, so that
/// what is on screen is exactly what a tap's ray hits. 3D renderers are drawn back to front with alpha blending
/// and the depth test on; a camera's 3D text follows as screen text at the projected anchor.
/// </summary>
internal sealed class SceneDrawer
{
    private readonly PictureBank _pictures;
    private readonly Fonts _fonts;
    private readonly List<Camera> _cameras = new();
    private Item[] _items = new Item[256];
    private int _itemCount;

    private struct Item
    {
        public float Depth;
        public int Order;
        public Renderer Renderer;
    }

    // Things at the same depth (a flat miniature's cards) draw in creation order, so later ones lie on top.
    private static readonly Comparison<Item> FarFirst = static (a, b) =>
    {
        int byDepth = b.Depth.CompareTo(a.Depth);
        return byDepth != 0 ? byDepth : a.Order.CompareTo(b.Order);
    };

    private readonly DamageTracker _damage;

    public SceneDrawer(PictureBank pictures, Fonts fonts, DamageTracker damage)
    {
        _pictures = pictures;
        _fonts = fonts;
        _damage = damage;
    }

    private Rect? _clip;
    private bool _backdropOnly;

    /// <summary>
    /// Draws every live camera. With a clip (GUI space) only that part of the screen is touched: the caller has
    /// the scissor set to it, and the camera clears and 3D texts keep within it.
    /// </summary>
    public void DrawCameras(Rect? clip, bool backdropOnly = false)
    {
        _clip = clip;
        _backdropOnly = backdropOnly;
        _cameras.Clear();
        foreach (var c in World.Cameras)
            if (c.IsLive)
                _cameras.Add(c);
        // Ascending depth; equal depths keep their creation order.
        StableOrder.Sort(_cameras, static (a, b) => a.Depth > b.Depth);
        foreach (var cam in _cameras)
            DrawCamera(cam);
    }

    /// <summary>
    /// True when the first camera drawn clears all of a clip (GUI space; null: the whole screen), colour and depth,
    /// so that nothing needs clearing before it.
    /// </summary>
    public static bool ClearsAll(Rect? clip)
    {
        Camera? first = null;
        foreach (var cam in World.Cameras)
            if (cam.IsLive && (first == null || cam.Depth < first.Depth))
                first = cam;
        if (first == null || !first.ClearColor)
            return false;
        var pr = first.PixelRect;
        int vx = (int)MathF.Round(pr.X), vy = (int)MathF.Round(pr.Y);
        int vw = (int)MathF.Round(pr.XMax) - vx, vh = (int)MathF.Round(pr.YMax) - vy;
        var c = clip ?? new Rect(0, 0, Screen.Width, Screen.Height);
        // The clip's pixels as the scissor takes them, inside the viewport's.
        int x = (int)MathF.Floor(c.X), y = (int)MathF.Floor(c.Y);
        int x1 = (int)MathF.Ceiling(c.XMax), y1 = (int)MathF.Ceiling(c.YMax);
        int top = Screen.Height - (vy + vh);
        return vw > 0 && vh > 0 && x >= vx && x1 <= vx + vw && y >= top && y1 <= top + vh;
    }

    internal static bool Sees(Camera cam, Renderer r) => ((1 << r.Object.Layer) & cam.CullingMask) != 0;

    /// <summary>A camera's viewport in whole pixels, as GL takes it (rows from the bottom), and in GUI space.</summary>
    private static Rect Viewport(Camera cam, out int vx, out int vy, out int vw, out int vh)
    {
        var pr = cam.PixelRect;
        vx = (int)MathF.Round(pr.X);
        vy = (int)MathF.Round(pr.Y);
        vw = (int)MathF.Round(pr.XMax) - vx;
        vh = (int)MathF.Round(pr.YMax) - vy;
        return vw <= 0 || vh <= 0 ? default : new Rect(vx, Screen.Height - (vy + vh), vw, vh);
    }

    private void DrawCamera(Camera cam)
    {
        var viewportGui = Viewport(cam, out int vx, out int vy, out int vw, out int vh);
        if (vw <= 0 || vh <= 0)
            return;

        Rlgl.DrawRenderBatchActive();
        CollectAndSort(cam);
        // Clear only this camera's viewport: the colour when the camera asks for it, the depth when it draws
        // something there (nothing else reads it). A clear clipped to part of the window costs the driver a draw
        // of its own, so the clock's tick skips the ones it does not need.
        if (cam.ClearColor || _itemCount > 0)
        {
            Scissor(Intersect(viewportGui, _clip ?? viewportGui));
            if (cam.ClearColor)
            {
                var bg = ToRl(cam.Background);
                Rlgl.ClearColor(bg.R, bg.G, bg.B, 255);
                Rlgl.ClearScreenBuffers();
            }
            else
            {
                Rlgl.ColorMask(false, false, false, false);
                Rlgl.ClearScreenBuffers();
                Rlgl.ColorMask(true, true, true, true);
            }
            RestoreClip();
        }
        if (_itemCount > 0)
            DrawItems(cam, viewportGui, vx, vy, vw, vh);
        if (!_backdropOnly)
            DrawTextMeshes(cam, viewportGui);
    }

    /// <summary>The camera's 3D renderers, collected and sorted far to near, with its own matrices and the depth test.</summary>
    private void DrawItems(Camera cam, Rect viewportGui, int vx, int vy, int vw, int vh)
    {
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelview = Rlgl.GetMatrixModelview();

        Rlgl.Viewport(vx, vy, vw, vh);
        // The engine's matrices are row-vector (v * M); raylib's are the transpose.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(cam.ProjectionMatrix));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(cam.ViewMatrix));
        Rlgl.EnableDepthTest();
        Rlgl.DisableBackfaceCulling();

        var view = cam.ViewMatrix;
        // The backdrop alone has no cards over it to hide anything.
        if (!_backdropOnly)
            MarkCovers(cam, view, ToBox(Intersect(viewportGui, _clip ?? viewportGui)));
        for (int i = 0; i < _itemCount; i++)
        {
            if (_backdropOnly && !IsBackdrop(_items[i].Renderer))
                continue;
            switch (_items[i].Renderer)
            {
                case CardRenderer card: DrawCard(card, view); break;
                case PlateRenderer plate: DrawPlate(plate); break;
                case LineRenderer line: DrawLine(line, cam); break;
                case ParticleEffect fx: DrawParticles(fx, cam); break;
            }
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableDepthTest();
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelview);
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        Array.Clear(_items, 0, _itemCount);
    }

    /// <summary>The pictures of the scene's plates, of which the window's first frame draws some (once, before it).</summary>
    public static IReadOnlySet<string> PlatePictures()
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var r in World.Renderers)
            if (r is PlateRenderer { Picture: { } name } && r.IsDrawn)
                names.Add(name);
        return names;
    }

    /// <summary>
    /// What the window's very first frame draws: the plates whose pictures a software driver shades with the one
    /// program it must build anyway for the table's felt (mipmapped power-of-two pictures with the pictures' common
    /// filter and depth test). Every further kind of texture, filter or pass costs that first frame a compile of
    /// its own, some 50 to 90 ms each at 1280 x 720; they follow in the next frame.
    /// </summary>
    private bool IsBackdrop(Renderer r) =>
        r is PlateRenderer { Picture: { } name } && _pictures.TryGet(name, out var pic) && TextureData.SharesFirstProgram(pic.Texture);

    /// <summary>Scissor to a rectangle in GUI space (origin top-left); GL counts rows from the bottom.</summary>
    internal static void Scissor(Rect r) => Scissor(ToBox(r));

    private static void Scissor(CoverPlan.Box b)
    {
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(b.X0, Screen.Height - b.Y1, Math.Max(0, b.X1 - b.X0), Math.Max(0, b.Y1 - b.Y0));
    }

    /// <summary>The whole pixels a rectangle (GUI space) touches, as the scissor takes it.</summary>
    private static CoverPlan.Box ToBox(Rect r) =>
        new((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), (int)MathF.Ceiling(r.XMax), (int)MathF.Ceiling(r.YMax));

    private void RestoreClip()
    {
        if (_clip is { } c)
            Scissor(c);
        else
            Rlgl.DisableScissorTest();
    }

    internal static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.XMax, b.XMax), y1 = MathF.Min(a.YMax, b.YMax);
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    private void CollectAndSort(Camera cam)
    {
        _itemCount = 0;
        var view = cam.ViewMatrix;
        foreach (var r in World.Renderers)
        {
            if (!r.IsDrawn || !Sees(cam, r) || (_clip is { } clip && !_damage.Touches(r, clip)))
                continue;
            Vector3 centre;
            switch (r)
            {
                case CardRenderer or PlateRenderer:
                    centre = r.Object.LocalToWorld.Translation;
                    break;
                case LineRenderer line:
                    if (line.PositionCount < 2) continue;
                    centre = Vector3.Zero;
                    for (int i = 0; i < line.PositionCount; i++) centre += line.WorldPoint(i);
                    centre /= line.PositionCount;
                    break;
                case ParticleEffect fx:
                    if (fx.Count == 0) continue;
                    centre = r.Object.Position;
                    break;
                default:
                    continue;
            }
            if (_itemCount == _items.Length)
                Array.Resize(ref _items, _itemCount * 2);
            _items[_itemCount] = new Item { Depth = Vector3.Transform(centre, view).Z, Order = _itemCount, Renderer = r };
            _itemCount++;
        }
        _items.AsSpan(0, _itemCount).Sort(FarFirst);
    }

    // ---- covers ----

    private readonly CoverPlan _plan = new();

    /// <summary>
    /// Marks in the depth buffer, before the camera draws, where opaque card faces hide all that is drawn before
    /// them (see <see cref="CoverPlan"/>), so the driver turns that away before shading it. Only for a camera
    /// looking straight along its axis at whole pixels, whose flat faces keep one depth each; the faces are found
    /// by the same geometry the drawing uses.
    /// </summary>
    private void MarkCovers(Camera cam, Matrix4x4 view, CoverPlan.Box clip)
    {
        var pr = cam.PixelRect;
        bool whole = MathF.Abs(pr.X - MathF.Round(pr.X)) < 1e-3f && MathF.Abs(pr.Y - MathF.Round(pr.Y)) < 1e-3f
            && MathF.Abs(pr.Width - MathF.Round(pr.Width)) < 1e-3f && MathF.Abs(pr.Height - MathF.Round(pr.Height)) < 1e-3f;
        if (!cam.Orthographic || !whole || !_pictures.CardsShown || pr.Width <= 0 || pr.Height <= 0)
            return;
        _plan.Clear();
        var everywhere = new CoverPlan.Box(int.MinValue / 2, int.MinValue / 2, int.MaxValue / 2, int.MaxValue / 2);
        for (int i = 0; i < _itemCount; i++)
        {
            var r = _items[i].Renderer;
            var bounds = _damage.TryBounds(r, out var b) ? ToBox(b) : everywhere;
            switch (r)
            {
                case CardRenderer card:
                    TryCover(card, cam, view, out var wide, out var tall, out float faceDepth);
                    _plan.Add(bounds, Nearest(card.Object.LocalToWorld, CardRenderer.ModelSize * 0.5f, view), wide, tall, faceDepth);
                    break;
                case PlateRenderer plate:
                    var half = new Vector3(plate.Size.X * 0.5f, plate.Size.Y * 0.5f, 0);
                    _plan.Add(bounds, Nearest(plate.Object.LocalToWorld, half, view), default, default, 0);
                    break;
                default:
                    // Lines and particles have no depth worth working out: nothing before them is hidden.
                    _plan.Add(bounds, float.NegativeInfinity, default, default, 0);
                    break;
            }
        }
        var covers = _plan.Plan(clip);
        if (covers.IsEmpty)
            return;
        // Depth only, a quad per cover in the view's own space, a quarter pixel inside its box so that it takes
        // the box's pixels and no others.
        Matrix4x4.Invert(view, out var toWorld);
        float unitsPerPixel = 2f * cam.OrthographicSize / pr.Height;
        float top = Screen.Height - (pr.Y + pr.Height);
        Rlgl.DrawRenderBatchActive();
        Rlgl.ColorMask(false, false, false, false);
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        foreach (var c in covers)
        {
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(255, 255, 255, 255);
            Rlgl.TexCoord2f(0.5f, 0.5f);
            float x0 = c.Box.X0 + 0.25f, x1 = c.Box.X1 - 0.25f, y0 = c.Box.Y0 + 0.25f, y1 = c.Box.Y1 - 0.25f;
            V(ViewPoint(x0, y0)); V(ViewPoint(x0, y1)); V(ViewPoint(x1, y1)); V(ViewPoint(x1, y0));
            Rlgl.End();

            Vector3 ViewPoint(float gx, float gy)
            {
                // GUI pixels to the view's x right, y up, at the cover's depth.
                float vx = (gx - pr.X - pr.Width * 0.5f) * unitsPerPixel + cam.ViewOffset.X;
                float vy = (pr.Height * 0.5f - (gy - top)) * unitsPerPixel + cam.ViewOffset.Y;
                return Vector3.Transform(new Vector3(vx, vy, c.Depth), toWorld);
            }
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.ColorMask(true, true, true, true);
    }

    /// <summary>The nearest view depth of a box of half-size h about an object's origin (h.Z = 0: a flat plate).</summary>
    private static float Nearest(Matrix4x4 m, Vector3 h, Matrix4x4 view)
    {
        float nearest = float.MaxValue;
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z);
            nearest = MathF.Min(nearest, Vector3.Transform(Vector3.Transform(corner, m), view).Z);
        }
        return nearest;
    }

    /// <summary>
    /// The whole pixels a card's last drawn face covers fully opaquely, as a wide and a tall box (a rounded card's
    /// cross), and the farthest depth of that face; empty unless the face lies flat to the camera, square to the
    /// screen, inside the depth range, untinted in its opacity, in front of its own other face, and its picture
    /// says where it is opaque at the size drawn.
    /// </summary>
    private bool TryCover(CardRenderer card, Camera cam, Matrix4x4 view, out CoverPlan.Box wide, out CoverPlan.Box tall, out float depth)
    {
        wide = tall = default;
        depth = 0;
        var m = card.Object.LocalToWorld;
        var h = CardRenderer.ModelSize * 0.5f;
        var f0 = Vector3.Transform(new Vector3(h.X, -h.Y, -h.Z), m);
        var f2 = Vector3.Transform(new Vector3(-h.X, h.Y, -h.Z), m);
        var b0 = Vector3.Transform(new Vector3(h.X, -h.Y, h.Z), m);
        var b2 = Vector3.Transform(new Vector3(-h.X, h.Y, h.Z), m);
        float faceDepth = Vector3.Transform((f0 + f2) * 0.5f, view).Z;
        float backDepth = Vector3.Transform((b0 + b2) * 0.5f, view).Z;
        bool faceNearer = faceDepth <= backDepth;
        if (MathF.Abs(faceDepth - backDepth) <= CoverPlan.DepthGap
            || !_pictures.TryGet(faceNearer ? card.FacePicture : card.BackPicture, out var pic) || pic.Opaque == null
            || Mul(RColor.White, card.Tint).A != 255)
            return false;
        // The face's corners in the order the drawing gives them: the picture's top-left, top-right, bottom-left.
        float z = faceNearer ? -h.Z : h.Z;
        var p0 = Vector3.Transform(new Vector3(h.X, -h.Y, z), m);
        var p1 = Vector3.Transform(new Vector3(-h.X, -h.Y, z), m);
        var p2 = Vector3.Transform(new Vector3(-h.X, h.Y, z), m);
        var p3 = Vector3.Transform(new Vector3(h.X, h.Y, z), m);
        float z0 = Vector3.Transform(p0, view).Z, z1 = Vector3.Transform(p1, view).Z;
        float z2 = Vector3.Transform(p2, view).Z, z3 = Vector3.Transform(p3, view).Z;
        float zMin = MathF.Min(MathF.Min(z0, z1), MathF.Min(z2, z3)), zMax = MathF.Max(MathF.Max(z0, z1), MathF.Max(z2, z3));
        if (zMax - zMin > 1e-3f || zMin <= cam.NearClip || zMax >= cam.FarClip)
            return false;
        var s0 = OnScreen(cam, p0);
        var ex = OnScreen(cam, p1) - s0;
        var ey = OnScreen(cam, p3) - s0;
        var far = OnScreen(cam, p2) - s0;
        if ((far - ex - ey).Length() > 1e-2f)
            return false;
        const float Square = 1e-3f;
        bool square = (MathF.Abs(ex.Y) < Square && MathF.Abs(ey.X) < Square) || (MathF.Abs(ex.X) < Square && MathF.Abs(ey.Y) < Square);
        // A face turned in the screen's plane (a card on its way) is sampled at no finer a level than the same face
        // square to it: the driver's measure of the texels per pixel never grows with the turn.
        float lod = MathF.Log2(MathF.Max(pic.Source.Width / ex.Length(), pic.Source.Height / ey.Length()));
        wide = square ? FaceBox(pic, lod, 0, s0, ex, ey) : TurnedFaceBox(pic, lod, 0, s0, ex, ey);
        tall = square ? FaceBox(pic, lod, 1, s0, ex, ey) : TurnedFaceBox(pic, lod, 1, s0, ex, ey);
        depth = zMax;
        return !wide.IsEmpty || !tall.IsEmpty;
    }

    /// <summary>
    /// The same for a face turned on the screen: its opaque box is a parallelogram there, and the cover is the
    /// largest upright box of whole pixels whose centres lie inside it by the margin.
    /// </summary>
    private static CoverPlan.Box TurnedFaceBox(in Picture pic, float lod, int shape, Vector2 s0, Vector2 ex, Vector2 ey)
    {
        if (!pic.Opaque!.TrySampleRect(lod, shape, out float tx0, out float ty0, out float tx1, out float ty1))
            return default;
        var src = pic.Source;
        var corner = s0 + (tx0 - src.X) / src.Width * ex + (ty0 - src.Y) / src.Height * ey;
        var alongX = (tx1 - tx0) / src.Width * ex;
        var alongY = (ty1 - ty0) / src.Height * ey;
        return CoverPlan.InsideParallelogram(corner, alongX, alongY, FaceMargin);
    }

    private const float FaceMargin = 0.25f;

    /// <summary>
    /// One of a picture's opaque boxes on screen, for a face whose picture's top-left lies at s0 and whose picture
    /// runs along ex and ey: the pixels whose centres lie inside it by a margin against the rounding of the
    /// driver's own sums (a hundredth of a pixel would do).
    /// </summary>
    private static CoverPlan.Box FaceBox(in Picture pic, float lod, int shape, Vector2 s0, Vector2 ex, Vector2 ey)
    {
        if (!pic.Opaque!.TrySampleRect(lod, shape, out float tx0, out float ty0, out float tx1, out float ty1))
            return default;
        var src = pic.Source;
        var a = s0 + (tx0 - src.X) / src.Width * ex + (ty0 - src.Y) / src.Height * ey;
        var c = s0 + (tx1 - src.X) / src.Width * ex + (ty1 - src.Y) / src.Height * ey;
        const float Margin = FaceMargin;
        return new CoverPlan.Box(
            (int)MathF.Ceiling(MathF.Min(a.X, c.X) + Margin - 0.5f), (int)MathF.Ceiling(MathF.Min(a.Y, c.Y) + Margin - 0.5f),
            (int)MathF.Floor(MathF.Max(a.X, c.X) - Margin - 0.5f) + 1, (int)MathF.Floor(MathF.Max(a.Y, c.Y) - Margin - 0.5f) + 1);
    }

    /// <summary>A world point in GUI space (pixels, origin top-left).</summary>
    private static Vector2 OnScreen(Camera cam, Vector3 world)
    {
        var s = cam.WorldToScreenPoint(world);
        return new Vector2(s.X, Screen.Height - s.Y);
    }

    // ---- cards ----

    private void DrawCard(CardRenderer card, Matrix4x4 view)
    {
        var m = card.Object.LocalToWorld;
        var h = CardRenderer.ModelSize * 0.5f;
        var tint = card.Tint;

        // Until the cards' art arrives they are not drawn: a stand-in would only flash before the real thing.
        if (!_pictures.CardsShown)
            return;
        var face = Resolve(card.FacePicture, out var faceColour);
        var back = Resolve(card.BackPicture, out var backColour);
        faceColour = Mul(faceColour, tint);
        backColour = Mul(backColour, tint);

        // Corners of the box: the face on local -z, the back on local +z.
        var f0 = Vector3.Transform(new Vector3(h.X, -h.Y, -h.Z), m);
        var f1 = Vector3.Transform(new Vector3(-h.X, -h.Y, -h.Z), m);
        var f2 = Vector3.Transform(new Vector3(-h.X, h.Y, -h.Z), m);
        var f3 = Vector3.Transform(new Vector3(h.X, h.Y, -h.Z), m);
        var b0 = Vector3.Transform(new Vector3(h.X, -h.Y, h.Z), m);
        var b1 = Vector3.Transform(new Vector3(-h.X, -h.Y, h.Z), m);
        var b2 = Vector3.Transform(new Vector3(-h.X, h.Y, h.Z), m);
        var b3 = Vector3.Transform(new Vector3(h.X, h.Y, h.Z), m);

        float faceDepth = Vector3.Transform((f0 + f2) * 0.5f, view).Z;
        float backDepth = Vector3.Transform((b0 + b2) * 0.5f, view).Z;
        bool faceNearer = faceDepth <= backDepth;

        // Both sides come from one texture (the atlas), so the whole table stays one batch; the edges take a
        // paper-coloured texel from the middle of the face picture.
        var near = faceNearer ? face : back;
        Rlgl.CheckRenderBatchLimit(24);
        if (faceNearer)
            Quad(back, backColour, b0, b1, b2, b3);
        else
            Quad(face, faceColour, f0, f1, f2, f3);

        var edge = Mul(new RColor(236, 234, 226, 255), tint);
        float eu = (near.Source.X + near.Source.Width * 0.5f) / near.Texture.Width;
        float ev = (near.Source.Y + near.Source.Height * 0.5f) / near.Texture.Height;
        Rlgl.SetTexture(near.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(edge.R, edge.G, edge.B, edge.A);
        Rlgl.TexCoord2f(eu, ev);
        EdgeQuad(f0, f1, b1, b0);
        EdgeQuad(f1, f2, b2, b1);
        EdgeQuad(f2, f3, b3, b2);
        EdgeQuad(f3, f0, b0, b3);
        Rlgl.End();

        if (faceNearer)
            Quad(face, faceColour, f0, f1, f2, f3);
        else
            Quad(back, backColour, b0, b1, b2, b3);
    }

    private static void EdgeQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        Rlgl.Vertex3f(a.X, a.Y, a.Z);
        Rlgl.Vertex3f(b.X, b.Y, b.Z);
        Rlgl.Vertex3f(c.X, c.Y, c.Z);
        Rlgl.Vertex3f(d.X, d.Y, d.Z);
    }

    /// <summary>A picture, or the default white texture with the placeholder colour for a name no art has.</summary>
    private Picture Resolve(string? name, out RColor colour)
    {
        if (_pictures.TryGet(name, out var p))
        {
            colour = RColor.White;
            return p;
        }
        colour = Placeholder;
        return WhitePicture;
    }

    internal static readonly RColor Placeholder = new(230, 40, 200, 255);

    private static Picture WhitePicture => new(new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1 }, new Rectangle(0, 0, 1, 1), true);

    /// <summary>
    /// A textured quad: p0 takes the picture's top-left, p1 its top-right, p2 its bottom-right, p3 its bottom-left.
    /// </summary>
    private static void Quad(in Picture pic, RColor c, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float uRepeat = 1, float vRepeat = 1)
    {
        float tw = pic.Texture.Width, th = pic.Texture.Height;
        float u0 = pic.Source.X / tw, v0 = pic.Source.Y / th;
        float u1 = u0 + pic.Source.Width / tw * uRepeat, v1 = v0 + pic.Source.Height / th * vRepeat;
        Rlgl.SetTexture(pic.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex3f(p0.X, p0.Y, p0.Z);
        Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex3f(p1.X, p1.Y, p1.Z);
        Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex3f(p2.X, p2.Y, p2.Z);
        Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex3f(p3.X, p3.Y, p3.Z);
        Rlgl.End();
    }

    // ---- plates ----

    private void DrawPlate(PlateRenderer plate)
    {
        var m = plate.Object.LocalToWorld;
        float hx = plate.Size.X * 0.5f, hy = plate.Size.Y * 0.5f;
        Picture pic;
        RColor colour = ToRl(plate.Color);
        float ur = 1, vr = 1;
        if (plate.Picture == null)
        {
            pic = WhitePicture;
        }
        else if (_pictures.TryGet(plate.Picture, out pic))
        {
            if (plate.TileSize > 0 && pic.Tileable)
            {
                ur = plate.Size.X / plate.TileSize;
                vr = plate.Size.Y / plate.TileSize;
            }
        }
        else if (_pictures.IsMissing(plate.Picture))
        {
            pic = WhitePicture;
            colour = Placeholder with { A = colour.A };
        }
        else
        {
            return;   // its art is still being made
        }
        if (colour.A == 0)
            return;
        // Same picture convention as a card face: seen from local -z, top toward -y, right toward -x.
        Rlgl.CheckRenderBatchLimit(4);
        Quad(pic, colour,
            Vector3.Transform(new Vector3(hx, -hy, 0), m),
            Vector3.Transform(new Vector3(-hx, -hy, 0), m),
            Vector3.Transform(new Vector3(-hx, hy, 0), m),
            Vector3.Transform(new Vector3(hx, hy, 0), m),
            ur, vr);
    }

    // ---- lines and particles ----

    /// <summary>World units per pixel at a view-space depth.</summary>
    internal static float WorldPerPixel(Camera cam, float viewDepth)
    {
        var pr = cam.PixelRect;
        if (cam.Orthographic)
            return 2f * cam.OrthographicSize / MathF.Max(1f, pr.Height);
        float t = MathF.Tan(cam.FieldOfView * 0.5f * Mathx.Deg2Rad);
        return 2f * t * MathF.Max(viewDepth, cam.NearClip) / MathF.Max(1f, pr.Height);
    }

    private static void DrawLine(LineRenderer line, Camera cam)
    {
        int n = line.PositionCount;
        var fwd = cam.Object.Forward;
        var view = cam.ViewMatrix;
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        for (int i = 0; i + 1 < n; i++)
        {
            var a = line.WorldPoint(i);
            var b = line.WorldPoint(i + 1);
            var d = b - a;
            if (d.LengthSquared() < 1e-12f)
                continue;
            var side = Vector3.Cross(d, fwd);
            if (side.LengthSquared() < 1e-12f)
                continue;
            side = Vector3.Normalize(side);
            float ta = (float)i / (n - 1), tb = (float)(i + 1) / (n - 1);
            float minW = WorldPerPixel(cam, Vector3.Transform((a + b) * 0.5f, view).Z);
            float wa = MathF.Max(minW, line.StartWidth + (line.EndWidth - line.StartWidth) * ta) * 0.5f;
            float wb = MathF.Max(minW, line.StartWidth + (line.EndWidth - line.StartWidth) * tb) * 0.5f;
            var ca = ToRl(Lerp(line.StartColor, line.EndColor, ta));
            var cb = ToRl(Lerp(line.StartColor, line.EndColor, tb));
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.TexCoord2f(0.5f, 0.5f);
            Rlgl.Color4ub(ca.R, ca.G, ca.B, ca.A);
            V(a + side * wa); V(a - side * wa);
            Rlgl.Color4ub(cb.R, cb.G, cb.B, cb.A);
            V(b - side * wb); V(b + side * wb);
            Rlgl.End();
        }
    }

    private void DrawParticles(ParticleEffect fx, Camera cam)
    {
        var right = cam.Object.Right;
        var up = cam.Object.Up;
        var view = cam.ViewMatrix;
        var glow = _pictures.Glow;
        foreach (ref readonly var p in fx.Particles)
        {
            var (size, colour) = fx.Look(p);
            if (size <= 0 || colour.A <= 0)
                continue;
            var c = ToRl(colour);
            if (fx.Shape == ParticleShape.Spark)
            {
                float r = size * 0.5f;
                Rlgl.CheckRenderBatchLimit(4);
                Rlgl.SetTexture(glow.Id);
                Rlgl.Begin(DrawMode.Quads);
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                Rlgl.TexCoord2f(0, 0); V(p.Position - right * r + up * r);
                Rlgl.TexCoord2f(0, 1); V(p.Position - right * r - up * r);
                Rlgl.TexCoord2f(1, 1); V(p.Position + right * r - up * r);
                Rlgl.TexCoord2f(1, 0); V(p.Position + right * r + up * r);
                Rlgl.End();
            }
            else
            {
                float px = WorldPerPixel(cam, Vector3.Transform(p.Position, view).Z);
                float thick = MathF.Max(1.5f * px, size * 0.08f);
                float r0 = MathF.Max(0, size - thick * 0.5f), r1 = size + thick * 0.5f;
                const int segments = 48;
                Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
                Rlgl.CheckRenderBatchLimit(segments * 4);
                Rlgl.Begin(DrawMode.Quads);
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                Rlgl.TexCoord2f(0.5f, 0.5f);
                for (int s = 0; s < segments; s++)
                {
                    float a0 = s * MathF.Tau / segments, a1 = (s + 1) * MathF.Tau / segments;
                    var d0 = right * MathF.Cos(a0) + up * MathF.Sin(a0);
                    var d1 = right * MathF.Cos(a1) + up * MathF.Sin(a1);
                    V(p.Position + d0 * r0); V(p.Position + d0 * r1);
                    V(p.Position + d1 * r1); V(p.Position + d1 * r0);
                }
                Rlgl.End();
            }
        }
    }

    private static void V(Vector3 p) => Rlgl.Vertex3f(p.X, p.Y, p.Z);

    // ---- 3D text ----

    /// <summary>
    /// The play camera is orthographic and looks straight down, so 3D text is drawn as screen text at its
    /// projected anchor, sized by the camera's pixels per unit; clipped to the camera's viewport.
    /// </summary>
    private void DrawTextMeshes(Camera cam, Rect viewportGui)
    {
        bool any = false;
        foreach (var r in World.Renderers)
        {
            if (r is not TextMesh tm || !Sees(cam, tm) || (_clip is { } clip && !_damage.Touches(tm, clip)) || !TryPlace(cam, tm, out var at, out float px))
                continue;
            if (!any)
            {
                Rlgl.DrawRenderBatchActive();
                Scissor(Intersect(viewportGui, _clip ?? viewportGui));
                any = true;
            }
            // The outline fades with the text, or a fading score would turn into a dark smudge.
            var outline = tm.Outline.A > 0 ? ToRl(tm.Outline.WithAlpha(tm.Outline.A * Math.Clamp(tm.Color.A, 0f, 1f))) : (RColor?)null;
            Fonts.DrawAligned(_fonts.Default, tm.Text, at, px, tm.Anchor, ToRl(tm.Color), outline);
        }
        if (any)
        {
            Rlgl.DrawRenderBatchActive();
            RestoreClip();
        }
    }

    /// <summary>Where a 3D text goes on screen (a point in GUI space) and its size in pixels; false when it draws nothing.</summary>
    internal static bool TryPlace(Camera cam, TextMesh tm, out Rect at, out float px)
    {
        at = default;
        px = 0;
        if (!tm.IsDrawn || string.IsNullOrEmpty(tm.Text) || tm.Color.A <= 0)
            return false;
        var s = cam.WorldToScreenPoint(tm.Object.Position);
        if (s.Z < cam.NearClip || s.Z > cam.FarClip)
            return false;
        var m = tm.Object.LocalToWorld;
        float scale = new Vector3(m.M11, m.M12, m.M13).Length();
        px = tm.CharacterSize * scale * PixelsPerUnitAt(cam, s.Z);
        at = new Rect(s.X, Screen.Height - s.Y, 0, 0);
        return px >= 1f;
    }

    private static float PixelsPerUnitAt(Camera cam, float depth) => 1f / WorldPerPixel(cam, depth);

    // ---- colours ----

    internal static RColor ToRl(EColor c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.R * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.G * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.B * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.A * 255f), 0, 255));

    private static RColor Mul(RColor a, EColor t) => new(
        (byte)Math.Clamp((int)(a.R * t.R), 0, 255),
        (byte)Math.Clamp((int)(a.G * t.G), 0, 255),
        (byte)Math.Clamp((int)(a.B * t.B), 0, 255),
        (byte)Math.Clamp((int)(a.A * t.A), 0, 255));

    private static EColor Lerp(EColor a, EColor b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
}
