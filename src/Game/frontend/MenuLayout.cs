using System.Numerics;
using Cardfall.Engine;

namespace Cardfall.Game.Frontend;

/// <summary>
/// Where the menu's parts go for a screen shape, in the canvas's reference pixels (origin the middle, y down):
/// the title at the top, the row of buttons at the bottom, and the card fan in the room between them. On a
/// 16:9 screen this is the menu as it was drawn; a taller screen spreads title and buttons apart and lets the
/// fan grow a little into the room, so on a portrait window nothing lies on anything else.
/// </summary>
public static class MenuLayout
{
    public const float TitleY = -290f, ButtonsY = 320f;

    /// <summary>Space between neighbouring buttons in the row: Play and Help stand 500 apart, centre to centre.</summary>
    public const float ButtonGap = 100f;

    /// <summary>Reference pixels kept free between the parts, and along the screen's edge.</summary>
    public const float Gap = 24f, Edge = 40f;

    /// <summary>How much bigger than on a 16:9 screen the fan may grow where there is room.</summary>
    public const float FanGrowth = 1.35f;

    public static readonly Vector2 TitleSize = new Vector2(MenuArt.TitleWidth, MenuArt.TitleHeight) * 1.2f;
    public static readonly Vector2 ButtonSize = new(MenuArt.ButtonWidth, MenuArt.ButtonHeight);

    /// <summary>The reference area the screen shows: at least 1920 × 1080, more in one direction.</summary>
    public static Vector2 Visible(int width, int height, float scale) => new(width / scale, height / scale);

    /// <summary>Half of what the screen shows beyond 1080 reference pixels of height, shared out above and below.</summary>
    private static float Spread(Vector2 visible) => MathF.Max(0f, (visible.Y - 1080f) * 0.5f) * 0.5f;

    public static float TitleCentreY(Vector2 visible) => TitleY - Spread(visible);

    public static float ButtonsCentreY(Vector2 visible) => ButtonsY + Spread(visible);

    /// <summary>Centre of button i in a row of buttons of these widths, the row centred.</summary>
    public static float ButtonX(int i, IReadOnlyList<Vector2> sizes)
    {
        float total = -ButtonGap, left = 0;
        for (int k = 0; k < sizes.Count; k++)
        {
            total += ButtonGap;
            if (k == i)
                left = total;
            total += sizes[k].X;
        }
        return left + sizes[i].X / 2 - total / 2;
    }

    /// <summary>The room the fan may fill: below the title, above the buttons, inside the screen's edge.</summary>
    public static Rect FanRoom(Vector2 visible, float titleScale)
    {
        float top = TitleCentreY(visible) + TitleSize.Y * titleScale / 2 + Gap;
        float bottom = ButtonsCentreY(visible) - ButtonSize.Y / 2 - Gap;
        float halfWidth = visible.X / 2 - Edge;
        return new Rect(-halfWidth, top, 2 * halfWidth, bottom - top);
    }

    /// <summary>
    /// Places the title and the buttons (in their list's order, left to right, each at its own size, their
    /// middles on one line) on their canvas.
    /// </summary>
    public static void PlaceCanvas(UiElement? title, IReadOnlyList<UiButton> buttons, IReadOnlyList<Vector2> sizes, float titleScale)
    {
        var canvas = title?.FindCanvas() ?? (buttons.Count > 0 ? buttons[0].FindCanvas() : null);
        var visible = Visible(Screen.Width, Screen.Height, canvas?.ScaleFactor ?? 1f);
        if (title != null)
        {
            title.Offset = new Vector2(0, TitleCentreY(visible));
            title.Size = TitleSize * titleScale;
        }
        for (int i = 0; i < buttons.Count; i++)
        {
            buttons[i].Offset = new Vector2(ButtonX(i, sizes), ButtonsCentreY(visible));
            buttons[i].Size = sizes[i];
        }
    }

    /// <summary>
    /// Scales and moves the fan's group so that it fills its room as far as it may, centred in it: as big as on
    /// a 16:9 screen where there is that room, up to <see cref="FanGrowth"/> times that where there is more.
    /// </summary>
    public static void PlaceFan(SceneObject fan, Camera cam, Engine.Canvas canvas, float titleScale)
    {
        float s = canvas.ScaleFactor;
        var visible = Visible(Screen.Width, Screen.Height, s);
        var room = FanRoom(visible, titleScale);

        fan.LocalScale = Vector3.One;
        fan.LocalPosition = Vector3.Zero;
        var natural = ScreenRectOf(fan, cam);
        if (natural.Width <= 0 || natural.Height <= 0)
            return;
        // On a 16:9 screen the fan's own size is its size in reference pixels; elsewhere it is rescaled to that.
        float unitsToRef = 1080f / (2f * cam.OrthographicSize) / (cam.PixelsPerUnit / s);
        float w = natural.Width / s * unitsToRef, h = natural.Height / s * unitsToRef;
        float k = MathF.Min(FanGrowth, MathF.Min(room.Width / w, room.Height / h));
        float g = MathF.Max(0.1f, k * unitsToRef);

        // Screen pixels a world step along x and along z moves a point: the camera may look down either way up.
        var o = cam.WorldToScreenPoint(Vector3.Zero);
        var ax = cam.WorldToScreenPoint(Vector3.UnitX) - o;
        var az = cam.WorldToScreenPoint(Vector3.UnitZ) - o;
        // Where the fan's middle must go, on screen (origin bottom-left), and where it would be after scaling.
        var want = new Vector2(Screen.Width / 2f + room.X * s + room.Width * s / 2, Screen.Height / 2f - (room.Y + room.Height / 2) * s);
        var middle = new Vector2(natural.X + natural.Width / 2, Screen.Height - (natural.Y + natural.Height / 2));
        var move = want - (new Vector2(o.X, o.Y) + (middle - new Vector2(o.X, o.Y)) * g);
        float det = ax.X * az.Y - ax.Y * az.X;
        if (MathF.Abs(det) < 1e-6f)
            return;
        float dx = (move.X * az.Y - move.Y * az.X) / det, dz = (ax.X * move.Y - ax.Y * move.X) / det;
        fan.LocalScale = new Vector3(g);
        fan.LocalPosition = new Vector3(dx, 0, dz);
    }

    /// <summary>The screen rectangle (GUI space) the cards under <paramref name="group"/> cover, seen through a camera.</summary>
    public static Rect ScreenRectOf(SceneObject group, Camera cam)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        var half = CardRenderer.ModelSize * 0.5f;
        foreach (var card in group.Children)
        {
            if (card.Destroyed || card.GetComponent<CardRenderer>() == null)
                continue;
            var m = card.LocalToWorld;
            for (int c = 0; c < 4; c++)
            {
                var corner = new Vector3((c & 1) == 0 ? -half.X : half.X, (c & 2) == 0 ? -half.Y : half.Y, 0);
                var p = cam.WorldToScreenPoint(Vector3.Transform(corner, m));
                float gy = Screen.Height - p.Y;
                x0 = MathF.Min(x0, p.X); x1 = MathF.Max(x1, p.X);
                y0 = MathF.Min(y0, gy); y1 = MathF.Max(y1, gy);
            }
        }
        return x0 > x1 ? new Rect(0, 0, 0, 0) : new Rect(x0, y0, x1 - x0, y1 - y0);
    }
}
