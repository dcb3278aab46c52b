/*
 * Exercises the drawing side of the engine: which visuals the render world lists, how materials
 * hold named values, and how the outline pass, effect stack, quality levels, display, sprite
 * clouds and texture library answer. xUnit builds a fresh test class for each case, so each one
 * starts with its own TestWorld and disposes it afterwards. Most tests change state through the
 * public members and read the result at once, calling Step only where a destroy has to be carried
 * out. Refused requests are checked through the error lines that the world gathers in Errors.
 */
using System.Numerics;
using Emberlane.Engine;
using Emberlane.TestKit;

namespace Emberlane.Engine.Tests.Rendering;

public sealed class VisualsTests : IDisposable
{
    /// <summary>
    /// Built before the test body runs, which matters because RenderWorld.Current is a static
    /// lookup that needs a live world behind it.
    /// </summary>
    readonly TestWorld _w = new();
    public void Dispose() => _w.Dispose();

    [Fact]
    public void Visuals_are_listed_while_enabled_on_an_active_object()
    {
        var world = RenderWorld.Current!;
        var o = _w.Object("thing");
        var mesh = o.Add<MeshVisual>();
        var line = o.Add<LineVisual>();
        var text = o.Add<WorldText>();
        var cloud = o.Add<SpriteCloud>();
        Assert.Contains(mesh, world.Meshes); Assert.Contains(line, world.Lines);
        Assert.Contains(text, world.Texts); Assert.Contains(cloud, world.Clouds);
        // Switching the object off empties all four lists without a Step, so listing follows the
        // active state at once and not at the next frame. Empty also proves that the test world
        // brings no visuals of its own.
        o.SetActive(false);
        Assert.Empty(world.Meshes); Assert.Empty(world.Lines); Assert.Empty(world.Texts); Assert.Empty(world.Clouds);
        o.SetActive(true);
        // One component's switch removes that visual alone: the line on the same object stays
        // listed.
        mesh.Enabled = false;
        Assert.DoesNotContain(mesh, world.Meshes);
        Assert.Contains(line, world.Lines);
        // Destroy only queues the removal, so the Step has to come before the list is checked.
        SceneObject.Destroy(o);
        _w.Step();
        Assert.Empty(world.Lines);
    }

    /// <summary>
    /// Runs a random series of switches against a simple model, the set of meshes that ought to
    /// show, and compares the two at the end. This catches bookkeeping errors that depend on the
    /// order in which entries leave and rejoin the list.
    /// </summary>
    [Fact]
    public void Many_meshes_switched_off_and_on_in_any_order_are_each_listed_exactly_while_they_show()
    {
        var world = RenderWorld.Current!;
        var template = _w.Object("template");
        template.Add<MeshVisual>();
        var meshes = new List<MeshVisual>();
        for (int i = 0; i < 200; i++)
            meshes.Add(SceneObject.Instantiate(template, new Vector3(i, 0, 0), Quaternion.Identity).Get<MeshVisual>()!);
        _w.Step();
        // A fixed seed makes the same sequence come up on every run, so a failure can be repeated.
        var rng = new Random(3);
        // The template shows as well as its 200 clones, so the model starts with 201 meshes.
        // Leaving it out would make the final count wrong by one.
        var shown = new HashSet<MeshVisual>(meshes) { template.Get<MeshVisual>()! };
        for (int round = 0; round < 600; round++)
        {
            var m = meshes[rng.Next(meshes.Count)];
            switch (rng.Next(3))
            {
                case 0: m.Enabled = false; shown.Remove(m); break;
                // Enabling a mesh on a switched-off object must not list it; it joins only when
                // the object's own switch is on too.
                case 1: m.Enabled = true; if (m.SceneObject.ActiveSelf) shown.Add(m); break;
                // The object's switch is flipped first and then read back, so the mesh counts as
                // shown only if both switches are now on.
                default: m.SceneObject.SetActive(!m.SceneObject.ActiveSelf); if (m.SceneObject.ActiveSelf && m.Enabled) shown.Add(m); else shown.Remove(m); break;
            }
        }
        // Some of these fifty are hidden by now, so destroying covers both listed and unlisted
        // meshes. Removing a hidden one from the model is a harmless no-op.
        foreach (var m in meshes.Take(50)) SceneObject.Destroy(m.SceneObject);
        _w.Step();
        foreach (var m in meshes.Take(50)) shown.Remove(m);
        // The count exposes a mesh listed twice or left behind. The next check compares members,
        // sorted by hash code because neither side promises an order.
        Assert.Equal(shown.Count, world.Meshes.Count);
        Assert.Equal(shown.OrderBy(m => m.GetHashCode()), world.Meshes.OrderBy(m => m.GetHashCode()));
    }

