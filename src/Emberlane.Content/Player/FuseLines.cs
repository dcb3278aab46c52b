using Emberlane.Engine;

namespace Emberlane.Content.Player;

/// <summary>
/// The fuse lines the connector lays: four types from quick to slow (the change-fuse button cycles
/// through four), each with its own colour, and the line template with a spark at each end.
/// </summary>
public static class FuseLines
{
    public readonly record struct Kind(string Name, float MetresPerSecond, Color Color);

    public static readonly Kind[] Kinds =
    {
        new("快引线", 2.5f, new Color(1f, 0.45f, 0.25f)),
        new("普通引线", 1f, new Color(1f, 0.85f, 0.5f)),
        new("慢引线", 0.5f, new Color(0.55f, 0.85f, 1f)),
        new("延时引线", 0.2f, new Color(0.7f, 1f, 0.55f)),
    };

    // the types and the line template are the running loop's: a template is a scene object and the
    // types' materials can be changed, so two loops in one process must each build their own
    sealed class Cache { public FuseConnectionMetadata[]? Types; public FuseConnection? Template; }
    static Cache Made => LoopInstances.OfRunningLoop(static () => new Cache());

    /// <summary>The four types, made once per loop and shared by every map it loads (data assets, never changed at run time).</summary>
    public static FuseConnectionMetadata[] Types()
    {
        var made = Made;
        if (made.Types is not null) return made.Types;
        var types = new FuseConnectionMetadata[Kinds.Length];
        for (int i = 0; i < Kinds.Length; i++)
        {
            var k = Kinds[i];
            types[i] = new FuseConnectionMetadata
            {
                name = "FuseType" + i,
                TypeName = k.Name,
                BurnRateInMeterPerSecond = k.MetresPerSecond,
                Material = LineMaterial("FuseLine" + i, k.Color),
            };
        }
        return made.Types = types;
    }

    static Material LineMaterial(string name, Color tint) => new(name, tint)
    {
        Blend = BlendKind.Additive,
        Texture = TextureData.Generate(name, 32, 8, (u, v) =>
        {
            float core = 1f - MathF.Abs(v - 0.5f) * 2f;
            // a twisted cord: brighter every few texels along its length
            float twist = 0.75f + 0.25f * MathF.Sin(u * MathF.PI * 6f);
            return new Color(1f, 1f, 1f, MathX.Clamp01(core * twist));
        }),
    };

    /// <summary>The line template: a ribbon and a spark that runs from each end.</summary>
    public static FuseConnection Template()
    {
        var made = Made;
        if (made.Template is not null) return made.Template;
        var root = SceneObject.CreateTemplate("FuseLine");
        var line = root.Add<LineVisual>();
        line.StartWidth = line.EndWidth = 0.02f;
        line.StartColor = line.EndColor = Color.White;
        var conn = root.Add<FuseConnection>();
        conn.FuseASparklingEffect = Spark(root, "SparkA");
        conn.FuseBSparklingEffect = Spark(root, "SparkB");
        return made.Template = conn;
    }

    /// <summary>The sparks that run along a burning fuse line (a template child of the line, woken by it).</summary>
    internal static SceneObject Spark(SceneObject root, string name)
    {
        var o = SceneObject.CreateTemplate(name);
        o.Transform.SetParent(root.Transform, keepWorldPose: false);
        var p = o.Add<ParticleEmitter>();
        p.Basics.Space = SimulationSpace.World;
        p.Basics.MaxParticles = 200;
        p.Basics.StartLifetime = FloatSource.Between(0.15f, 0.35f);
        p.Basics.StartSpeed = FloatSource.Between(1f, 3f);
        p.Basics.StartSize = 0.04f;
        p.Basics.StartColor = new Color(3f, 2f, 0.8f);
        p.Basics.GravityModifier = 0.5f;
        p.Emission.RateOverTime = 120f;
        p.Shape.Kind = EmitterShapeKind.Sphere;
        p.Shape.Radius = 0.02f;
        p.Look.Facing = ParticleFacing.VelocityStretched;
        o.SetActive(false);
        return o;
    }
}
