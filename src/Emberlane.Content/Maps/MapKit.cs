using System.Numerics;
using Emberlane.Content.Showcase;
using Emberlane.Engine;

namespace Emberlane.Content.Maps;

/// <summary>
/// The pieces the maps are built from: ground, roads, houses, lamps, trees, fences, cars, a barn,
/// a mill and low walls. Each piece is one parent object (turned by its yaw) with its meshes and
/// static colliders under it. Meshes and materials are shared between pieces of one kit.
/// </summary>
public sealed class MapKit
{
    readonly Scene _scene;
    public readonly MeshData Cube = MeshShapes.Cube();
    public readonly MeshData Cylinder = CentredShapes.Cylinder(0.5f, 1f, 16);
    public readonly MeshData Cone = CentredShapes.Cylinder(0.5f, 1f, 12, 0f);
    public readonly MeshData Sphere = MeshShapes.Sphere(0.5f, 8, 14);
    public readonly MeshData Quad = MeshShapes.Quad();
    public readonly MeshData RoofMesh = MeshShapes.Roof(new Vector3(1, 1, 1));

    readonly Material _pole = new("LampPole", new Color(0.12f, 0.12f, 0.13f));
    readonly Material _bulbLit = new("LampBulb", new Color(1f, 0.9f, 0.7f)) { Unlit = true, Emission = new Color(2.6f, 2.0f, 1.2f) };
    readonly Material _bulbOff = new("LampBulbOff", new Color(0.85f, 0.85f, 0.8f));
    readonly Material _bark = new("Bark", new Color(0.3f, 0.2f, 0.13f));
    // every crown, pine or broadleaf, is painted from the one banded leaf picture, so the trees of a
    // patch join into a single mesh however their tints vary
    readonly Material _foliage = new("Foliage", Color.White) { Texture = MapSurfaces.Foliage(41) };
    MeshData[]? _broadleafCrowns, _pineCrowns;
    readonly Material _fenceWood = new("FenceWood", new Color(0.55f, 0.42f, 0.28f));
    readonly Material _door = new("Door", new Color(0.3f, 0.18f, 0.1f));
    readonly Material _glassDark = new("WindowDark", new Color(0.25f, 0.3f, 0.36f));
    readonly Material _tyre = new("Tyre", new Color(0.06f, 0.06f, 0.06f));
    readonly Material _carGlass = new("CarGlass", new Color(0.15f, 0.2f, 0.25f));
    readonly Material _concrete;

    /// <summary>Night: windows and lamps glow; by day they are plain.</summary>
    public bool Night;

    /// <summary>The pieces made so far, for joining their still meshes once the map is built.</summary>
    public readonly List<SceneObject> Roots = new();

    /// <summary>Street lights and lit windows: on at night, off by day, switched at dusk and dawn by <see cref="DuskLights"/>.</summary>
    public readonly List<SceneObject> NightLights = new();
    public readonly List<NightLook> NightLooks = new();
    readonly Dictionary<int, Material> _windows = new();
    Material? _streetBulb;

    /// <summary>The lamp heads: glowing at night, plain glass by day.</summary>
    Material StreetBulb => _streetBulb ??= Switchable(new Material("StreetBulb"), new Color(0.85f, 0.85f, 0.8f), Color.Black, new Color(1f, 0.9f, 0.7f), new Color(2.6f, 2.0f, 1.2f), unlitAtNight: true);

    /// <summary>A house's lit windows, one of two warmths: bluish glass by day, warm light at night.</summary>
    Material LitWindow(int warmth) => _windows.TryGetValue(warmth, out var m) ? m : _windows[warmth] =
        Switchable(new Material("Window"), new Color(0.55f, 0.66f, 0.78f), new Color(0.05f, 0.07f, 0.09f), new Color(0.9f, 0.75f, 0.45f), new Color(1.3f, 0.85f, 0.4f) * (0.7f + 0.3f * warmth), unlitAtNight: false);