    /// <summary>
    /// A property can be reached by name or by the id PropertyId gives for it, and both must lead
    /// to the same value. Names with a field of their own, such as _MainTex and _Color, write that
    /// field; others are stored under their name.
    /// </summary>
    [Fact]
    public void Named_properties_reach_the_fields_they_stand_for_and_others_are_kept()
    {
        var m = new Material("m");
        int mainTex = Material.PropertyId("_MainTex");
        Assert.Equal(mainTex, Material.PropertyId("_MainTex"));
        Assert.NotEqual(mainTex, Material.PropertyId("_SkyTint"));
        m.SetTextureOffset(mainTex, new Vector2(0.25f, -1f));
        Assert.Equal(new Vector2(0.25f, -1f), m.TextureOffset);
        m.SetColor("_Color", Color.Red);
        m.SetColor("_EmissionColor", new Color(3, 2, 1));
        m.SetColor("_SkyTint", Color.Blue);
        Assert.Equal(Color.Red, m.Color);
        Assert.Equal(new Color(3, 2, 1), m.Emission);
        Assert.Equal(Color.Blue, m.GetColor(Material.SkyTintId));
        // A colour that was never set reads as black, so only HasColor can tell it from one set to
        // black.
        Assert.Equal(Color.Black, m.GetColor("_GroundColor"));
        Assert.False(m.HasColor("_GroundColor"));
        // An offset for another name must be kept apart: the main texture still reads (0.25, -1)
        // afterwards.
        m.SetTextureOffset("_Detail", new Vector2(3, 4));
        Assert.Equal(new Vector2(3, 4), m.GetTextureOffset("_Detail"));
        Assert.Equal(new Vector2(0.25f, -1f), m.GetTextureOffset("_MainTex"));
    }

    /// <summary>
    /// Covers both kinds of storage, the values kept by name and the plain Color field. If the
    /// clone shared its store of named values, the writes to b would show up in a.
    /// </summary>
    [Fact]
    public void A_cloned_material_changes_alone()
    {
        var a = new Material("a");
        a.SetColor("_SkyTint", Color.Blue);
        a.SetFloat("_Glow", 2f);
        var b = a.Clone();
        b.SetColor("_SkyTint", Color.Red);
        b.SetFloat("_Glow", 5f);
        b.Color = Color.Green;
        Assert.Equal(Color.Blue, a.GetColor("_SkyTint"));
        Assert.Equal(2f, a.GetFloat("_Glow"));
        // Never set on a, so it still has the starting white although b turned green.
        Assert.Equal(Color.White, a.Color);
        Assert.Equal(Color.Red, b.GetColor("_SkyTint"));
    }

    [Fact]
    public void Line_points_survive_growing_and_local_points_follow_the_object()
    {
        var line = _w.Make<LineVisual>("line", new Vector3(10, 0, 0));
        line.SetPoint(0, new Vector3(1, 0, 0));
        line.SetPoint(1, new Vector3(2, 0, 0));
        // Growing must carry the existing points over. The valid indices are now 0 to 11, so 12 is
        // the first one refused.
        line.PointCount = 12;
        Assert.Equal(new Vector3(2, 0, 0), line.GetPoint(1));
        Assert.Throws<ArgumentOutOfRangeException>(() => line.SetPoint(12, Vector3.Zero));
        // In local space the object's position is added: the point's x of 2 plus the object's 10
        // gives 12.
        line.WorldSpace = false;
        Assert.Equal(new Vector3(12, 0, 0), line.WorldPoint(1));
        // Width runs linearly from start to end, so halfway between 0.2 and 0 it is 0.1, compared
        // to five decimals.
        line.StartWidth = 0.2f; line.EndWidth = 0f;
        Assert.Equal(0.1f, line.WidthAt(0.5f), 5);
    }

    [Fact]
    public void Outline_markers_are_drawn_only_while_registered_alive_and_enabled()
    {
        var pass = _w.Make<OutlinePass>("cam");
        var a = _w.Make<OutlineMarker>("a");
        var b = _w.Make<OutlineMarker>("b");
        var c = _w.Make<OutlineMarker>("c");
        // The second registration of a must be ignored, or the pass would collect four markers.
        pass.Register(a); pass.Register(b); pass.Register(c); pass.Register(a);
        var live = new List<OutlineMarker>();
        Assert.Equal(3, pass.CollectLive(live));
        // Three ways of dropping out are tried together: b is disabled but stays registered, a is
        // unregistered, and c is destroyed, which needs the Step.
        b.Enabled = false;
        pass.Unregister(a);
        SceneObject.Destroy(c.SceneObject);
        _w.Step();
        Assert.Equal(0, pass.CollectLive(live));
        b.Enabled = true;
        // Tuple parts are evaluated left to right, so CollectLive has filled the list before it is
        // read. Finding only b also shows that results from earlier calls don't pile up in the
        // reused list.
        Assert.Equal(new[] { b }, (pass.CollectLive(live), live).live);
        // Only b is still registered: the destroyed c has left the markers without an Unregister
        // call.
        Assert.Single(pass.Markers);
    }

