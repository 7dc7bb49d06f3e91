namespace Cardfall.Game.Art;

/// <summary>
/// A raised rounded slab that reads as something to press: a shadowed lip <see cref="Drop"/> pixels below it,
/// a top-to-bottom shade, a gloss fading down over <see cref="Gloss"/>, a light inner rim and a dark edge.
/// </summary>
internal readonly record struct GlossySlab(
    Box Body, float Radius, float Drop, Rgba Shadow, float ShadowSize, Rgba Lip, Rgba Top, Rgba Bottom,
    Box Gloss, float GlossRadius, float GlossInset, float GlossAlpha,
    float RimInset, float RimWidth, float RimAlpha, float EdgeWidth, Rgba Edge)
{
    public void Draw(Canvas c)
    {
        var body = Shape.RoundRect(Body, Radius);
        var lip = Shape.RoundRect(new Box(Body.X0, Body.Y0 + Drop, Body.X1, Body.Y1 + Drop), Radius);
        c.Glow(lip, Shadow, ShadowSize, c.Bounds, inside: false);
        c.Fill(lip, Lip, c.Bounds);
        float top = Body.Y0, height = Body.Y1 - Body.Y0;
        Rgba light = Top, dark = Bottom;
        c.Fill(body, (x, y) => Rgba.Lerp(light, dark, Math.Clamp((y - top) / height, 0, 1)), c.Bounds);
        var gloss = Shape.Intersect(Shape.RoundRect(Gloss, GlossRadius), Shape.Grow(body, -GlossInset));
        float glossTop = Gloss.Y0, glossHeight = Gloss.Y1 - Gloss.Y0, glossAlpha = GlossAlpha;
        c.Fill(gloss, (x, y) => Rgba.White.Fade(glossAlpha * (1 - Math.Clamp((y - glossTop) / glossHeight, 0, 1))), c.Bounds);
        c.Fill(Shape.Ring(Shape.Grow(body, -RimInset), RimWidth), Rgba.White.Fade(RimAlpha), c.Bounds);
        c.Fill(Shape.Ring(body, EdgeWidth), Edge, c.Bounds);
    }
}