    Material Switchable(Material m, Color dayColor, Color dayEmission, Color nightColor, Color nightEmission, bool unlitAtNight)
    {
        var look = new NightLook(m, dayColor, dayEmission, nightColor, nightEmission, unlitAtNight);
        look.Apply(Night);
        NightLooks.Add(look);
        return m;
    }

    // houses of one colour share a material (and one plaster or tile texture), so their meshes can be joined
    readonly Dictionary<(string, Color), Material> _shared = new();
    TextureData? _plaster, _tiles;

    Material Shared(string name, Color color, bool plaster = false, Color emission = default, bool tiles = false)
    {
        if (_shared.TryGetValue((name, color), out var m)) return m;
        m = new Material(name, color) { Emission = emission };
        if (plaster) m.Texture = _plaster ??= MapSurfaces.Plaster(3);
        if (tiles) m.Texture = _tiles ??= MapSurfaces.RoofTiles(5);
        _shared[(name, color)] = m;
        return m;
    }

    public MapKit(Scene scene, bool night)
    {
        _scene = scene;
        Night = night;
        _concrete = new Material("Concrete", new Color(0.55f, 0.55f, 0.53f)) { Texture = StreetParts.Noise("ConcreteNoise", new Color(0.85f, 0.85f, 0.85f), Color.White, 5) };
    }

    // --- placing -----------------------------------------------------------------------------------

    /// <summary>An empty object at a spot, turned by <paramref name="yaw"/> degrees.</summary>
    public SceneObject Piece(string name, Vector3 at, float yaw = 0f, Transform? parent = null)
    {
        var o = new SceneObject(name, _scene);
        if (parent is not null) o.Transform.SetParent(parent, keepWorldPose: false);
        else Roots.Add(o);
        o.Transform.LocalPosition = at;
        o.Transform.LocalRotation = MathX.Euler(0f, yaw, 0f);
        return o;
    }

    /// <summary>A mesh under <paramref name="parent"/>, placed in its frame.</summary>
    public MeshVisual Mesh(SceneObject parent, string name, MeshData mesh, Material mat, Vector3 at, Vector3 scale, Quaternion? rotation = null)
    {
        var o = new SceneObject(name, _scene);
        o.Transform.SetParent(parent.Transform, keepWorldPose: false);
        o.Transform.LocalPosition = at;
        o.Transform.LocalScale = scale;
        if (rotation is { } r) o.Transform.LocalRotation = r;
        var v = o.Add<MeshVisual>();
        v.Mesh = mesh;
        v.Material = mat;
        return v;
    }

    /// <summary>A static box collider in <paramref name="parent"/>'s frame.</summary>
    public void Solid(SceneObject parent, Vector3 centre, Vector3 size)
    {
        var o = new SceneObject("Collider", _scene);
        o.Transform.SetParent(parent.Transform, keepWorldPose: false);
        o.Transform.LocalPosition = centre;
        o.Add<ColliderBox>().Size = size;
    }

    /// <summary>A box that is seen and stood on.</summary>
    public void Block(SceneObject parent, string name, Material mat, Vector3 centre, Vector3 size)
    {
        Mesh(parent, name, Cube, mat, centre, size);
        Solid(parent, centre, size);
    }

    // --- the land ----------------------------------------------------------------------------------

    /// <summary>Solid flat ground, and a grass mesh over it that rises into hills beyond the middle.</summary>
    public void Ground(Material grass, float size = 240f, Func<float, float, float>? hills = null)
    {
        var floor = new SceneObject("GroundCollider", _scene);
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.Add<ColliderBox>().Size = new Vector3(size, 1f, size);
        // the ground takes shadows but casts none: lying flat under the roads it would darken them
        StreetParts.Put(_scene, "Ground", MeshShapes.Terrain(size, size, 48, hills ?? StreetParts.Hills, uvTile: 3f), grass, Vector3.Zero).CastsShadows = false;
    }