    /// <summary>
    /// The cases fit a palette of three: 3 wraps to 0 and -1 to 2. C#'s remainder of -1 by 3 is -1,
    /// so a bare % would not serve for negative indices.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(2, 2)]
    [InlineData(3, 0)]
    [InlineData(-1, 2)]
    public void Outline_colour_indices_wrap_around_the_palette(int index, int expected)
    {
        var pass = _w.Make<OutlinePass>("cam");
        Assert.Equal(pass.Palette[expected], pass.ColorFor(index));
    }

    /// <summary>
    /// Find goes by type alone, while FindActive also needs the effect's Active switch on. The
    /// bloom placed first shows that neither simply returns the first entry.
    /// </summary>
    [Fact]
    public void Post_effects_are_found_by_kind_and_by_their_switch()
    {
        var stack = _w.Make<PostEffectStack>("cam");
        var blur = new MotionBlurEffect();
        stack.Effects.Add(new BloomEffect());
        stack.Effects.Add(blur);
        Assert.Same(blur, stack.Find<MotionBlurEffect>());
        Assert.Same(blur, stack.FindActive<MotionBlurEffect>());
        blur.Active = false;
        Assert.Same(blur, stack.Find<MotionBlurEffect>());
        Assert.Null(stack.FindActive<MotionBlurEffect>());
        Assert.Null(stack.Find<ColorGradeEffect>());
    }

    [Fact]
    public void Quality_levels_rise_in_cost_and_a_missing_level_is_refused()
    {
        var levels = GraphicsQuality.Levels;
        Assert.Equal(new[] { "Low", "Medium", "High" }, GraphicsQuality.Names);
        // Each level is compared with the one below it. Particles must strictly rise, while lights
        // and bloom passes may stay level.
        for (int i = 1; i < levels.Count; i++)
        {
            Assert.True(levels[i].MaxParticles > levels[i - 1].MaxParticles);
            Assert.True(levels[i].MaxPointLights >= levels[i - 1].MaxPointLights);
            Assert.True(levels[i].BloomPasses >= levels[i - 1].BloomPasses);
        }
        Assert.True(levels[^1].SunShadows);
        Assert.False(levels[0].SunShadows || levels[0].Bloom);
        Assert.True(levels[^1].MaxPointLights >= 16);

        var seen = new List<int>();
        _w.GraphicsQuality.Changed.Add(seen.Add);
        Assert.True(_w.GraphicsQuality.SetLevel(0));
        Assert.True(_w.GraphicsQuality.SetLevel(0));   // no change, no notice
        // With three levels the valid indices are 0 to 2, so 3 and -1 lie just outside. Each
        // returns false, logs one error and leaves the level at Low.
        Assert.False(_w.GraphicsQuality.SetLevel(3));
        Assert.False(_w.GraphicsQuality.SetLevel(-1));
        Assert.Equal(new[] { 0 }, seen);
        Assert.Equal("Low", _w.GraphicsQuality.Current.Name);
        Assert.Equal(2, _w.Errors.Count(e => e.StartsWith("Quality level")));
        // Lookup ignores case, and an unknown name gives -1.
        Assert.Equal(1, GraphicsQuality.IndexOf("medium"));
        Assert.Equal(-1, GraphicsQuality.IndexOf("Ultra"));
    }

