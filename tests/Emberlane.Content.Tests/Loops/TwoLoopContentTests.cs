/*
 * Builds the same templates in two test worlds and compares the results by reference. The kits and
 * sound bank are static and take no loop argument: they work for whichever loop was last made
 * current, so each switch has to come before the calls meant for that loop. BuildIn does the
 * switch and gathers what was built into a Made record for the tests to compare.
 */
using Emberlane.Content.Fireworks;
using Emberlane.Content.Items;
using Emberlane.Content.Player;
using Emberlane.Content.Props;
using Emberlane.Content.Sounds;
using Emberlane.Engine;
using Emberlane.TestKit;

namespace Emberlane.Content.Tests.Loops;

/// <summary>
/// Two loops in one process, each building the game's templates: what one loop's builders make
/// (templates, their materials and meshes, the fuse types, the fires, the sound decoder) is its own,
/// and made once per loop.
/// </summary>
public sealed class TwoLoopContentTests : IDisposable
{
    /// <summary>
    /// Both worlds share a seed, so differing random rolls cannot be what sets their objects apart.
    /// </summary>
    readonly TestWorld _a = new(seed: 3);
    readonly TestWorld _b = new(seed: 3);

    public void Dispose()
    {
        _b.Dispose();
        _a.Dispose();
    }

    sealed record Made(SceneObject Rocket, List<Material> RocketMaterials, List<MeshData> CrateMeshes,
        FuseConnectionMetadata[] FuseTypes, FuseConnection FuseTemplate, FireBehavior Fire, FireBehavior LargeFire);

    /// <summary>
    /// Leaves w's loop current on return, so the last call decides which loop later static calls
    /// use.
    /// </summary>
    static Made BuildIn(TestWorld w)
    {
        w.Loop.MakeCurrent();
        var rocket = FireworkKit.Build(FireworkKind.Rocket);
        var visuals = new List<MeshVisual>();
        rocket.FindAllInChildren(visuals, includeInactive: true);
        var crate = PropKit.Build(PropKind.Crate, new PropStyle(), "Crate");
        var crateVisuals = new List<MeshVisual>();
        crate.FindAllInChildren(crateVisuals, includeInactive: true);
        // OfType drops nulls but keeps repeats and order, which the sequence comparisons rely on.
        return new Made(rocket,
            visuals.Select(v => v.Material).OfType<Material>().ToList(),
            crateVisuals.Select(v => v.Mesh).OfType<MeshData>().ToList(),
            FuseLines.Types(), FuseLines.Template(), FireProps.Fire, FireProps.LargeFire);
    }

    [Fact]
    public void Templates_and_what_they_are_made_of_belong_to_the_loop_that_built_them()
    {
        var a = BuildIn(_a);
        var b = BuildIn(_b);
        // Without these two checks, empty lists would pass the intersections below without proving
        // anything.
        Assert.NotEmpty(a.RocketMaterials);
        Assert.NotEmpty(a.CrateMeshes);

        // nothing one loop built is handed to the other
        Assert.Empty(a.RocketMaterials.Intersect(b.RocketMaterials, ReferenceEqualityComparer.Instance));
        Assert.Empty(a.CrateMeshes.Intersect(b.CrateMeshes, ReferenceEqualityComparer.Instance));
        Assert.NotSame(a.FuseTypes, b.FuseTypes);
        // Two separate arrays could still hold the same materials, so the materials are compared
        // as well.
        Assert.Empty(a.FuseTypes.Select(t => t.Material).Intersect(b.FuseTypes.Select(t => t.Material), ReferenceEqualityComparer.Instance));
        Assert.NotSame(a.FuseTemplate, b.FuseTemplate);
        Assert.NotSame(a.Fire, b.Fire);
        Assert.NotSame(a.LargeFire, b.LargeFire);

        // ...but within a loop they are made once and shared by every template, as before
        var again = BuildIn(_a);
        Assert.Same(a.FuseTypes, again.FuseTypes);
        Assert.Same(a.FuseTemplate, again.FuseTemplate);
        Assert.Same(a.Fire, again.Fire);
        Assert.Same(a.LargeFire, again.LargeFire);
        // Compared in order and by identity: the second rocket must carry the very same material
        // objects, part for part.
        Assert.Equal(a.RocketMaterials, again.RocketMaterials, ReferenceEqualityComparer.Instance);
        Assert.Equal(a.CrateMeshes, again.CrateMeshes, ReferenceEqualityComparer.Instance);
    }

    [Fact]
    public void A_change_to_one_loop_s_shared_material_does_not_show_in_the_other_loop()
    {
        var a = BuildIn(_a);
        var b = BuildIn(_b);
        var before = b.FuseTypes[0].Material!.Color;
        // Loop b is current here, yet the write goes to the object a built.
        a.FuseTypes[0].Material!.Color = new Color(0f, 0f, 0f);
        // Builds in b again, to read the colour its templates get after the change.
        Assert.Equal(before, BuildIn(_b).FuseTypes[0].Material!.Color);
    }

    [Fact]
    public void The_sound_decoder_set_for_one_loop_is_not_asked_by_the_other()
    {
        _a.Loop.MakeCurrent();
        Func<string, SoundClip?> decoder = _ => null;
        SoundBank.ExtraDecoder = decoder;
        Assert.Same(decoder, SoundBank.ExtraDecoder);
        _b.Loop.MakeCurrent();
        // Null because b's decoder was never set; a single shared field would return a's.
        Assert.Null(SoundBank.ExtraDecoder);
        _a.Loop.MakeCurrent();
        // Switching away and back must not lose the decoder.
        Assert.Same(decoder, SoundBank.ExtraDecoder);
        SoundBank.ExtraDecoder = null;
        Assert.Null(SoundBank.ExtraDecoder);
    }
}
