using System.Numerics;
using Emberlane.Engine;

namespace Emberlane.Content.Player;

/// <summary>
/// The things the player holds, made from primitives: a gas torch with its flame, the beam gun, a
/// bare hand, the fuse spool and a flashlight. Sizes are in metres and the models sit a hand's
/// length in front of the camera, so they are small; none has a collider, so nothing the player
/// aims at is ever the tool itself.
/// </summary>
public static class HeldModels
{
    static readonly MeshData Box = MeshShapes.Cube(1f);
    static readonly MeshData Tube = MeshShapes.Cylinder(0.5f, 1f, 16);
    static readonly MeshData Ball = MeshShapes.Sphere(0.5f, 10, 16);

    public static readonly Material Metal = new("ToolMetal", new Color(0.55f, 0.57f, 0.6f));
    public static readonly Material DarkGrip = new("ToolGrip", new Color(0.09f, 0.09f, 0.1f));
    public static readonly Material Brass = new("ToolBrass", new Color(0.78f, 0.6f, 0.25f));
    public static readonly Material GasRed = new("TorchCanister", new Color(0.72f, 0.1f, 0.07f));
    public static readonly Material GunBody = new("BeamGunBody", new Color(0.2f, 0.32f, 0.42f));
    public static readonly Material GunGlow = new("BeamGunGlow", new Color(0.4f, 0.9f, 1f)) { Emission = new Color(0.3f, 1.2f, 1.6f) };
    public static readonly Material Skin = new("Hand", new Color(0.86f, 0.64f, 0.5f));
    public static readonly Material Sleeve = new("Sleeve", new Color(0.16f, 0.2f, 0.3f));
    public static readonly Material Spool = new("FuseSpool", new Color(0.5f, 0.34f, 0.2f));
    public static readonly Material LampLens = new("FlashlightLens", new Color(1f, 0.97f, 0.85f)) { Emission = new Color(0.5f, 0.48f, 0.4f) };

    /// <summary>A shaded primitive under <paramref name="parent"/>, centred on <paramref name="at"/>.</summary>
    public static SceneObject Part(Transform parent, string name, MeshData mesh, Material material, Vector3 at, Vector3 size, Vector3? euler = null)
    {
        var o = new SceneObject(name, parent.SceneObject.Scene);
        o.Transform.SetParent(parent, keepWorldPose: false);
        var rotation = euler is { } e ? MathX.Euler(e.X, e.Y, e.Z) : Quaternion.Identity;
        // the tube mesh rises from its base: set it back by half its length so <paramref name="at"/> is its middle
        if (ReferenceEquals(mesh, Tube)) at -= Vector3.Transform(Vector3.UnitY, rotation) * (size.Y * 0.5f);
        o.Transform.LocalPosition = at;
        o.Transform.LocalRotation = rotation;
        o.Transform.LocalScale = size;
        var v = o.Add<MeshVisual>();
        v.Mesh = mesh;
        v.Material = material;
        v.CastsShadows = false;
        return o;
    }

    /// <summary>An empty point under <paramref name="parent"/>.</summary>
    public static Transform Point(Transform parent, string name, Vector3 at)
    {
        var o = new SceneObject(name, parent.SceneObject.Scene);
        o.Transform.SetParent(parent, keepWorldPose: false);
        o.Transform.LocalPosition = at;
        return o.Transform;
    }

    // Models point along -Z (the camera's forward); a cylinder stands along +Y, so lay it down.
    static readonly Vector3 LaidDown = new(90f, 0f, 0f);

    /// <summary>The gas torch: a red canister, a brass valve and a nozzle. Returns the nozzle tip.</summary>
    public static Transform Torch(Transform parent)
    {
        Part(parent, "Canister", Tube, GasRed, new Vector3(0, -0.015f, 0.03f), new Vector3(0.042f, 0.09f, 0.042f), LaidDown);
        Part(parent, "Valve", Box, Brass, new Vector3(0, 0.004f, -0.025f), new Vector3(0.026f, 0.024f, 0.03f));
        Part(parent, "Nozzle", Tube, Metal, new Vector3(0, 0.006f, -0.08f), new Vector3(0.014f, 0.09f, 0.014f), LaidDown);
        return Point(parent, "Tip", new Vector3(0, 0.006f, -0.13f));
    }

