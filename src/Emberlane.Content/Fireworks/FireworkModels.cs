using System.Numerics;
using Emberlane.Engine;

namespace Emberlane.Content.Fireworks;

/// <summary>A kit model: its mesh (shared by every item of its shape) and the material of its colours.</summary>
public readonly record struct KitModel(MeshData Mesh, Material Material);

/// <summary>
/// The models of the firework kinds, each true to its inventory picture and to the real thing: a
/// rocket on its stick with its band and nose, a cake box of tube mouths with its wrap and label,
/// a long candle on a square foot, a zipper strip with its fountains standing on it, a spinner's
/// wheel of drivers, a mortar tube on its base, a braided string of crackers and a gas tank with its
/// foot ring, collar and valve. Every model is one mesh wrapped in the <see cref="WrapSheet"/>,
/// kept per loop by its shape, with the material of its item's colours.
/// Sizes are those of the bodies' colliders (the kit's), so a player aims at what they see.
/// </summary>
public static class FireworkModels
{
    /// <summary>The name of the object that draws a kit model under a firework's "Model".</summary>
    public const string PartName = "Body";

    sealed class Cache
    {
        public readonly Dictionary<string, MeshData> Models = new();
        public readonly Dictionary<MeshData, IReadOnlyList<ModelPart>> Parts = new();
        public readonly MeshData Tube = MeshShapes.Cylinder(0.5f, 1f, 16);
        public readonly MeshData SmallTube = MeshShapes.Cylinder(0.5f, 1f, 8);
        public readonly MeshData Cone = MeshShapes.Cylinder(0.5f, 1f, 16, 0f);
        public readonly MeshData Box = MeshShapes.Cube();
        public readonly MeshData Ball = MeshShapes.Sphere(0.5f, 10, 16);
        public readonly MeshData Rim = ModelMesh.Wall(0.5f, 0.36f, 1f, 12);
        public readonly MeshData ThinWall = ModelMesh.Wall(0.5f, 0.46f, 1f, 20);
    }

    static Cache Parts => LoopInstances.OfRunningLoop(static () => new Cache());

    /// <summary>Put the model under <paramref name="model"/> as one drawn object.</summary>
    public static MeshVisual Dress(SceneObject model, KitModel look) => FireworkKit.Mesh(model, PartName, look.Mesh, look.Material, Vector3.Zero, Vector3.One);

    // a model's mesh is kept by its shape alone: its colours are the material's
    static KitModel Cached(string key, Color main, Color accent, Color third, Func<ModelMesh, Cache, MeshData> make)
    {
        var material = WrapSheet.OfRunningLoop.Scheme(main, accent, third);
        var parts = Parts;
        if (parts.Models.TryGetValue(key, out var mesh)) return new KitModel(mesh, material);
        var built = new ModelMesh();
        mesh = make(built, parts);
        parts.Models[key] = mesh;
        parts.Parts[mesh] = built.Parts;
        return new KitModel(mesh, material);
    }

    /// <summary>The named parts a kit model was joined from (empty for a mesh the kit did not make in this loop).</summary>
    public static IReadOnlyList<ModelPart> PartsOf(MeshData mesh) =>
        Parts.Parts.TryGetValue(mesh, out var list) ? list : Array.Empty<ModelPart>();

    static string Key(string kind, params object[] shape) => kind + ":" + string.Join("|", shape.Select(o => Convert.ToString(o, System.Globalization.CultureInfo.InvariantCulture)));

    /// <summary>An upright tube from <paramref name="bottom"/> to <paramref name="top"/>, <paramref name="radius"/> round, at (x, z).</summary>
    static void Upright(ModelMesh m, string name, MeshData part, float bottom, float top, float radius, Swatch look, float x = 0f, float z = 0f) =>
        m.Add(name, part, new Vector3(x, bottom, z), new Vector3(radius * 2f, top - bottom, radius * 2f), look);

    static void Block(ModelMesh m, string name, Cache k, Vector3 centre, Vector3 size, Swatch look, Quaternion? turn = null) => m.Add(name, k.Box, centre, size, look, turn);

    // --- rockets -----------------------------------------------------------------------------------

