/*
 * These tests hold the picture catalogue to what the scenes draw, and pin what the catalogue
 * refuses when it is built or written. The scene walk opens a scene headlessly at a given screen
 * shape, lists its pictures with their drawn sizes converted to shape-independent units, and
 * passes each to a checker that returns a fault text or null. A second test runs that checker on a
 * small catalogue of its own, so the walk's silence can be trusted to mean a match. The remaining
 * tests cover duplicate names, atlas bounds, atlases made in parts or top down, the pixels of the
 * real entries, and the first-frame and on-demand tags.
 */
using System.Numerics;
using Cardfall.Engine;
using Cardfall.Engine.Pictures;
using Cardfall.Game;
using Cardfall.Game.Frontend;

namespace Cardfall.Tests.Content;

public class PictureCatalogTests
{
    /// <summary>A picture a scene draws: its name and its size in the scene's own units.</summary>
    private readonly record struct Drawn(string Name, string How, float Width, float Height);

    /// <summary>
    /// A 4:3, a 16:9, a wide and an upright screen. Drawn sizes are turned back into reference
    /// units, so one catalogue size has to hold for them all. Width limits the GUI scale on the
    /// first and last, height on the third.
    /// </summary>
    public static TheoryData<int, int> Shapes => new() { { 1024, 768 }, { 1280, 720 }, { 2400, 1080 }, { 1080, 1920 } };

    /// <summary>
    /// The scenes opened through the game's own start options. The window check's scene is not
    /// among them, because the test registers and loads it by itself.
    /// </summary>
    private static readonly string[] Walked = [GameContent.NormalStart, "Menu", "LevelClassic", "MainGame", "LevelMini", "LevelPreview", StatsPageScript.SceneName];

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_picture_a_scene_draws_is_in_the_catalogue_for_that_scene_at_the_size_it_is_drawn(int width, int height)
    {
        // Faults are gathered over the whole walk and asserted once at the end, so a single run
        // names every misfit.
        var faults = new List<string>();
        foreach (var scene in Walked)
        {
            var drawn = Open(scene, width, height);
            // The start scene shows only the clear colour before it hands over to the menu.
            Assert.True(drawn.Count > 0 || scene == GameContent.NormalStart, scene + " drew no picture");
            // Equal name, kind and size make equal records, so a picture drawn many times at one
            // size is checked and reported once.
            foreach (var d in drawn.Distinct())
                if (Fault(PictureList.Catalog, scene, d) is { } fault)
                    faults.Add($"{scene} at {width}x{height}: {fault}");
        }
        // The window check's fixed scene, with the same pictures.
        Fresh.Engine(width, height);
        // This scene has to be registered before it can be loaded by name. No frame is run
        // afterwards: what stands right after the load is what gets checked.
        DrawCheckScene.Register();
        Scenes.LoadNow(DrawCheckScene.Name);
        foreach (var d in DrawnNow().Distinct())
            if (Fault(PictureList.Catalog, DrawCheckScene.Name, d) is { } fault)
                faults.Add($"{DrawCheckScene.Name} at {width}x{height}: {fault}");
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Fact]
    public void The_check_finds_a_panel_drawn_at_another_size_than_its_own_and_a_name_or_scene_the_catalogue_lacks()
    {
        // One entry allows a single exact size, the other any size of a 1:1 shape, and each is
        // tagged for one scene. The assertions below then break one rule at a time.
        var catalog = new PictureCatalog(
        [
            PictureEntry.Picture("ui/dialog", 900, 600, PictureUse.Exact(900, 600), false, static (_, _) => { }, "LevelMini"),
            PictureEntry.Picture("hud/home", 128, 128, PictureUse.Scaled(1, 1), true, static (_, _) => { }, "MainGame"),
        ]);
        Assert.Null(Fault(catalog, "LevelMini", new Drawn("ui/dialog", "plate", 900, 600)));
        Assert.Contains("780x400", Fault(catalog, "LevelMini", new Drawn("ui/dialog", "plate", 780, 400)));
        // 96 x 96 is not the entry's 128 x 128 but keeps its 1:1 shape, so it fits; 96 x 80 below
        // is 1.2:1 and does not.
        Assert.Null(Fault(catalog, "MainGame", new Drawn("hud/home", "gui", 96, 96)));
        Assert.Contains("shape", Fault(catalog, "MainGame", new Drawn("hud/home", "gui", 96, 80)));
        Assert.Contains("not in the catalogue", Fault(catalog, "MainGame", new Drawn("hud/homme", "gui", 96, 96)));
        // 100 x 100 has the right shape and the name is known, so only the missing scene tag can
        // cause this fault.
        Assert.Contains("not tagged", Fault(catalog, "LevelClassic", new Drawn("hud/home", "ui", 100, 100)));
    }