    /// <summary>A straight road <paramref name="width"/> wide from <paramref name="from"/> to <paramref name="to"/>; its surface is made for its length.</summary>
    public void Road(Vector3 from, Vector3 to, float width, Func<float, Material> surface, float lift = 0.02f)
    {
        var d = to - from;
        float length = new Vector2(d.X, d.Z).Length();
        float yaw = MathF.Atan2(-d.X, -d.Z) * MathX.Rad2Deg;
        var road = Piece("Road", (from + to) * 0.5f + new Vector3(0, lift, 0), yaw);
        var v = road.Add<MeshVisual>();
        v.Mesh = MeshShapes.Plane(width, length, 1, Math.Max(1, (int)(length / 6f)), 0f);
        v.Material = surface(length);
        v.CastsShadows = false;
    }

    // --- buildings ---------------------------------------------------------------------------------

    /// <summary>
    /// A house <paramref name="width"/> wide along its front, <paramref name="depth"/> deep and
    /// <paramref name="height"/> to the eaves, its front (door and windows) facing local +X turned by yaw.
    /// </summary>
    public SceneObject House(Vector3 at, float yaw, float width, float depth, float height, Color wall, Color roof, int seed, bool lit = true)
    {
        var house = Piece("House", at, yaw);
        var wallMat = Shared("Wall", wall, plaster: true);
        Mesh(house, "Walls", Cube, wallMat, new Vector3(0, height * 0.5f, 0), new Vector3(depth, height, width));
        Solid(house, new Vector3(0, height * 0.5f, 0), new Vector3(depth, height, width));
        Mesh(house, "Roof", RoofMesh, Shared("Roof", roof, tiles: true), new Vector3(0, height, 0), new Vector3(depth + 0.6f, 2.2f, width + 0.6f));
        // a house whose windows stay dark at night still shows glass by day
        Material glass = lit ? LitWindow(seed % 2) : Night ? _glassDark : Shared("WindowDay", new Color(0.55f, 0.66f, 0.78f), emission: new Color(0.05f, 0.07f, 0.09f));
        int floors = height > 4f ? 2 : 1;
        var turn = MathX.Euler(0, 90, 0);
        for (int f = 0; f < floors; f++)
            for (int k = -1; k <= 1; k++)
            {
                if (f == 0 && k == 0) continue;
                Mesh(house, "Window", Quad, glass, new Vector3(depth * 0.5f + 0.02f, 1.5f + f * 2.6f, k * (width * 0.3f)), new Vector3(1.1f, 1.2f, 1f), turn);
            }
        Mesh(house, "Door", Quad, _door, new Vector3(depth * 0.5f + 0.02f, 1.05f, 0), new Vector3(1.1f, 2.1f, 1f), turn);
        return house;
    }

    /// <summary>A red barn with a big door, its front facing local +X.</summary>
    public SceneObject Barn(Vector3 at, float yaw)
    {
        var barn = Piece("Barn", at, yaw);
        var red = new Material("BarnWall", new Color(0.6f, 0.16f, 0.11f)) { Texture = MapSurfaces.Boards(21) };
        var white = new Material("BarnTrim", new Color(0.9f, 0.88f, 0.82f));
        Block(barn, "Walls", red, new Vector3(0, 3f, 0), new Vector3(10f, 6f, 14f));
        Mesh(barn, "Roof", RoofMesh, new Material("BarnRoof", new Color(0.3f, 0.3f, 0.32f)) { Texture = MapSurfaces.RoofTiles(23) }, new Vector3(0, 6f, 0), new Vector3(10.8f, 3.5f, 14.8f));
        var turn = MathX.Euler(0, 90, 0);
        Mesh(barn, "Door", Quad, new Material("BarnDoor", new Color(0.4f, 0.1f, 0.08f)), new Vector3(5.02f, 2f, 0), new Vector3(4f, 4f, 1f), turn);
        Mesh(barn, "DoorCrossA", Cube, white, new Vector3(5.05f, 2f, 0), new Vector3(0.05f, 0.2f, 5.4f), MathX.Euler(45f, 0, 0));
        Mesh(barn, "DoorCrossB", Cube, white, new Vector3(5.05f, 2f, 0), new Vector3(0.05f, 0.2f, 5.4f), MathX.Euler(-45f, 0, 0));
        Mesh(barn, "Loft", Quad, Night ? _bulbLit : white, new Vector3(5.02f, 5.2f, 0), new Vector3(1.4f, 1.2f, 1f), turn);
        return barn;
    }