    /// <summary>
    /// A rocket: its tube (<paramref name="length"/> tall, centred), a band round it, a nose cone on
    /// top and the stick tied along its side, reaching <see cref="StickBelow"/> below the tube.
    /// </summary>
    public static KitModel Rocket(Color main, Color band, Color nose, float length, float radius, float noseLength) =>
        Cached(Key("rocket", length, radius, noseLength), main, nose, band, (m, k) =>
        {
            float h = length * 0.5f;
            Upright(m, "tube", k.Tube, -h, h, radius, WrapSheet.Flat(WrapSlot.Main));
            // the band a little below the middle, where the picture has it
            float bandMid = -h + length * 0.45f;
            Upright(m, "band", k.Tube, bandMid - length * 0.06f, bandMid + length * 0.06f, radius * 1.04f, WrapSheet.Flat(WrapSlot.Third));
            // the clay choke at the foot, the motor's mouth
            Upright(m, "choke", k.Tube, -h - 0.004f, -h, radius * 0.55f, WrapSheet.Flat(WrapSlot.Clay));
            Upright(m, "nose", k.Cone, h, h + noseLength, radius * 1.1f, WrapSheet.Flat(WrapSlot.Accent));
            // the stick, tied on at two places
            float stickX = radius + 0.015f, stickTop = h - length * 0.3f, stickBottom = -h - StickBelow;
            Block(m, "stick", k, new Vector3(stickX, (stickTop + stickBottom) * 0.5f, 0), new Vector3(0.015f, stickTop - stickBottom, 0.015f), WrapSheet.Flat(WrapSlot.Wood));
            foreach (float y in new[] { -h + length * 0.12f, stickTop - length * 0.08f })
                Block(m, "tie", k, new Vector3(radius * 0.55f + 0.008f, y, 0), new Vector3(radius * 1.1f + 0.016f, 0.012f, radius * 0.6f), WrapSheet.Flat(WrapSlot.Twine));
            return m.Build("Rocket");
        });

    /// <summary>How far a rocket's stick reaches below its tube: stood on the ground, its end goes into it.</summary>
    public const float StickBelow = 0.5f;

    // --- cakes -------------------------------------------------------------------------------------