    [Fact]
    public void A_name_given_twice_or_a_region_outside_its_atlas_is_refused()
    {
        var a = PictureEntry.Picture("x", 4, 4, PictureUse.Stretched, false, static (_, _) => { });
        // The atlas itself has a name of its own; its region "x" clashes with the picture "x".
        // Pictures and regions therefore share one set of names.
        var b = PictureEntry.Atlas("atlas", 8, 8, false, [new PictureRegion("x", 0, 0, 4, 4, PictureUse.Stretched)], static (_, _) => []);
        Assert.Contains("twice", Assert.Throws<ArgumentException>(() => new PictureCatalog([a, b])).Message);
        // The region starts at x = 6 and is 4 wide, so it ends at 10 in an atlas 8 wide.
        var outside = PictureEntry.Atlas("atlas", 8, 8, false, [new PictureRegion("y", 6, 0, 4, 4, PictureUse.Stretched)], static (_, _) => []);
        Assert.Contains("outside", Assert.Throws<ArgumentException>(() => new PictureCatalog([outside])).Message);
    }

    [Fact]
    public void An_atlas_made_in_parts_is_gathered_where_its_parts_say_and_a_part_outside_it_is_refused()
    {
        var regions = new[] { new PictureRegion("left", 0, 0, 2, 2, PictureUse.Stretched), new PictureRegion("right", 2, 0, 2, 2, PictureUse.Stretched) };
        var atlas = PictureEntry.AtlasInParts("parts", 4, 2, regions, (sink, _) =>
        {
            // A part is given as x, y, width, height and its RGBA bytes. In this 4-pixel-wide
            // atlas, (2, 0) lands at byte 8 and the next part's (0, 1) at byte (1 * 4 + 0) * 4 =
            // 16.
            sink(2, 0, 2, 1, [1, 2, 3, 4, 5, 6, 7, 8]);
            sink(0, 1, 1, 1, [9, 9, 9, 9]);
            return regions;
        });
        Assert.True(atlas.InParts && atlas.IsAtlas && !atlas.Mipmaps);
        var rgba = new byte[4 * 2 * 4];
        Assert.Equal(regions, atlas.Write(rgba, new PictureTools(Drawing.GlyphRaster.Bundled(), 1)));
        // Row 0: two untouched pixels, then the first part; row 1: the second part, then untouched ones.
        Assert.Equal(new byte[] { 0, 0, 0, 0, 0, 0, 0, 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 9, 9, 9, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 }, rgba);

        var outside = PictureEntry.AtlasInParts("outside", 4, 2, regions, (sink, _) =>
        {
            // Starting at x = 3 with a width of 2, the part ends at 5, one pixel past the atlas's
            // width of 4.
            sink(3, 1, 2, 1, new byte[8]);
            return regions;
        });
        var sunk = new List<int>();
        var e = Assert.Throws<InvalidOperationException>(() => outside.WriteParts((x, _, _, _, _) => sunk.Add(x), new PictureTools(Drawing.GlyphRaster.Bundled(), 1)));
        Assert.Contains("not inside", e.Message);
        // The bad part must be refused before it reaches the caller's sink, not after.
        Assert.Empty(sunk);
    }