    /// <summary>A windmill: a tapered tower, a cap and four sails that turn slowly.</summary>
    public SceneObject Mill(Vector3 at, float yaw)
    {
        var mill = Piece("Mill", at, yaw);
        var stone = new Material("MillStone", new Color(0.75f, 0.72f, 0.66f)) { Texture = StreetParts.Noise("MillNoise", new Color(0.85f, 0.85f, 0.85f), Color.White, 17) };
        var tower = Mesh(mill, "Tower", CentredShapes.Cylinder(0.5f, 1f, 16, 0.3f), stone, new Vector3(0, 6f, 0), new Vector3(5f, 12f, 5f));
        tower.SceneObject.Name = "Tower";
        Solid(mill, new Vector3(0, 6f, 0), new Vector3(3.6f, 12f, 3.6f));
        Mesh(mill, "Cap", Cone, new Material("MillCap", new Color(0.3f, 0.2f, 0.15f)), new Vector3(0, 12.8f, 0), new Vector3(3.4f, 2f, 3.4f));
        var hub = Piece("Sails", new Vector3(0f, 11.5f, 1.9f), 0f, mill.Transform);
        var spin = hub.Add<MillRotationBehavior>();
        spin.RotationSpeed = 16f;
        spin.RotateAxis = new Vector3(0f, 0f, -1f);
        var sail = new Material("Sail", new Color(0.85f, 0.82f, 0.74f)) { TwoSided = true };
        for (int i = 0; i < 4; i++)
        {
            var arm = Piece("Arm", Vector3.Zero, 0f, hub.Transform);
            arm.Transform.LocalRotation = MathX.Euler(0, 0, i * 90f);
            Mesh(arm, "Spar", Cube, _fenceWood, new Vector3(0, 3.2f, 0), new Vector3(0.18f, 6.4f, 0.18f));
            Mesh(arm, "Cloth", Cube, sail, new Vector3(0.7f, 3.8f, 0), new Vector3(1.2f, 4.6f, 0.04f));
        }
        Mesh(mill, "Door", Quad, _door, new Vector3(0, 1.1f, 2.45f), new Vector3(1.1f, 2.2f, 1f));
        return mill;
    }

    /// <summary>A street lamp; at night it glows and, where <paramref name="withLight"/>, lights the street.</summary>
    public SceneObject Lamp(Vector3 at, bool withLight)
    {
        var lamp = Piece("Lamp", at);
        Mesh(lamp, "Pole", Cylinder, _pole, new Vector3(0, 2.1f, 0), new Vector3(0.14f, 4.2f, 0.14f));
        Solid(lamp, new Vector3(0, 2.1f, 0), new Vector3(0.16f, 4.2f, 0.16f));
        Mesh(lamp, "Head", Sphere, StreetBulb, new Vector3(0, 4.25f, 0), new Vector3(0.45f));
        if (withLight)
        {
            var lo = Piece("LampLight", new Vector3(0, 4.0f, 0), 0f, lamp.Transform);
            var l = lo.Add<LightSource>();
            l.Kind = LightKind.Point; l.Color = new Color(1f, 0.78f, 0.5f); l.Intensity = 1.8f; l.Range = 13f;
            lo.SetActive(Night);
            NightLights.Add(lo);
        }
        return lamp;
    }