    [Fact]
    public void Display_requests_wait_for_the_window_and_apply_at_once_without_one()
    {
        int resized = 0;
        _w.Display.Resized.Add(() => resized++);
        _w.Display.SetResolution(800, 600, fullScreen: true);
        Assert.Equal((800, 600, true), (_w.Display.Width, _w.Display.Height, _w.Display.FullScreen));
        _w.Display.AttachWindow(1280, 720, false);
        // Once a window is attached a request is only noted in PendingChange. The width stays 1280
        // until Apply reports the size as done, which also clears the request.
        _w.Display.SetResolution(1920, 1080, fullScreen: false);
        Assert.Equal(1280, _w.Display.Width);
        Assert.Equal(new Resolution(1920, 1080), _w.Display.PendingChange!.Value.size);
        _w.Display.Apply(1920, 1080, false);
        Assert.Null(_w.Display.PendingChange);
        _w.Display.SetResolution(0, 600, false);
        // The three notices are the immediate 800x600 change, the attaching of the window and the
        // Apply. Neither the waiting request nor the refused 0x600 raises one.
        Assert.Equal(3, resized);
        Assert.Contains(_w.Errors, e => e.Contains("0x600"));
        // The reported sizes come back sorted from small to large, with the empty 0x0 entry
        // dropped.
        _w.Display.ReportResolutions(new[] { new Resolution(1920, 1080), new Resolution(800, 600), new Resolution(0, 0) });
        Assert.Equal(new[] { new Resolution(800, 600), new Resolution(1920, 1080) }, _w.Display.Resolutions);
    }

    /// <summary>
    /// One case is far too large both ways; the others exceed just one side by a single pixel, so
    /// width and height must each be checked.
    /// </summary>
    [Theory]
    [InlineData(32767, 32767)]
    [InlineData(7681, 1080)]
    [InlineData(1920, 4321)]
    public void A_size_beyond_what_the_renderer_can_draw_at_is_refused_with_an_error_line(int width, int height)
    {
        _w.Display.AttachWindow(1280, 720, false);
        _w.Display.SetResolution(width, height, fullScreen: false);
        Assert.Null(_w.Display.PendingChange);
        Assert.Contains(_w.Errors, e => e == $"Resolution {width}x{height} is larger than the 7680x4320 the game draws at");
        // The limit itself is still accepted, and the constants must agree with the numbers in the
        // error text.
        _w.Display.SetResolution(Display.MaxWidth, Display.MaxHeight, fullScreen: false);
        Assert.Equal(new Resolution(7680, 4320), _w.Display.PendingChange!.Value.size);
    }

    [Fact]
    public void Sprite_clouds_grow_and_keep_their_sprites_until_cleared()
    {
        var cloud = _w.Make<SpriteCloud>("sparks");
        int start = cloud.Capacity;
        // Three times the starting capacity forces the storage to grow while sprites are being
        // added. The last sprite's x, start * 3 - 1, shows that positions stay in order.
        for (int i = 0; i < start * 3; i++) cloud.Add(new Vector3(i, 0, 0), 0.1f, Color.White);
        Assert.Equal(start * 3, cloud.Count);
        Assert.Equal(new Vector3(start * 3 - 1, 0, 0), cloud.Sprites[^1].Position);
        int grown = cloud.Capacity;
        // Clearing drops the sprites but keeps the grown storage, so refilling to the same size
        // needs no new growth.
        cloud.Clear();
        Assert.Equal(0, cloud.Count);
        Assert.Equal(grown, cloud.Capacity);
    }
}

/// <summary>
/// Checks where a texture name is looked up and what a caller gets when nothing matches.
/// </summary>
public sealed class TextureLibraryTests : IDisposable
{
    readonly TestWorld _w = new();
    public void Dispose() => _w.Dispose();

    [Fact]
    public void Named_pictures_come_from_registrations_assets_or_the_built_in_set()
    {
        var mine = TextureData.Checker(8, Color.Red, Color.Blue);
        _w.Textures.Register("checks", mine);
        // The asset is registered under "Textures/icon" but asked for as "icon", so the library
        // itself adds the folder prefix.
        _w.Assets.Register("Textures/icon", TextureData.Glow(16));
        Assert.Same(mine, _w.Textures.Get("checks"));
        Assert.Same(_w.Assets.Load<TextureData>("Textures/icon"), _w.Textures.Get("icon"));
        var spark = _w.Textures.Get("spark");
        Assert.Same(spark, _w.Textures.Get("spark"));    // made once
        Assert.Equal(1, _w.Textures.Get("white").Width);
        Assert.Empty(_w.Errors);
    }

    /// <summary>
    /// A missing picture still yields something drawable. Asking twice gives the same texture and
    /// must not repeat the error, so a name asked for every frame can't flood the log.
    /// </summary>
    [Fact]
    public void An_unknown_name_gets_the_glow_and_one_error_line()
    {
        var a = _w.Textures.Get("no-such-picture");
        var b = _w.Textures.Get("no-such-picture");
        Assert.Same(a, b);
        Assert.True(a.GetPixel(a.Width / 2, a.Height / 2).A > 0.9f);
        Assert.Single(_w.Errors, e => e == "No texture named \"no-such-picture\"; a soft glow stands in");
        Assert.False(_w.Textures.Contains("still-missing"));
    }
}