    [Fact]
    public void An_atlas_drawn_top_down_reports_its_rows_in_order_ends_with_all_of_them_and_refuses_a_count_going_back()
    {
        var regions = new[] { new PictureRegion("a", 0, 0, 2, 2, PictureUse.Stretched) };
        var tools = new PictureTools(Drawing.GlyphRaster.Bundled(), 1);
        var atlas = PictureEntry.AtlasTopDown("rows", 2, 6, regions, (rgba, done, _) =>
        {
            // The art marks one byte and reports only 3 of its 6 rows, which leaves the closing
            // count to the entry.
            rgba[0] = 7;
            done(3);
            return regions;
        });
        Assert.True(atlas.TopDown && atlas.IsAtlas && atlas.Mipmaps && !atlas.InParts);
        var counts = new List<int>();
        var rgba = new byte[2 * 6 * 4];
        Assert.Equal(regions, atlas.WriteTopDown(rgba, counts.Add, tools));
        Assert.Equal([3, 6], counts);   // the last count, all rows, comes even when the art leaves it out
        Assert.Equal(7, rgba[0]);
        // Drawn whole, as the tools and the first frame do, it is the same picture.
        var whole = new byte[2 * 6 * 4];
        atlas.Write(whole, tools);
        Assert.Equal(rgba, whole);

        var back = PictureEntry.AtlasTopDown("back", 2, 6, regions, (_, done, _) =>
        {
            // Four rows were already declared finished, so a following count of 2 would take rows
            // back.
            done(4);
            done(2);
            return regions;
        });
        Assert.Contains("after 4", Assert.Throws<InvalidOperationException>(() => back.WriteTopDown(new byte[48], _ => { }, tools)).Message);
    }

    [Fact]
    public void Every_entry_makes_its_pixels_at_the_size_it_gives_and_an_atlas_its_regions_where_it_declares_them()
    {
        var tools = new PictureTools(Drawing.GlyphRaster.Bundled(), Environment.ProcessorCount);
        foreach (var entry in PictureList.Catalog.Entries)
        {
            var rgba = new byte[entry.Width * entry.Height * 4];
            // Plain pictures report a region too, which is why the list may not be empty for any
            // entry. Looking up each region's name has to lead back to the entry that made it.
            var regions = entry.Write(rgba, tools);
            Assert.NotEmpty(regions);
            Assert.True(rgba.AsSpan().IndexOfAnyExcept((byte)0) >= 0, entry.Name + " drew nothing");
            foreach (var r in regions)
                Assert.True(PictureList.Catalog.TryFind(r.Name, out var owner, out _) && owner == entry, r.Name);
        }
    }

    [Fact]
    public void A_run_into_a_game_makes_the_felt_and_the_display_first_and_the_normal_start_only_the_felt()
    {
        // The names are sorted, so the expected lists do not depend on the order of entries in the
        // catalogue.
        string[] First(string scene) =>
            PictureList.Catalog.Entries.Where(e => e.Has(PictureTags.FirstFrameOf(scene))).Select(e => e.Name).Order().ToArray();
        Assert.Equal(["hud/ball_dark", "hud/ball_gold", "hud/ball_light", "hud/home", "hud/scoreboard", "hud/sound_off", "hud/sound_on", "table/felt", "table/felt_light"], First("MainGame"));
        Assert.Equal(["table/felt"], First(GameContent.NormalStart));
        // The statistics page's panels, a game's end dialogs and the menu's help page wait for the scene that shows them.
        Assert.All(PictureList.Catalog.Entries.Where(e => e.OnDemand), e => Assert.True(
            e.Tags.SequenceEqual([StatsPageScript.SceneName]) || e.Tags.SequenceEqual(["MainGame"]) && e.Name.StartsWith("ui/dialog_")
            || e.Tags.SequenceEqual(["Menu"]) && e.Name == MenuArt.HelpPicture && e.OnRequest, e.Name));
        // The check above would also pass with nothing on demand at all; these two counts make
        // sure the panels are really there.
        Assert.Equal(6, PictureList.Catalog.Entries.Count(e => e.OnDemand && e.Has(StatsPageScript.SceneName)));
        Assert.Equal(2, PictureList.Catalog.Entries.Count(e => e.OnDemand && e.Has("MainGame")));
    }

    /// <summary>
    /// Returns null when the drawing fits. The name is checked first, then the scene tag, then the
    /// size against the region's rule, so only the first fault of a drawing is told.
    /// </summary>
    private static string? Fault(PictureCatalog catalog, string scene, Drawn d)
    {
        if (!catalog.TryFind(d.Name, out var entry, out var region))
            return $"\"{d.Name}\" ({d.How}) is not in the catalogue";
        if (!entry.Has(scene))
            return $"\"{d.Name}\" is drawn there but not tagged for that scene";
        return region.Use.Misfit(d.Width, d.Height) is { } misfit ? $"\"{d.Name}\" ({d.How}) {misfit}" : null;
    }