    /// <summary>
    /// A lamp that comes on when someone (or something thrown) passes within a few metres of it,
    /// and goes off a while after: its light and glowing bulb are switched by the lamp's sensor.
    /// </summary>
    public LightSensorBehavior SensorLamp(Vector3 at, float reach = 4f, float height = 3.2f)
    {
        var lamp = Piece("SensorLamp", at);
        Mesh(lamp, "Pole", Cylinder, _pole, new Vector3(0, height * 0.5f, 0), new Vector3(0.12f, height, 0.12f));
        Solid(lamp, new Vector3(0, height * 0.5f, 0), new Vector3(0.14f, height, 0.14f));
        Mesh(lamp, "Head", Sphere, _bulbOff, new Vector3(0, height + 0.05f, 0), new Vector3(0.38f));
        var glow = Piece("Glow", Vector3.Zero, 0f, lamp.Transform);
        Mesh(glow, "LitHead", Sphere, _bulbLit, new Vector3(0, height + 0.05f, 0), new Vector3(0.4f));
        var lightObj = Piece("LampLight", new Vector3(0, height - 0.2f, 0), 0f, lamp.Transform);
        var light = lightObj.Add<LightSource>();
        light.Kind = LightKind.Point; light.Color = new Color(1f, 0.82f, 0.55f); light.Intensity = 2f; light.Range = 12f;
        var sensorObj = Piece("Sensor", new Vector3(0, 1f, 0), 0f, lamp.Transform);
        var zone = sensorObj.Add<ColliderBox>();
        zone.IsTrigger = true;
        zone.Size = new Vector3(reach * 2f, 2f, reach * 2f);
        var sensor = sensorObj.Add<LightSensorBehavior>();
        sensor.Lights = new List<SceneObject> { glow, lightObj };
        sensor.TimeOutInMilliseconds = 20000f;
        sensor.TurnOnSound = Sounds.SoundNames.LampOn;
        sensor.TurnOffSound = Sounds.SoundNames.LampOff;
        return sensor;
    }

    /// <summary>How many crown shapes of each kind a kit makes; each tree takes one, turned and scaled its own way.</summary>
    public const int CrownVariants = 4;

    /// <summary>
    /// A tree: a pine (a crown of stacked cones) or a broadleaf (a crown of several leafy lumps round
    /// a middle one). The crowns are a few shared shapes, each lump painted from its own band of the
    /// leaf picture, so a crown carries several greens and the trees of a map still share one material.
    /// </summary>
    public SceneObject Tree(Vector3 at, float scale, bool pine)
    {
        var tree = Piece("Tree", at, GameLoop.Running.Rand.Range(0f, 360f));
        Mesh(tree, "Trunk", Cylinder, _bark, new Vector3(0, 1.1f * scale, 0), new Vector3(0.35f, 2.2f, 0.35f) * scale);
        Solid(tree, new Vector3(0, 1.1f * scale, 0), new Vector3(0.35f, 2.2f, 0.35f) * scale);
        var crowns = pine ? _pineCrowns ??= MakeCrowns(true) : _broadleafCrowns ??= MakeCrowns(false);
        // shape and squash from where the tree stands, so the map's own draws (and its layout) stay as they were
        int cx = (int)MathF.Round(at.X * 10f), cz = (int)MathF.Round(at.Z * 10f);
        var crown = crowns[(int)(MapSurfaces.Hash(cx, cz, 1) * crowns.Length) % crowns.Length];
        // a little wider or narrower than tall, so no two trees of one shape match
        float squash = 0.88f + 0.24f * MapSurfaces.Hash(cx, cz, 2);
        Mesh(tree, "Crown", crown, _foliage, new Vector3(0, (pine ? 1.5f : 1.9f) * scale, 0), new Vector3(squash, 1f, 2f - squash) * scale);
        return tree;
    }