    /// <summary>
    /// A cake: a cardboard box <paramref name="size"/> (centred) wrapped in its paper with a band and a
    /// label, the mouths of its <paramref name="tubes"/> tubes in a grid on top.
    /// </summary>
    public static KitModel Cake(Color main, Color accent, Vector3 size, int tubes) =>
        Cached(Key("cake", size, tubes), main, accent, accent, (m, k) =>
        {
            var h = size * 0.5f;
            const float rimHeight = 0.012f;
            float top = h.Y - rimHeight;
            Block(m, "box", k, new Vector3(0, (top - h.Y) * 0.5f, 0), new Vector3(size.X, top + h.Y, size.Z), WrapSheet.Flat(WrapSlot.Cardboard));
            // the paper round the four sides, short of the top and the bottom edge
            float wrapBottom = -h.Y + 0.02f, wrapTop = top - 0.025f;
            Block(m, "wrap", k, new Vector3(0, (wrapBottom + wrapTop) * 0.5f, 0), new Vector3(size.X + 0.004f, wrapTop - wrapBottom, size.Z + 0.004f), WrapSheet.Flat(WrapSlot.Main));
            float bandMid = wrapBottom + (wrapTop - wrapBottom) * 0.3f;
            Block(m, "band", k, new Vector3(0, bandMid, 0), new Vector3(size.X + 0.006f, size.Y * 0.12f, size.Z + 0.006f), WrapSheet.Flat(WrapSlot.Accent));
            // a label on the front and the back, above the band
            float labelBottom = bandMid + size.Y * 0.06f + 0.01f, labelTop = wrapTop - 0.01f;
            foreach (float side in new[] { 1f, -1f })
                Block(m, "label", k, new Vector3(-size.X * 0.1f * side, (labelBottom + labelTop) * 0.5f, side * (h.Z + 0.004f)), new Vector3(size.X * 0.5f, labelTop - labelBottom, 0.002f), WrapSheet.Label(),
                      side < 0 ? Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI) : null);
            // the tubes' mouths: paper rims standing proud of the lid, dark inside
            int n = Math.Clamp(tubes, 1, 100);
            int cols = (int)MathF.Ceiling(MathF.Sqrt(n)), rows = (n + cols - 1) / cols;
            float margin = 0.025f;
            float pitchX = (size.X - 2f * margin) / cols, pitchZ = (size.Z - 2f * margin) / rows;
            float r = MathF.Min(pitchX, pitchZ) * 0.44f;
            var rimPart = n > 36 ? k.SmallTube : k.Tube;
            for (int i = 0; i < n; i++)
            {
                int c = i % cols, row = i / cols;
                float x = -h.X + margin + pitchX * (c + 0.5f), z = -h.Z + margin + pitchZ * (row + 0.5f);
                m.Add("rim", k.Rim, new Vector3(x, top, z), new Vector3(r * 2f, rimHeight, r * 2f), WrapSheet.Flat(WrapSlot.Cream));
                Upright(m, "mouth", rimPart, top, top + 0.002f, r * 0.72f, WrapSheet.Flat(WrapSlot.Clay), x, z);
            }
            return m.Build("Cake");
        });

    // --- candles, zippers, spinners ----------------------------------------------------------------

    /// <summary>A roman candle: a long thin tube with two bands, plugged with clay at the top, standing on a square foot.</summary>
    public static KitModel Candle(Color main, Color accent, float radius, float length, Vector3 foot) =>
        Cached(Key("candle", radius, length, foot), main, accent, accent, (m, k) =>
        {
            float h = length * 0.5f, footTop = -h + foot.Y;
            Block(m, "foot", k, new Vector3(0, -h + foot.Y * 0.5f, 0), foot, WrapSheet.Flat(WrapSlot.Cardboard));
            Upright(m, "tube", k.Tube, footTop, h - 0.01f, radius, WrapSheet.Flat(WrapSlot.Main));
            foreach (float f in new[] { 0.34f, 0.66f })
            {
                float y = -h + length * f;
                Upright(m, "band", k.Tube, y - 0.02f, y + 0.02f, radius * 1.05f, WrapSheet.Flat(WrapSlot.Accent));
            }
            // the paper lip round the clay plug at the muzzle
            m.Add("lip", k.Rim, new Vector3(0, h - 0.01f, 0), new Vector3(radius * 2f, 0.01f, radius * 2f), WrapSheet.Flat(WrapSlot.Main));
            Upright(m, "plug", k.Tube, h - 0.01f, h - 0.004f, radius * 0.75f, WrapSheet.Flat(WrapSlot.Clay));
            return m.Build("Candle");
        });

    /// <summary>A zipper: a flat strip with a band along it, a label on each side and a short fountain tube at each of <paramref name="spots"/>.</summary>
    public static KitModel Zipper(Color main, Color accent, Vector3 size, float[] spots) =>
        Cached(Key("zipper", size, string.Join(",", spots)), main, accent, accent, (m, k) =>
        {
            var h = size * 0.5f;
            float stripTop = -h.Y + size.Y * 0.65f;
            Block(m, "strip", k, new Vector3(0, (stripTop - h.Y) * 0.5f, 0), new Vector3(size.X, stripTop + h.Y, size.Z), WrapSheet.Flat(WrapSlot.Main));
            Block(m, "band", k, new Vector3(0, stripTop - size.Y * 0.12f, 0), new Vector3(size.X + 0.004f, size.Y * 0.12f, size.Z + 0.004f), WrapSheet.Flat(WrapSlot.Accent));
            foreach (float side in new[] { 1f, -1f })
                Block(m, "label", k, new Vector3(0, -h.Y + size.Y * 0.28f, side * (h.Z + 0.002f)), new Vector3(size.X * 0.4f, size.Y * 0.36f, 0.002f), WrapSheet.Label(),
                      side < 0 ? Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI) : null);
            float r = MathF.Min(size.Z * 0.22f, 0.04f);
            foreach (float x in spots)
            {
                Upright(m, "fountain", k.Tube, stripTop, h.Y - 0.003f, r, WrapSheet.Flat(WrapSlot.Cardboard), x);
                Upright(m, "mouth", k.Tube, h.Y - 0.003f, h.Y, r * 0.7f, WrapSheet.Flat(WrapSlot.Clay), x);
            }
            return m.Build("Zipper");
        });

    /// <summary>
    /// A ground spinner: a wheel lying flat, <paramref name="size"/> across (X and Z) and high (Y),
    /// with its hub, spokes and rim and a driver tube lying along the rim at each of
    /// <paramref name="drivers"/> angles (degrees), whose fire turns it.
    /// </summary>
    public static KitModel Spinner(Color main, Color accent, Vector3 size, float[] drivers) =>
        Cached(Key("spinner", size, string.Join(",", drivers)), main, accent, accent, (m, k) =>
        {
            var h = size * 0.5f;
            float radius = MathF.Min(h.X, h.Z);
            float wheelTop = -h.Y + size.Y * 0.45f;
            m.Add("rim", k.ThinWall, new Vector3(0, -h.Y, 0), new Vector3(radius * 2f, wheelTop + h.Y, radius * 2f), WrapSheet.Flat(WrapSlot.Main));
            for (int i = 0; i < 4; i++)
                Block(m, "spoke", k, new Vector3(0, -h.Y + size.Y * 0.15f, 0), new Vector3(radius * 1.9f, size.Y * 0.3f, 0.025f), WrapSheet.Flat(WrapSlot.Wood),
                      Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * MathF.PI / 4f));
            Upright(m, "hub", k.Tube, -h.Y, h.Y, radius * 0.2f, WrapSheet.Flat(WrapSlot.Accent));
            Upright(m, "axle", k.Tube, h.Y - 0.004f, h.Y + 0.002f, radius * 0.08f, WrapSheet.Flat(WrapSlot.SteelDark));
            // the drivers: tubes along the rim, each pointing its mouth the same way round
            var (tubeR, tubeLength, at, y) = Drivers(size);
            foreach (float deg in drivers)
            {
                float a = deg * MathF.PI / 180f;
                var spot = new Vector3(MathF.Cos(a) * at, y, -MathF.Sin(a) * at);
                // lying down (its length along the wheel's tangent)
                var along = Quaternion.CreateFromAxisAngle(Vector3.UnitY, a) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
                m.Add("driver", k.Tube, Matrix4x4.CreateTranslation(0, -0.5f, 0) * Matrix4x4.CreateScale(tubeR * 2f, tubeLength, tubeR * 2f) * Matrix4x4.CreateFromQuaternion(along) * Matrix4x4.CreateTranslation(spot), WrapSheet.Flat(WrapSlot.Main));
                m.Add("driver band", k.Tube, Matrix4x4.CreateTranslation(0, -0.5f, 0) * Matrix4x4.CreateScale(tubeR * 2.1f, tubeLength * 0.2f, tubeR * 2.1f) * Matrix4x4.CreateFromQuaternion(along) * Matrix4x4.CreateTranslation(spot), WrapSheet.Flat(WrapSlot.Accent));
                m.Add("driver mouth", k.Tube, Matrix4x4.CreateTranslation(0, 0.5f, 0) * Matrix4x4.CreateScale(tubeR * 1.4f, 0.004f, tubeR * 1.4f) * Matrix4x4.CreateTranslation(0, tubeLength * 0.5f, 0) * Matrix4x4.CreateFromQuaternion(along) * Matrix4x4.CreateTranslation(spot), WrapSheet.Flat(WrapSlot.Clay));
            }
            return m.Build("Spinner");
        });

    // a spinner's driver tubes: their radius, length, distance from the hub and height
    static (float Radius, float Length, float From, float Height) Drivers(Vector3 size)
    {
        float radius = MathF.Min(size.X, size.Z) * 0.5f, tubeR = size.Y * 0.22f;
        return (tubeR, radius * 0.8f, radius - tubeR - 0.01f, -size.Y * 0.5f + size.Y * 0.45f + tubeR);
    }

    /// <summary>Where the driver at <paramref name="degrees"/> round a spinner of <paramref name="size"/> has its mouth: its fire leaves from there.</summary>
    public static Vector3 DriverMouth(Vector3 size, float degrees)
    {
        var (_, length, from, y) = Drivers(size);
        float a = degrees * MathF.PI / 180f;
        // along the rim's tangent, the way the wheel turns
        return new Vector3(MathF.Cos(a) * from + MathF.Sin(a) * length * 0.5f, y, -MathF.Sin(a) * from + MathF.Cos(a) * length * 0.5f);
    }

    // --- mortar tubes ------------------------------------------------------------------------------

    /// <summary>A preloaded mortar: an open cardboard tube (<paramref name="size"/>, centred) on a square base <paramref name="base_"/>, its band and label round it, dark inside.</summary>
    public static KitModel Mortar(Color main, Color accent, Vector3 size, Vector3 base_) =>
        Cached(Key("mortar", size, base_), main, accent, accent, (m, k) =>
        {
            var h = size * 0.5f;
            float radius = MathF.Min(h.X, h.Z), baseTop = -h.Y + base_.Y;
            Block(m, "base", k, new Vector3(0, -h.Y + base_.Y * 0.5f, 0), base_, WrapSheet.Flat(WrapSlot.Wood));
            // a few nails' worth of darker boards: two strips across the base
            foreach (float z in new[] { -base_.Z * 0.3f, base_.Z * 0.3f })
                Block(m, "batten", k, new Vector3(0, baseTop + 0.001f, z), new Vector3(base_.X, 0.002f, base_.Z * 0.08f), WrapSheet.Flat(WrapSlot.Twine));
            m.Add("tube", k.ThinWall, new Vector3(0, baseTop, 0), new Vector3(radius * 2f, h.Y - baseTop, radius * 2f), WrapSheet.Flat(WrapSlot.Cardboard));
            // the shell sits a little way down the tube: what a look into its mouth meets
            Upright(m, "shell", k.Tube, baseTop, h.Y - size.Y * 0.1f, radius * 0.9f, WrapSheet.Flat(WrapSlot.Clay));
            float bandBottom = -h.Y + size.Y * 0.25f, bandTop = bandBottom + size.Y * 0.3f;
            m.Add("band", k.ThinWall, new Vector3(0, bandBottom, 0), new Vector3(radius * 2.04f, bandTop - bandBottom, radius * 2.04f), WrapSheet.Flat(WrapSlot.Main));
            // the label a third of the way round, on the fuse's side, which faces whoever placed it
            m.Add("label", ModelMesh.Wall(0.5f, 0.46f, 1f, 8, 210f, 330f), new Vector3(0, bandTop + size.Y * 0.04f, 0), new Vector3(radius * 2.03f, size.Y * 0.28f, radius * 2.03f), WrapSheet.Label());
            return m.Build("Mortar");
        });

    // --- fountains ----------------------------------------------------------------------------------

    /// <summary>
    /// A ground fountain <paramref name="height"/> tall (centred) on a card foot <paramref name="foot"/>
    /// wide: a paper cone narrowing to a third of its foot, a band of the second colour low on it and
    /// the clay choke the sparks leave by at the top.
    /// </summary>
    public static KitModel Fountain(Color main, Color second, float height, float foot) =>
        Cached(Key("fountain", height, foot), main, second, second, (m, k) =>
        {
            float h = height * 0.5f, body = foot * 0.92f;
            Upright(m, "foot", k.Tube, -h, -h + 0.02f, foot * 0.5f, WrapSheet.Flat(WrapSlot.Cardboard));
            Upright(m, "cone", MeshShapes.Cylinder(0.5f, 1f, 20, 0.175f), -h, h, body * 0.5f, WrapSheet.Flat(WrapSlot.Main));
            // the band sits low, where the cone is widest, standing a little proud of it
            Upright(m, "band", MeshShapes.Cylinder(0.5f, 1f, 20, 0.41f), -h + height * 0.25f, -h + height * 0.5f, body * 0.43f, WrapSheet.Flat(WrapSlot.Accent));
            Upright(m, "choke", k.Tube, h - 0.03f, h - 0.014f, foot * 0.18f, WrapSheet.Flat(WrapSlot.Clay));
            return m.Build("Fountain");
        });

    // --- firecrackers ------------------------------------------------------------------------------

    /// <summary>
    /// A string of firecrackers, <paramref name="size"/> (centred): a cord from top to bottom with its
    /// crackers braided on in pairs, each pair turned on from the one below.
    /// </summary>
    public static KitModel CrackerString(Color main, Color accent, Vector3 size) =>
        Cached(Key("crackers", size), main, accent, accent, (m, k) =>
        {
            var h = size * 0.5f;
            float reach = MathF.Min(h.X, h.Z);
            Upright(m, "cord", k.SmallTube, -h.Y, h.Y, reach * 0.14f, WrapSheet.Flat(WrapSlot.Twine));
            float crackerR = reach * 0.28f;
            int rows = Math.Max(3, (int)(size.Y / (crackerR * 2.6f)));
            float step = (size.Y - crackerR * 2f) / rows;
            for (int i = 0; i < rows; i++)
            {
                float y = -h.Y + crackerR + step * (i + 0.5f);
                var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * 1.1f);
                foreach (float side in new[] { 1f, -1f })
                {
                    // out from the cord and a little down, as a braided string hangs
                    var lie = turn * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, side * (MathF.PI / 2f + 0.25f));
                    var place = Matrix4x4.CreateScale(crackerR * 2f, reach - crackerR * 0.5f, crackerR * 2f) * Matrix4x4.CreateFromQuaternion(lie) * Matrix4x4.CreateTranslation(0, y, 0);
                    m.Add("cracker", k.SmallTube, place, WrapSheet.Flat(WrapSlot.Main));
                }
            }
            return m.Build("CrackerString");
        });

    // --- the gas tank ------------------------------------------------------------------------------

    /// <summary>Height of a tank's collar top over its middle, for a tank <paramref name="bodyHeight"/> tall from foot to shoulder.</summary>
    public static float TankTop(float bodyHeight) => bodyHeight * 0.5f + 0.1f;

    /// <summary>Height of a tank's valve wheel over its middle: where a torch is held to it.</summary>
    public static float TankValve(float bodyHeight) => bodyHeight * 0.5f + 0.05f;

    /// <summary>
    /// A propane tank, <paramref name="radius"/> round and <paramref name="bodyHeight"/> from its foot
    /// ring to its shoulder (centred there): the foot ring it stands on, the rounded steel body with
    /// its painted band and label, the dome, the collar with its two handle holes round the valve,
    /// and the brass valve with its wheel and outlet.
    /// </summary>
    public static KitModel Tank(Color band, Color wheel, float radius, float bodyHeight) =>
        Cached(Key("tank", radius, bodyHeight), band, wheel, wheel, (m, k) =>
        {
            float foot = -bodyHeight * 0.5f;
            float shoulder = bodyHeight * 0.5f - radius * 0.85f;
            m.Add("foot ring", k.ThinWall, new Vector3(0, foot, 0), new Vector3(radius * 1.7f, 0.07f, radius * 1.7f), WrapSheet.Flat(WrapSlot.SteelDark));
            m.Add("bottom", k.Ball, new Vector3(0, foot + 0.12f, 0), new Vector3(radius * 2f, radius * 0.7f, radius * 2f), WrapSheet.Flat(WrapSlot.Steel));
            Upright(m, "body", k.Tube, foot + 0.12f, shoulder, radius, WrapSheet.Flat(WrapSlot.Steel));
            float bandBottom = foot + bodyHeight * 0.38f;
            m.Add("band", k.ThinWall, new Vector3(0, bandBottom, 0), new Vector3(radius * 2.02f, bodyHeight * 0.11f, radius * 2.02f), WrapSheet.Flat(WrapSlot.Main));
            m.Add("label", ModelMesh.Wall(0.5f, 0.46f, 1f, 8, 230f, 310f), new Vector3(0, bandBottom + bodyHeight * 0.15f, 0), new Vector3(radius * 2.015f, bodyHeight * 0.14f, radius * 2.015f), WrapSheet.Label());
            m.Add("dome", k.Ball, new Vector3(0, shoulder, 0), new Vector3(radius * 2f, radius * 1.7f, radius * 2f), WrapSheet.Flat(WrapSlot.Steel));
            // the collar: a ring round the valve, two handle holes cut in its upper part, a rim over them
            float collarR = radius * 0.56f, wall = 0.01f, collarBottom = bodyHeight * 0.5f - 0.1f, top = TankTop(bodyHeight);
            var collar = WrapSheet.Flat(WrapSlot.SteelDark);
            var ring = ModelMesh.Wall(collarR, collarR - wall, 1f, 20);
            m.Add("collar", ring, new Vector3(0, collarBottom, 0), new Vector3(1f, 0.08f, 1f), collar);
            foreach (float from in new[] { 25f, 205f })
                m.Add("collar", ModelMesh.Wall(collarR, collarR - wall, 1f, 8, from, from + 130f), new Vector3(0, collarBottom + 0.08f, 0), new Vector3(1f, 0.09f, 1f), collar);
            m.Add("collar", ring, new Vector3(0, top - 0.03f, 0), new Vector3(1f, 0.03f, 1f), collar);
            // the valve: a brass body, its outlet to one side, the hand wheel on top
            float valve = TankValve(bodyHeight);
            Upright(m, "valve", k.Tube, collarBottom - 0.02f, valve - 0.006f, 0.022f, WrapSheet.Flat(WrapSlot.Brass));
            var outlet = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f);
            m.Add("outlet", k.Tube, new Vector3(0, valve - 0.035f, 0), new Vector3(0.024f, 0.07f, 0.024f), WrapSheet.Flat(WrapSlot.Brass), outlet);
            Upright(m, "valve wheel", k.Tube, valve - 0.006f, valve + 0.006f, 0.045f, WrapSheet.Flat(WrapSlot.Accent));
            Upright(m, "valve", k.Tube, valve + 0.006f, valve + 0.02f, 0.01f, WrapSheet.Flat(WrapSlot.Accent));
            return m.Build("Tank");
        });
}