    /// <summary>The torch's flame: a short blue-cored jet that only burns while the torch is on.</summary>
    public static ParticleEmitter Flame(Transform tip)
    {
        var o = new SceneObject("Flame", tip.SceneObject.Scene);
        o.Transform.SetParent(tip, keepWorldPose: false);
        // the emitter's cone opens along its up axis: tip it forward
        o.Transform.LocalRotation = MathX.Euler(-90f, 0f, 0f);
        var p = o.Add<ParticleEmitter>();
        p.Basics.Space = SimulationSpace.World;
        p.Basics.MaxParticles = 300;
        p.Basics.StartLifetime = FloatSource.Between(0.08f, 0.16f);
        p.Basics.StartSpeed = FloatSource.Between(0.8f, 1.4f);
        p.Basics.StartSize = FloatSource.Between(0.02f, 0.035f);
        p.Basics.StartColor = new Color(1.2f, 1.5f, 3.2f);
        p.Emission.RateOverTime = 220f;
        p.Shape.Kind = EmitterShapeKind.Cone;
        p.Shape.Radius = 0.002f;
        p.Shape.Angle = 6f;
        return p;
    }

    /// <summary>The beam gun: a body with a grip, a barrel and a glowing coil. Returns the barrel's mouth.</summary>
    public static Transform BeamGun(Transform parent, out Transform sliderSwitch)
    {
        Part(parent, "Body", Box, GunBody, new Vector3(0, 0, 0), new Vector3(0.06f, 0.07f, 0.2f));
        Part(parent, "Grip", Box, DarkGrip, new Vector3(0, -0.07f, 0.05f), new Vector3(0.04f, 0.09f, 0.045f), new Vector3(-15f, 0, 0));
        Part(parent, "Barrel", Tube, Metal, new Vector3(0, 0.005f, -0.14f), new Vector3(0.03f, 0.1f, 0.03f), LaidDown);
        Part(parent, "Coil", Tube, GunGlow, new Vector3(0, 0.005f, -0.07f), new Vector3(0.045f, 0.03f, 0.045f), LaidDown);
        // the switch slides sideways on the body when the beam is on
        sliderSwitch = Part(parent, "Switch", Box, Brass, new Vector3(0.032f, 0.02f, 0.03f), new Vector3(0.008f, 0.015f, 0.03f)).Transform;
        return Point(parent, "Mouth", new Vector3(0, 0.005f, -0.2f));
    }

    /// <summary>An open hand reaching forward from a sleeve.</summary>
    public static void Hand(Transform parent)
    {
        Part(parent, "Sleeve", Tube, Sleeve, new Vector3(0, -0.02f, 0.12f), new Vector3(0.07f, 0.16f, 0.07f), LaidDown);
        Part(parent, "Palm", Box, Skin, new Vector3(0, 0, -0.01f), new Vector3(0.075f, 0.025f, 0.09f));
        for (int i = 0; i < 4; i++)
            Part(parent, "Finger" + i, Box, Skin, new Vector3(-0.027f + i * 0.018f, 0.002f, -0.085f), new Vector3(0.014f, 0.016f, 0.065f), new Vector3(-12f, 0, 0));
        Part(parent, "Thumb", Box, Skin, new Vector3(-0.05f, 0, -0.02f), new Vector3(0.016f, 0.016f, 0.05f), new Vector3(0, -35f, 0));
    }

    /// <summary>The fuse spool with a pointed tip; the tip's look follows the fuse type. Returns the tip.</summary>
    public static MeshVisual FuseSpool(Transform parent)
    {
        Part(parent, "Spool", Tube, Spool, new Vector3(0, 0, 0.02f), new Vector3(0.065f, 0.04f, 0.065f), new Vector3(0, 0, 90f));
        Part(parent, "Handle", Box, DarkGrip, new Vector3(0, -0.06f, 0.03f), new Vector3(0.03f, 0.08f, 0.03f));
        Part(parent, "Guide", Tube, Metal, new Vector3(0, 0.01f, -0.06f), new Vector3(0.012f, 0.1f, 0.012f), LaidDown);
        return Part(parent, "Tip", Ball, Brass, new Vector3(0, 0.01f, -0.115f), new Vector3(0.02f)).Get<MeshVisual>()!;
    }

    /// <summary>A short flashlight with a lens and a thumb switch.</summary>
    public static void FlashlightBody(Transform parent, out Transform thumbSwitch)
    {
        Part(parent, "Barrel", Tube, DarkGrip, new Vector3(0, 0, 0.02f), new Vector3(0.035f, 0.14f, 0.035f), LaidDown);
        Part(parent, "Head", Tube, Metal, new Vector3(0, 0, -0.06f), new Vector3(0.05f, 0.03f, 0.05f), LaidDown);
        Part(parent, "Lens", Tube, LampLens, new Vector3(0, 0, -0.076f), new Vector3(0.042f, 0.004f, 0.042f), LaidDown);
        thumbSwitch = Part(parent, "Switch", Box, Brass, new Vector3(-0.004f, 0.019f, 0.02f), new Vector3(0.01f, 0.006f, 0.016f)).Transform;
    }
}
