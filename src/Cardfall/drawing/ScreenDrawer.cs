using System.Numerics;
using Cardfall.Engine;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Cardfall.Drawing;

/// <summary>
/// Draws the screen-space layers over the cameras: the canvases (in hierarchy order, children after their
/// parents), then the immediate-mode GUI, and the paused overlay. GUI space: pixels, origin top-left.
/// </summary>
internal sealed class ScreenDrawer
{
    private readonly PictureBank _pictures;
    private readonly Fonts _fonts;
    private readonly List<Cardfall.Engine.Canvas> _canvases = new();

    private readonly DamageTracker _damage;
    private Rect? _clip;

    public ScreenDrawer(PictureBank pictures, Fonts fonts, DamageTracker damage)
    {
        _pictures = pictures;
        _fonts = fonts;
        _damage = damage;
    }

    /// <summary>With a clip (GUI space), what lies wholly outside it is skipped; the caller has the scissor set.</summary>
    public void DrawCanvases(Rect? clip)
    {
        _clip = clip;
        _canvases.Clear();
        foreach (var c in World.Canvases)
            if (c.IsLive)
                _canvases.Add(c);
        // Stable by sort order, then creation.
        StableOrder.Sort(_canvases, static (a, b) => a.SortOrder > b.SortOrder);
        foreach (var c in _canvases)
            DrawTree(c.Object);
    }

    private void DrawTree(SceneObject o)
    {
        if (!o.ActiveSelf || o.Destroyed)
            return;
        // By index: a foreach over the read-only lists boxes their enumerators, some garbage every frame.
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is UiElement e && e.IsDrawn && (_clip is not { } clip || _damage.Touches(e, clip)))
                DrawElement(e);
        var children = o.Children;
        for (int i = 0; i < children.Count; i++)
            DrawTree(children[i]);
    }

    private void DrawElement(UiElement e)
    {
        var rect = e.ScreenRect;
        switch (e)
        {
            case UiImage img:
                DrawPicture(img.Picture, rect, SceneDrawer.ToRl(img.Color));
                break;
            case UiText text:
                Fonts.DrawAligned(_fonts.Default, text.Text, rect, text.FontSize * text.Scale, text.Alignment, SceneDrawer.ToRl(text.Color));
                break;
            case UiButton button:
                var tint = SceneDrawer.ToRl(button.Color);
                if (button.Pressed) tint = Shade(tint, 0.78f);
                else if (button.Hovered || button.Focused) tint = Lighten(tint, 0.18f);
                DrawPicture(button.Picture, rect, tint);
                if (button.Focused)
                {
                    // The keyboard's choice: a bright ring just outside the button.
                    float grow = MathF.Max(3f, rect.Height * 0.07f);
                    var ring = new Rectangle(rect.X - grow, rect.Y - grow, rect.Width + 2 * grow, rect.Height + 2 * grow);
                    Raylib.DrawRectangleRoundedLinesEx(ring, 0.35f, 8, MathF.Max(2f, grow * 0.6f), new RColor(255, 236, 150, 255));
                }
                Fonts.DrawAligned(_fonts.Default, button.Label, rect, button.FontSize * button.Scale, TextAnchor.MiddleCenter, SceneDrawer.ToRl(button.LabelColor));
                break;
        }
    }

    public void DrawGui(Rect? clip)
    {
        var commands = Gui.Commands;
        for (int i = 0; i < commands.Length; i++)
        {
            ref readonly var g = ref commands[i];
            if (clip is { } c && !_damage.TouchesGui(i, c))
                continue;
            var style = g.Style;
            var skin = g.Skin ?? Gui.Skin;
            if (style.Background != null)
                DrawPicture(style.Background, g.Rect, g.Hot ? new RColor(200, 200, 200, 255) : RColor.White);
            else if (g.Kind == GuiCommandKind.Button)
                Raylib.DrawRectangleRounded(ToRl(g.Rect), 0.2f, 6, g.Hot ? new RColor(20, 20, 20, 200) : new RColor(40, 40, 40, 160));
            if (string.IsNullOrEmpty(g.Text))
                continue;
            float size = style.FontSize > 0 ? style.FontSize : skin.DefaultFontSize;
            var outline = style.Outline.A > 0 ? SceneDrawer.ToRl(style.Outline) : (RColor?)null;
            Fonts.DrawAligned(_fonts.For(skin.Font, style.Bold), g.Text, g.Rect, size, style.Alignment, SceneDrawer.ToRl(style.TextColor), outline);
        }
    }

    /// <summary>Covers the picture and says that the game is paused; the player's own pause says how to go on.</summary>
    public void DrawPaused(bool byPlayer)
    {
        int w = Screen.Width, h = Screen.Height;
        Raylib.DrawRectangle(0, 0, w, h, new RColor(0, 0, 0, byPlayer ? 200 : 150));
        float size = MathF.Max(24f, h / 8f);
        var outline = new RColor(0, 0, 0, 200);
        Fonts.DrawAligned(_fonts.Default, Gui.Translate("Paused"), new Rect(0, 0, w, h), size, TextAnchor.MiddleCenter, RColor.White, outline);
        if (byPlayer)
            Fonts.DrawAligned(_fonts.Default, Gui.Translate("Press P to play on"), new Rect(0, h / 2f + size * 0.6f, w, size * 0.6f), size * 0.3f,
                TextAnchor.MiddleCenter, new RColor(220, 230, 240, 255), outline);
    }

    /// <summary>A named picture stretched over a rectangle; a plain rectangle when there is no name.</summary>
    private void DrawPicture(string? name, Rect rect, RColor tint)
    {
        if (tint.A == 0)
            return;
        if (name == null)
        {
            Raylib.DrawRectangleRec(ToRl(rect), tint);
            return;
        }
        if (_pictures.TryGet(name, out var pic))
        {
            Raylib.DrawTexturePro(pic.Texture, pic.Source, ToRl(rect), Vector2.Zero, 0f, tint);
            return;
        }
        if (_pictures.IsMissing(name))
            Raylib.DrawRectangleRec(ToRl(rect), SceneDrawer.Placeholder with { A = tint.A });
        // Otherwise its art is still being made; it appears when the upload lands.
    }

    private static Rectangle ToRl(Rect r) => new(r.X, r.Y, r.Width, r.Height);

    private static RColor Shade(RColor c, float k) => new((byte)(c.R * k), (byte)(c.G * k), (byte)(c.B * k), c.A);

    private static RColor Lighten(RColor c, float k) =>
        new((byte)(c.R + (255 - c.R) * k), (byte)(c.G + (255 - c.G) * k), (byte)(c.B + (255 - c.B) * k), c.A);
}