    /// <summary>The crown shapes of one kind, made once per kit from a seeded generator of their own (the map's draw is left as it was).</summary>
    MeshData[] MakeCrowns(bool pine)
    {
        var rand = new Random(pine ? 7121 : 7122);
        float R(float a, float b) => a + (float)rand.NextDouble() * (b - a);
        var shapes = new MeshData[CrownVariants];
        var lump = MeshShapes.Sphere(0.5f, 6, 10);
        var cone = CentredShapes.Cylinder(0.5f, 1f, 10, 0f);
        for (int v = 0; v < CrownVariants; v++)
        {
            var parts = new List<(MeshData Mesh, Matrix4x4 Pose, int Band)>();
            if (pine)
            {
                // tiers narrowing upwards, each a little off the axis, darker low down
                int tiers = 3 + v % 2;
                float y = 0.6f, width = R(2.6f, 3.1f);
                for (int t = 0; t < tiers; t++)
                {
                    float tall = R(1.7f, 2.2f) * (1f - t * 0.12f);
                    var off = new Vector3(R(-0.08f, 0.08f), y + tall * 0.5f, R(-0.08f, 0.08f));
                    parts.Add((cone, Matrix4x4.CreateScale(width, tall, width) * Matrix4x4.CreateRotationY(R(0f, 6.3f)) * Matrix4x4.CreateTranslation(off), t == 0 ? 0 : t == tiers - 1 ? 3 : 1 + t % 2));
                    y += tall * 0.52f;
                    width *= R(0.7f, 0.78f);
                }
            }
            else
            {
                // a big lump in the middle and a ring of smaller ones round and above it
                parts.Add((lump, Matrix4x4.CreateScale(R(2.4f, 2.8f), R(2.1f, 2.5f), R(2.4f, 2.8f)) * Matrix4x4.CreateTranslation(0f, 1.3f, 0f), 1));
                int ring = 5 + v % 3;
                for (int k = 0; k < ring; k++)
                {
                    float a = (k + R(-0.2f, 0.2f)) / ring * MathF.Tau;
                    float d = R(0.8f, 1.15f), size = R(1.2f, 1.8f);
                    var at = new Vector3(MathF.Cos(a) * d, R(0.7f, 1.9f), MathF.Sin(a) * d);
                    parts.Add((lump, Matrix4x4.CreateScale(size, size * R(0.75f, 0.95f), size) * Matrix4x4.CreateTranslation(at), at.Y > 1.5f ? 2 : k % 2 == 0 ? 0 : 3));
                }
                parts.Add((lump, Matrix4x4.CreateScale(R(1.3f, 1.7f)) * Matrix4x4.CreateTranslation(R(-0.3f, 0.3f), 2.5f, R(-0.3f, 0.3f)), 2));
            }
            shapes[v] = Join(pine ? "PineCrown" : "LeafCrown", parts);
        }
        return shapes;
    }

    /// <summary>One mesh from posed parts, each part's picture squeezed into its band of the leaf picture.</summary>
    static MeshData Join(string name, List<(MeshData Mesh, Matrix4x4 Pose, int Band)> parts)
    {
        int vertices = 0, indices = 0;
        foreach (var p in parts) { vertices += p.Mesh.Positions.Length; indices += p.Mesh.Indices.Length; }
        var pos = new Vector3[vertices];
        var nor = new Vector3[vertices];
        var uv = new Vector2[vertices];
        var idx = new ushort[indices];
        int vo = 0, io = 0;
        foreach (var (mesh, pose, band) in parts)
        {
            Matrix4x4.Invert(pose, out var inv);
            var normalPose = Matrix4x4.Transpose(inv);
            for (int i = 0; i < mesh.Positions.Length; i++)
            {
                pos[vo + i] = Vector3.Transform(mesh.Positions[i], pose);
                nor[vo + i] = Vector3.Normalize(Vector3.TransformNormal(mesh.Normals[i], normalPose));
                var t = mesh.Uvs[i];
                // the middle of the band only, so smooth sampling never bleeds into the next tint
                uv[vo + i] = new Vector2(t.X, (band + 0.15f + 0.7f * Math.Clamp(t.Y, 0f, 1f)) / MapSurfaces.FoliageBands);
            }
            for (int i = 0; i < mesh.Indices.Length; i++) idx[io + i] = (ushort)(mesh.Indices[i] + vo);
            vo += mesh.Positions.Length;
            io += mesh.Indices.Length;
        }
        return new MeshData(name, pos, nor, uv, idx);
    }