    /// <summary>Opens a scene as its run would, brings it to the state that shows the most, and lists what it draws.</summary>
    private static List<Drawn> Open(string scene, int width, int height)
    {
        var host = Fresh.Engine(width, height);
        // The normal start is asked for by naming no scene, and only the game scene is given a
        // level.
        GameContent.Install(new GameOptions { Scene = scene == GameContent.NormalStart ? null : scene, Level = scene == "MainGame" ? 1 : null });
        Scenes.LoadNow(GameContent.StartScene);
        Assert.Equal(scene, Scenes.Active);
        // The start scene soon hands over to the menu, so it gets a twentieth of a second and the
        // others two seconds. The active scene is checked again afterwards, or the pictures of a
        // following scene could be listed under this name.
        host.Run(scene == GameContent.NormalStart ? 0.05f : 2f);
        Assert.Equal(scene, Scenes.Active);
        if (scene == "Menu")
        {
            // The help page shows up among the GUI commands, so a frame has to run after the
            // button before they are read.
            World.FindComponent<MenuScript>()!.OnButtonHelp();
            host.Frame();
            Assert.Contains(Gui.Commands.ToArray(), c => c.Style.Background is MenuArt.HelpEn);
        }
        if (scene == "MainGame")
        {
            // Both end dialogs at once: every picture either shows.
            SceneObject.Find("MenuDialog/Canvas/FinalGroup")!.SetActive(true);
            SceneObject.Find("MenuDialog/Canvas/OverGroup")!.SetActive(true);
        }
        return DrawnNow();
    }

    /// <summary>
    /// Reads the state left by the last load or frame and runs nothing itself. Renderers that are
    /// not drawn, have no picture or are of another kind add nothing.
    /// </summary>
    private static List<Drawn> DrawnNow()
    {
        var drawn = new List<Drawn>();
        foreach (var r in World.Renderers)
        {
            if (!r.IsDrawn)
                continue;
            switch (r)
            {
                case UiImage { Picture: { } p } image:
                    drawn.Add(OnCanvas(p, image));
                    break;
                case UiButton { Picture: { } p } button:
                    drawn.Add(OnCanvas(p, button));
                    break;
                case PlateRenderer { Picture: { } p } plate:
                    var (sx, sy) = WorldScale(plate.Object);
                    drawn.Add(new Drawn(p, "plate", plate.Size.X * sx, plate.Size.Y * sy));
                    break;
                case CardRenderer card:
                    var (cx, cy) = WorldScale(card.Object);
                    // Both sides are listed whichever one faces the viewer, so a face-down card
                    // still has its face checked.
                    drawn.Add(new Drawn(card.FacePicture, "card", CardRenderer.ModelSize.X * cx, CardRenderer.ModelSize.Y * cy));
                    drawn.Add(new Drawn(card.BackPicture, "card", CardRenderer.ModelSize.X * cx, CardRenderer.ModelSize.Y * cy));
                    break;
            }
        }
        // The immediate-mode GUI works in screen pixels: brought back to 1920 x 1080 as a canvas would be.
        float gui = MathF.Min(Screen.Width / 1920f, Screen.Height / 1080f);
        // At 1280 x 720 the factor is 2/3, so a 64-pixel rectangle counts as 96; at 1080 x 1920 it
        // is 0.5625, and 54 pixels give the same 96.
        foreach (var c in Gui.Commands)
            if (c.Style.Background is { } p)
                drawn.Add(new Drawn(p, "gui", c.Rect.Width / gui, c.Rect.Height / gui));
        return drawn;
    }

    /// <summary>In the canvas's reference pixels, whatever the screen.</summary>
    private static Drawn OnCanvas(string picture, UiElement e) =>
        new(picture, "ui", Round(e.ScreenRect.Width / e.Scale), Round(e.ScreenRect.Height / e.Scale));

    /// <summary>
    /// The lengths of the matrix's first two rows are the x and y scales, parents included.
    /// Rotation does not change them: a scale of 2 turned by 90 degrees gives the row (0, 2, 0),
    /// still of length 2.
    /// </summary>
    private static (float X, float Y) WorldScale(SceneObject o)
    {
        var m = o.LocalToWorld;
        return (Round(new Vector3(m.M11, m.M12, m.M13).Length()), Round(new Vector3(m.M21, m.M22, m.M23).Length()));
    }

    /// <summary>
    /// Three decimals take off float noise, which could otherwise miss an exact size or keep equal
    /// drawings apart in Distinct.
    /// </summary>
    private static float Round(float v) => MathF.Round(v, 3);
}
