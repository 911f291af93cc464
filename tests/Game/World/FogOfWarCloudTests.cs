/*
 * Exercises the map cloud components without the map around them. BlackCloudContr clears numbered
 * areas and CloudController clears grid cells, both by multiplying a mask into a data texture that
 * starts all white, so tests judge an unlock by which texels are no longer white. GradualCloudCtr
 * fades an overlay and is checked through its material. Woken builds each component switched off,
 * sets its fields and only then lets it wake, and Regions, Cells and Fade wrap it with default
 * textures. Writing texels and uploading them are separate steps, which the texture's version
 * makes visible.
 */
using Tidewright.Engine;
using Tidewright.Game.Tests.Ui;
using Tidewright.Lua;

namespace Tidewright.Game.Tests;

/// <summary>
/// The world map's cloud components on their own: the data textures they keep, the regions' rectangles, the grid's
/// cells, the bounds they keep to, the upload kept apart from the writes, and the fading overlay.
/// </summary>
public sealed class FogOfWarCloudTests : IDisposable
{
    private readonly TestScope s = new();

    public void Dispose() => s.Dispose();

    private static Texture2D Solid(int w, int h, Color c)
    {
        var t = new Texture2D(w, h, false);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++) t.SetPixel(x, y, c);
        return t;
    }

    private static Shader CloudShader => Shader.Find("Custom/Map Clouds") ?? new Shader("Custom/Map Clouds", "v", "f");

    // a component set up before it wakes, as a prefab's copy is
    private static T Woken<T>(Action<T> setUp = null) where T : Behaviour, new()
    {
        // The object is off while the component is added, because masks are read at wake: a mask
        // field set after that would come too late for the first unlock.
        var go = new GameObject("Clouds");
        go.SetActive(false);
        go.AddComponent<MeshRenderer>().sharedMaterial = new Material(CloudShader);
        T c = go.AddComponent<T>();
        setUp?.Invoke(c);
        go.SetActive(true);
        return c;
    }

    // every mask white (no area cleared) unless given
    private static BlackCloudContr Regions(params (string field, Texture2D mask)[] masks) => Woken<BlackCloudContr>(c =>
    {
        foreach (string n in CloudAreas.MaskNames)
        {
            // When no tuple matches, FirstOrDefault gives one whose mask is null, and white takes
            // its place. The field is found by name, so a new entry in CloudAreas.MaskNames needs
            // a public maskTex field with the same ending or the test stops here.
            Texture2D t = masks.FirstOrDefault(m => m.field == "maskTex" + n).mask ?? Solid(64, 64, Color.white);
            typeof(BlackCloudContr).GetField("maskTex" + n)!.SetValue(c, t);
        }
    });

    /// <summary>
    /// Black by default, unlike the region masks, so that a plain unlock changes all 64 texels of
    /// its block.
    /// </summary>
    private static CloudController Cells(Texture2D mask = null) => Woken<CloudController>(c => c.maskTex = mask ?? Solid(8, 8, Color.black));

    private static bool White(Texture2D t, int x, int y) => t.GetPixel(x, y) == Color.white;

    /// <summary>
    /// White times white stays white, so this counts just the texels where a mask darker than white
    /// was multiplied in.
    /// </summary>
    private static int Changed(Texture2D t)
    {
        int n = 0;
        for (int y = 0; y < t.height; y++)
            for (int x = 0; x < t.width; x++)
                if (!White(t, x, y)) n++;
        return n;
    }

    [Fact]
    public void Both_controllers_wake_with_an_all_white_data_texture_of_their_size_on_their_renderer_and_survive_scene_loads()
    {
        BlackCloudContr regions = Regions();
        CloudController cells = Cells();
        // Both components share CloudTextureBase, so one loop covers them; only the size differs,
        // 140 by 70 for regions and 240 by 120 for cells.
        foreach ((CloudTextureBase c, int w, int h) in new (CloudTextureBase, int, int)[] { (regions, 140, 70), (cells, 240, 120) })
        {
            Texture2D d = c.dataTexture;
            Assert.Equal((w, h), (d.width, d.height));
            Assert.False(d.mipmaps);
            Assert.Equal(0, Changed(d));
            Assert.Same(d, c.GetComponent<MeshRenderer>().material.GetTexture("_DataTex"));
            Assert.True(c.gameObject.PersistAcrossLoads);
        }
    }

    [Fact]
    public void Area_1_multiplies_its_mask_rectangle_into_its_data_rectangle_column_by_column()
    {
        // each texel of mask 06 says where it is, so a shifted or transposed copy shows
        var mask = Solid(64, 64, Color.white);
        // The largest value is 63 × 4 = 252, which fits a byte, and the constant blue of 100 keeps
        // every texel different from white, so Changed can count the full rectangle.
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++) mask.SetPixel(x, y, Color.FromBytes((byte)(x * 4), (byte)(y * 4), 100));
        BlackCloudContr c = Regions(("maskTex06", mask));
        Texture2D d = c.dataTexture;
        c.UnlockCell(1);
        // Area 1 reads 22 by 22 texels from (21, 21) of the mask and writes them from (12, 42) of
        // the data. The data is white beforehand, so the product is the mask's own colour.
        for (int i = 0; i < 22; i++)
            for (int j = 0; j < 22; j++)
                Assert.Equal(mask.GetPixel(21 + i, 21 + j), d.GetPixel(12 + i, 42 + j));
        Assert.Equal(22 * 22, Changed(d));
        // the last texel written is the rectangle's top right, the last of its last column
        Assert.Equal((33, 63, 22 * 22 - 1), (c.XIndex, c.YIndex, c.multiIndex));
        // The last source texel is (21 + 21, 21 + 21) = (42, 42). The old data colour was white,
        // so the colour written equals the mask's.
        Assert.Equal(mask.GetPixel(42, 42), c.multi);
        Assert.Equal(Color.white, c.desColor);
        Assert.Equal(c.multi, c.scrColor);
    }

    /// <summary>
    /// mx, my, w and h give the rectangle in the mask, x0 and y0 its lower left corner in the data.
    /// Area 3 copies 28 × 18 = 504 texels from (18, 23) to x 12..39 and y 6..23.
    /// </summary>
    [Theory]
    [InlineData(3, "maskTex08_1", 18, 23, 28, 18, 12, 6)]
    [InlineData(6, "maskTex08_2", 21, 18, 22, 25, 38, 4)]
    [InlineData(12, "maskTex10_1", 22, 28, 20, 8, 74, 28)]
    [InlineData(17, "maskTex12", 19, 20, 29, 20, 100, 4)]
    public void An_area_takes_its_own_mask_and_writes_only_its_rectangle(int area, string field, int mx, int my, int w, int h, int x0, int y0)
    {
        // black only in the area's source rectangle: black in the data is the rectangle, copied from the right mask
        var mask = Solid(64, 64, Color.white);
        for (int y = my; y < my + h; y++)
            for (int x = mx; x < mx + w; x++) mask.SetPixel(x, y, Color.black);
        BlackCloudContr c = Regions((field, mask));
        c.UnlockCell(area);
        Texture2D d = c.dataTexture;
        Assert.Equal(w * h, Changed(d));
        Assert.False(White(d, x0, y0));
        Assert.False(White(d, x0 + w - 1, y0 + h - 1));
    }

    /// <summary>
    /// Unlocking is not idempotent: 128 × 128 / 255 is about 64, so the second call darkens the
    /// area further. Alpha is 255 in both factors and stays 255.
    /// </summary>
    [Fact]
    public void Unlocking_an_area_twice_multiplies_its_mask_in_twice()
    {
        BlackCloudContr c = Regions(("maskTex06", Solid(64, 64, Color.FromBytes(128, 128, 128, 255))));
        c.UnlockCell(1);
        Assert.Equal(128, c.dataTexture.GetPixel(20, 50).R8);
        c.UnlockCell(1);
        Assert.Equal(64, c.dataTexture.GetPixel(20, 50).R8);
        Assert.Equal(255, c.dataTexture.GetPixel(20, 50).A8);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(18)]
    [InlineData(-1)]
    public void An_area_id_outside_1_to_17_changes_nothing_and_is_logged(int area)
    {
        // All masks are black, so a write from any area would show up in the count.
        BlackCloudContr c = Regions(CloudAreas.MaskNames.Select(n => ("maskTex" + n, Solid(64, 64, Color.black))).ToArray());
        int version = c.dataTexture.version;
        c.LuaUnlockCellWithApple(area);
        Assert.Equal(0, Changed(c.dataTexture));
        Assert.True(s.Logged(LogKind.Error, $"no area {area}"));
        // the call still uploads, as asked: what is uploaded is unchanged
        Assert.True(c.dataTexture.version > version);
    }

    /// <summary>
    /// The version rises once for each upload. Two LuaUnlockCell calls leave it alone although
    /// GetPixel already reads the new colour, AppleData adds one, and LuaUnlockCellWithApple writes
    /// and uploads in one call.
    /// </summary>
    [Fact]
    public void An_unlock_reaches_the_renderer_only_with_an_upload()
    {
        BlackCloudContr c = Regions(("maskTex06", Solid(64, 64, Color.black)), ("maskTex07", Solid(64, 64, Color.black)));
        int version = c.dataTexture.version;
        c.LuaUnlockCell(1);
        c.LuaUnlockCell(2);
        Assert.Equal(version, c.dataTexture.version);
        Assert.False(White(c.dataTexture, 12, 42));
        c.AppleData();
        Assert.Equal(version + 1, c.dataTexture.version);
        c.LuaUnlockCellWithApple(1);
        Assert.Equal(version + 2, c.dataTexture.version);
    }

    [Fact]
    public void Rectangles_reaching_outside_their_textures_write_nothing_outside_them_and_are_logged()
    {
        // mask 06 too small for area 1's source rectangle: read as nothing at wake, so area 1 unlocks nothing
        BlackCloudContr c = Regions(("maskTex06", Solid(32, 32, Color.black)), ("maskTex07", Solid(64, 64, Color.black)));
        // Area 1 needs mask texels up to 21 + 21 = 42 on both axes, beyond a 32 by 32 texture, so
        // no colours are kept and the later unlock has nothing to multiply.
        Assert.Null(c.maskColors06);
        Assert.True(s.Logged(LogKind.Error, "not inside its 32 x 32"));
        c.UnlockCell(1);
        Assert.Equal(0, Changed(c.dataTexture));
        Assert.True(s.Logged(LogKind.Error, "area 1 has no colours"));

        // a data texture the scripts made smaller: area 2 (x 12..39, y 24..41) writes only the texels it has
        c.dataTexture = CloudTextureBase.CreateTexture2d(20, 30);
        c.UnlockCell(2);
        // In a 20 by 30 texture only x 12..19 and y 24..29 of the area exist, 8 columns by 6 rows,
        // so 48 texels are written and the rest is skipped and logged.
        Assert.Equal(8 * 6, Changed(c.dataTexture));
        Assert.True(s.Logged(LogKind.Error, "area 2 reaches outside the 20 x 30 data texture"));
    }

    /// <summary>
    /// With the default grid a block is 8 texels wide but cells 1 and 2 start only 4 apart, so
    /// their blocks share x 20..23. Rows overlap in the same way: cell 1 covers y 6..13 and cell 61
    /// covers y 10..17.
    /// </summary>
    [Theory]
    // cell, first texel, last texel: cell 61 starts the second row
    [InlineData(1, 16, 6, 23, 13)]
    [InlineData(2, 20, 6, 27, 13)]
    [InlineData(60, 216, 6, 223, 13)]
    [InlineData(61, 16, 10, 23, 17)]
    public void A_cell_clears_its_8_by_8_block_of_the_grid(int cell, int x0, int y0, int x1, int y1)
    {
        CloudController c = Cells();
        c.UnlockCell(cell);
        Texture2D d = c.dataTexture;
        Assert.Equal(64, Changed(d));
        Assert.False(White(d, x0, y0));
        Assert.False(White(d, x1, y1));
        Assert.Equal((x1, y1, 63), (c.XIndex, c.YIndex, c.multiIndex));
    }

    [Fact]
    public void The_cell_mask_is_read_eight_wide_and_the_grid_follows_its_parameters()
    {
        // the mask's texel (i, j) lands on the block's texel (i, j)
        var mask = Solid(8, 8, Color.white);
        // One black texel off the diagonal is enough to catch a copy with x and y swapped, which
        // would land on (6, 1) of the block.
        mask.SetPixel(1, 6, Color.black);
        CloudController c = Cells(mask);
        // Ten cells to a row and steps of 8 texels put cell 12 at index 11, so column 1, row 1 and
        // a block starting at (8, 8). The mask's texel (1, 6) must then appear at (8 + 1, 8 + 6) =
        // (9, 14).
        c.SetUpParameter(10, 0, 0, 0, 8f, 8f);
        Assert.Equal((10, 0, 0, 0, 8f, 8f), (c.param1, c.param2, c.param3, c.param4, c.param5, c.param6));
        // cell 12: column 1, row 1
        c.UnlockCell(12);
        Assert.Equal(1, Changed(c.dataTexture));
        Assert.False(White(c.dataTexture, 9, 14));
    }

    /// <summary>
    /// Cells are numbered from 1, so 0 and below have their own message, while a number far too
    /// large is reported as beyond the grid; in both cases the data stays white.
    /// </summary>
    [Theory]
    [InlineData(0, "cells count from 1")]
    [InlineData(-7, "cells count from 1")]
    [InlineData(100000, "reaches beyond the grid")]
    public void A_cell_that_is_not_on_the_grid_writes_nothing_and_is_logged(int cell, string logged)
    {
        CloudController c = Cells();
        c.UnlockCell(cell);
        Assert.Equal(0, Changed(c.dataTexture));
        Assert.True(s.Logged(LogKind.Error, logged), string.Join("\n", s.Logs.Select(l => l.text)));
    }

    [Fact]
    public void A_cell_mask_of_another_width_or_a_grid_that_divides_by_zero_unlocks_nothing()
    {
        // A bad mask or grid does not throw: the unlock logs the reason and leaves the data as it
        // was.
        CloudController wide = Cells(Solid(16, 8, Color.black));
        wide.UnlockCell(1);
        Assert.Equal(0, Changed(wide.dataTexture));
        Assert.True(s.Logged(LogKind.Error, "must be 8 texels wide"));

        CloudController zero = Cells();
        zero.SetUpParameter(5, 0, -5, 0, 3f, 3f);
        zero.UnlockCell(3);
        Assert.Equal(0, Changed(zero.dataTexture));
        Assert.True(s.Logged(LogKind.Error, "divide by zero"));
    }

    [Fact]
    public void The_scripts_reach_the_controllers_by_their_names()
    {
        using var u = new UiScope(s);
        CloudController cells = Cells();
        BlackCloudContr regions = Regions(("maskTex08_2", Solid(64, 64, Color.black)));
        GradualCloudCtr fade = Fade();
        // The clears come before the unlocks so that the texel counts below belong to these calls
        // alone. Assigning one mask field to another shows that scripts can both read and replace
        // the textures.
        LuaFunction script = u.Function(@"function(cells, regions, fade)
            cells:SetUpParameter(10, 0, 0, 0, 8, 8)
            cells:Clear()
            cells:ClearAndApple()
            cells:LuaUnlockCellWithApple(12)
            regions:LuaUnlockCell(6)
            regions:AppleData()
            regions.maskTex01 = regions.maskTex08_2
            fade:ResetAlpha(0.5, 11)
            fade:AlphaSet(0.5, 2)
            keep(cells.param1, cells.XIndex, cells.YIndex, regions.multiIndex, tostring(regions.maskTex01 == regions.maskTex08_2), tostring(fade.isAlpha))
          end");
        script.Call(cells, regions, fade);
        // Cell 12 on this grid ends at 8 + 7 = 15 on both axes, and area 6 has 22 × 25 = 550
        // texels, so its last index is 549.
        Assert.Equal(new[] { "10,15,15,549,true,true" }, u.Calls);
        Assert.Equal(64, Changed(cells.dataTexture));
        Assert.Equal(22 * 25, Changed(regions.dataTexture));
        Assert.Same(fade.texture2, Look(fade).mainTexture);
    }

    private static GradualCloudCtr Fade() => Woken<GradualCloudCtr>(f =>
    {
        // The names are what the picture test compares, as the textures are otherwise alike.
        f.texture1 = new Texture2D(1, 1) { name = "t1" };
        f.texture2 = new Texture2D(1, 1) { name = "t2" };
        f.texture4 = new Texture2D(1, 1) { name = "t4" };
        f.texture5 = new Texture2D(1, 1) { name = "t5" };
    });

    private static Material Look(GradualCloudCtr f) => f.GetComponent<MeshRenderer>().material;

    /// <summary>
    /// Areas 0 and 18 lie outside 1..17: the picture already on the material stays, but the black
    /// colour with the given opacity is still applied.
    /// </summary>
    [Theory]
    [InlineData(3, "t5")]
    [InlineData(6, "t5")]
    [InlineData(11, "t2")]
    [InlineData(12, "t4")]
    [InlineData(13, "t4")]
    [InlineData(1, "t1")]
    [InlineData(17, "t1")]
    [InlineData(0, "before")]
    [InlineData(18, "before")]
    public void The_overlay_takes_the_picture_of_its_region_and_black_at_the_opacity(int area, string picture)
    {
        GradualCloudCtr f = Fade();
        Look(f).mainTexture = new Texture2D(1, 1) { name = "before" };
        f.ResetAlpha(0.75f, area);
        Assert.Equal(picture, Look(f).mainTexture.name);
        Assert.Equal(new Color(0f, 0f, 0f, 0.75f), Look(f).GetColor("_Color"));
    }

    [Fact]
    public void A_fade_at_half_a_step_a_second_from_1_reaches_0_after_2_seconds_and_stops()
    {
        GradualCloudCtr f = Fade();
        // ResetAlpha sets the picture and the starting opacity, then AlphaSet starts the fade with
        // its start value and its speed per second.
        f.ResetAlpha(1f, 4);
        f.AlphaSet(1f, 0.5f);
        // Each frame takes off 0.25 × 0.5 = 0.125, so seven frames leave 1 − 0.875 = 0.125 with
        // the fade still running, and the eighth brings it to 0 and ends it.
        for (int i = 0; i < 7; i++) s.Host.Frame(0.25f);
        Assert.True(f.isAlpha);
        Assert.Equal(0.125f, f.alpha1, 5);
        Assert.Equal(0.125f, Look(f).GetColor("_Color").a, 5);
        s.Host.Frame(0.25f);
        Assert.False(f.isAlpha);
        Assert.Equal(0f, f.alpha1, 5);
        Assert.True(Look(f).GetColor("_Color").a <= 0f, "the overlay is fully transparent");
        // One frame past the end shows that the material and alpha1 still agree once the fade has
        // stopped.
        s.Host.Frame(0.25f);
        Assert.Equal(f.alpha1, Look(f).GetColor("_Color").a);
    }
}