    /// <summary>A post-and-rail fence from one spot to another, with a post every two metres or so.</summary>
    public SceneObject Fence(Vector3 from, Vector3 to)
    {
        var d = to - from;
        float length = new Vector2(d.X, d.Z).Length();
        float yaw = MathF.Atan2(-d.X, -d.Z) * MathX.Rad2Deg;
        var fence = Piece("Fence", (from + to) * 0.5f, yaw);
        int posts = Math.Max(2, (int)MathF.Ceiling(length / 2.2f) + 1);
        for (int i = 0; i < posts; i++)
        {
            float z = -length * 0.5f + length * i / (posts - 1);
            Mesh(fence, "Post", Cube, _fenceWood, new Vector3(0, 0.55f, z), new Vector3(0.12f, 1.1f, 0.12f));
        }
        foreach (float y in new[] { 0.45f, 0.9f })
            Mesh(fence, "Rail", Cube, _fenceWood, new Vector3(0, y, 0), new Vector3(0.06f, 0.1f, length));
        Solid(fence, new Vector3(0, 0.55f, 0), new Vector3(0.14f, 1.1f, length));
        return fence;
    }

    /// <summary>
    /// A parked car, its nose towards local -Z turned by yaw: a body on four sprung wheels, left in
    /// neutral with a light drag on the wheels, so it stands still on the flat until a blast shoves
    /// it; then it rolls on along its length and the tyres hold it sideways.
    /// </summary>
    public SceneObject Car(Vector3 at, float yaw, Color paint, bool pickup = false)
    {
        var car = Piece(pickup ? "Pickup" : "Car", at, yaw);
        var body = Shared("CarPaint", paint);
        float length = pickup ? 5f : 4.2f;
        var rigid = car.Add<PhysicsBody>();
        // a toy-town car: light enough that a tank going off beside it sends it rolling
        rigid.Mass = pickup ? 550f : 450f;
        rigid.AngularDrag = 0.5f;
        var shell = car.Add<ColliderBox>();
        shell.Size = new Vector3(1.8f, 0.75f, length);
        shell.Center = new Vector3(0, 0.72f, 0);
        var cab = new SceneObject("CabinCollider", _scene);
        cab.Transform.SetParent(car.Transform, keepWorldPose: false);
        float cabinZ = pickup ? -0.7f : 0.2f, cabinL = pickup ? 1.8f : 2.2f;
        cab.Transform.LocalPosition = new Vector3(0, 1.35f, cabinZ);
        cab.Add<ColliderBox>().Size = new Vector3(1.6f, 0.6f, cabinL);

        Mesh(car, "Body", Cube, body, new Vector3(0, 0.7f, 0), new Vector3(1.8f, 0.7f, length));
        Mesh(car, "Cabin", Cube, body, new Vector3(0, 1.35f, cabinZ), new Vector3(1.6f, 0.6f, cabinL));
        Mesh(car, "Windscreen", Cube, _carGlass, new Vector3(0, 1.35f, cabinZ), new Vector3(1.62f, 0.45f, cabinL - 0.3f));
        if (pickup) Mesh(car, "Bed", Cube, Shared("Bed", paint * 0.6f), new Vector3(0, 1.06f, 1.3f), new Vector3(1.7f, 0.05f, 2.1f));
        var lightMat = Night ? _bulbLit : _bulbOff;
        foreach (float x in new[] { -0.6f, 0.6f })
            Mesh(car, "Headlight", Cube, lightMat, new Vector3(x, 0.8f, -length * 0.5f - 0.01f), new Vector3(0.3f, 0.15f, 0.02f));

        var balance = new SceneObject("CentreOfMass", _scene);
        balance.Transform.SetParent(car.Transform, keepWorldPose: false);
        balance.Transform.LocalPosition = new Vector3(0, 0.55f, 0);
        var wheels = new Wheel[4];
        var models = new Transform[4];
        int k = 0;
        foreach (float z in new[] { -length * 0.32f, length * 0.32f })
            foreach (float x in new[] { -0.85f, 0.85f })
            {
                var mount = new SceneObject("WheelMount", _scene);
                mount.Transform.SetParent(car.Transform, keepWorldPose: false);
                mount.Transform.LocalPosition = new Vector3(x, 0.56f, z);
                var wheel = mount.Add<Wheel>();
                wheel.Radius = 0.36f;
                wheel.SuspensionDistance = 0.25f;
                wheel.Spring = rigid.Mass * 30f;
                wheel.Damper = rigid.Mass * 3.5f;
                // no more than the rolling drag of tyres left in neutral
                wheel.BrakeTorque = rigid.Mass * 0.05f;
                wheels[k] = wheel;
                var model = new SceneObject("Wheel", _scene);
                model.Transform.SetParent(car.Transform, keepWorldPose: false);
                model.Transform.LocalPosition = new Vector3(x, 0.36f, z);
                // the tyre's axle along the wheel's own x, as the wheel turns it
                Mesh(model, "Tyre", Cylinder, _tyre, Vector3.Zero, new Vector3(0.72f, 0.3f, 0.72f), MathX.Euler(0, 0, 90f));
                models[k] = model.Transform;
                k++;
            }
        car.Add(new CarBehavior
        {
            CenterOfMass = balance.Transform,
            WheelColliderFrontLeft = wheels[0], WheelColliderFrontRight = wheels[1],
            WheelColliderRearLeft = wheels[2], WheelColliderRearRight = wheels[3],
            WheelTransformFrontLeft = models[0], WheelTransformFrontRight = models[1],
            WheelTransformRearLeft = models[2], WheelTransformRearRight = models[3],
        });
        return car;
    }

    /// <summary>A low concrete wall, ramp or block for the lab.</summary>
    public void Concrete(SceneObject parent, string name, Vector3 centre, Vector3 size, Quaternion? rotation = null)
    {
        Mesh(parent, name, Cube, _concrete, centre, size, rotation);
        var o = new SceneObject("Collider", _scene);
        o.Transform.SetParent(parent.Transform, keepWorldPose: false);
        o.Transform.LocalPosition = centre;
        if (rotation is { } r) o.Transform.LocalRotation = r;
        o.Add<ColliderBox>().Size = size;
    }
}

/// <summary>How a switchable material looks by day and at night.</summary>
public sealed record NightLook(Material Material, Color DayColor, Color DayEmission, Color NightColor, Color NightEmission, bool UnlitAtNight)
{
    public void Apply(bool night)
    {
        Material.Color = night ? NightColor : DayColor;
        Material.Emission = night ? NightEmission : DayEmission;
        Material.Unlit = night && UnlitAtNight;
    }
}

/// <summary>
/// Turns a map's street lights and lit windows on when the sun has gone down and off again once it
/// is up, following the day-night cycle. It waits for a clear change (on below one sun height, off
/// above a higher one) so dusk does not flicker.
/// </summary>
public sealed class DuskLights : Component
{
    public DayNightCycle? Cycle;
    public List<SceneObject> Lights = new();
    public List<NightLook> Looks = new();
    /// <summary>Sun height below which the lights come on, and above which they go off.</summary>
    public float OnBelow = 0.04f, OffAbove = 0.1f;

    [RuntimeState] bool _on;
    [RuntimeState] bool _known;

    public bool LightsOn => _on;

    protected override void OnStart() => _known = false;

    protected override void OnLateUpdate()
    {
        if (!Cycle.IsAlive()) return;
        float h = Cycle!.intensity;
        bool on = _known ? (_on ? h < OffAbove : h < OnBelow) : h < (OnBelow + OffAbove) * 0.5f;
        if (_known && on == _on) return;
        _on = on;
        _known = true;
        for (int i = 0; i < Lights.Count; i++) if (Lights[i].IsAlive()) Lights[i].SetActive(on);
        for (int i = 0; i < Looks.Count; i++) Looks[i].Apply(on);
    }
}
