/*
 * Takes a picture of the running game as plain values, which do not change as the game goes on.
 * Take builds a new report by reading the engine's services, searching the loaded scenes and
 * copying the lines an ErrorLines sink has collected from the log. Scripts then read single
 * figures as text through Value, while ToJson and WriteTo turn the whole report into a file. Soak
 * uses the same counts to compare the start and end of a long play, so a change to what is counted
 * here changes its verdict too.
 */
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using Emberlane.Content.Maps;
using Emberlane.Content.Player;
using Emberlane.Engine;
using Emberlane.Engine.Input;

namespace Emberlane.Play;

/// <summary>
/// What the running game holds right now, as a script or a test wants to check it: the scene, the
/// input context, the tool in hand and what it holds, the task rows, and the counts that must come
/// back down after play (live fireworks, fires, particles, pooled sound sources, objects, memory),
/// with the error lines logged so far.
/// </summary>
public sealed class StateReport
{
    public long Frame;
    public double GameTime;
    public string Scene = "";
    /// <summary>
    /// The text of the current input context; "none" stays when there is no InputManager.
    /// </summary>
    public string Context = "none";
    public bool PointerCaptured;
    public string Tool = "none";
    public string? Held;
    public string? Placeholder;
    /// <summary>
    /// Row is the text shown in the task panel, Count and Required are the task's own numbers, so a
    /// check can tell whether the two agree.
    /// </summary>
    public readonly List<(string Target, string Row, int Count, int Required)> Tasks = new();
    public int Fireworks, LitFuses, FuseLines, Fires, Particles, Emitters;
    public long ParticleStorageBytes;
    public int PooledSourcesIdle, PooledSourcesActive, SoundingSources;
    public int Objects;
    public long ManagedBytes;
    public int ScreenWidth, ScreenHeight;
    /// <summary>The last body the beam or the hand held: its name, height and speed now.</summary>
    public string? LastHeld;
    /// <summary>Where the player's feet are (ground plane) and where the view points, degrees.</summary>
    public float X, Z, Yaw, Pitch;
    public float LastHeldHeight, LastHeldSpeed;
    public readonly List<string> Errors = new();
    /// <summary>Live placed fireworks by display name.</summary>
    public readonly SortedDictionary<string, int> Alive = new(StringComparer.Ordinal);

    public static StateReport Take(GameLoop loop, ErrorLines errors, PhysicsBody? lastHeld = null)
    {
        // Fields not set below keep their defaults, so a scene without a map or player still gives
        // a full report, with "none", null or 0 in those places.
        var r = new StateReport
        {
            Frame = loop.Clock.FrameCount,
            GameTime = loop.Clock.GameTime,
            Scene = loop.Scenes.ActiveScene.Name,
            ManagedBytes = GC.GetTotalMemory(false),
        };
        var input = loop.Service<InputService>();
        r.PointerCaptured = input.PointerCaptured;
        r.ScreenWidth = (int)input.ScreenSize.X;
        r.ScreenHeight = (int)input.ScreenSize.Y;
        // A copy, so errors logged later do not appear in this report.
        r.Errors.AddRange(errors.Lines);

        if (global::Emberlane.Input.InputManager.Instance is { } hub) r.Context = hub.CurrentContext.ToString();
        var map = loop.Scenes.FindFirst<MapInfo>();
        // Null when there is no map, no player or no equipment; the tool, held and placeholder
        // parts are then skipped.
        var kit = map?.Player?.Body.Get<PlayerEquipment>();
        if (map?.Player is { } player)
        {
            var feet = player.Body.Transform.Position;
            r.X = feet.X; r.Z = feet.Z;
            r.Yaw = player.Rig.Yaw; r.Pitch = player.Rig.Pitch;
        }
        if (kit is not null)
        {
            // References are asked whether they are alive before use, since a reference can remain
            // after its object has been destroyed. The tool is reported by its class name.
            if (kit.Tools.IsAlive() && kit.Tools!.CurrentSelectedTool is { } tool && tool.IsAlive()) r.Tool = tool.GetType().Name;
            // The beam comes first, and the hand is asked when the beam holds nothing. If the hand
            // says it holds something but no body can be found, the value is "something", so it
            // still differs from "none".
            if (kit.Physics.IsAlive() && kit.Physics!.GrabbedBody is { } body && body.IsAlive()) r.Held = body.SceneObject.Name;
            else if (kit.Hand.IsAlive() && kit.Hand!.IsHoldingObject) r.Held = kit.Hand.SceneObject.FindInChildren<ObjectPickup>()?.GrabbedBody?.SceneObject.Name ?? "something";
            // Prefers the display name and falls back to the object's name, the same rule as for
            // the live fireworks below.
            if (kit.Spawn.IsAlive() && kit.Spawn!.Placeholder is { } ph) r.Placeholder = ph.Get<IIgniteable>()?.beIgiteableObjName ?? ph.Name;
        }
        // Height and speed are read now, so a script can follow a body after it was let go. A
        // destroyed body leaves LastHeld null.
        if (lastHeld.IsAlive())
        {
            r.LastHeld = lastHeld!.SceneObject.Name;
            r.LastHeldHeight = lastHeld.Transform.Position.Y;
            r.LastHeldSpeed = lastHeld.Velocity.Length();
        }
        if (TaskManager.Instance is { } tasks)
        {
            var panel = kit?.TaskPanel;
            foreach (var t in tasks.tasks)
            {
                // The row is empty when the panel or its text is missing; the task is still listed
                // with its counts.
                string row = panel.IsAlive() && panel!.taskTexts.TryGetValue(t, out var text) && text.IsAlive() ? text.Text : "";
                r.Tasks.Add((t.targetObjectName, row, t.currentCount, t.requiredCount));
            }
        }

        foreach (var f in loop.Scenes.FindAll<BaseFireworkBehavior>())
        {
            // The preview shown while placing carries the same behaviour as a real firework and is
            // told apart by its name ending. Ones already being destroyed are left out as well.
            if (f.SceneObject.Name.EndsWith(" - SpawnPlaceholder", StringComparison.Ordinal) || f.IsBeingDestroyed) continue;
            r.Fireworks++;
            string shown = f.Get<IIgniteable>()?.beIgiteableObjName ?? f.SceneObject.Name;
            // Grouped by display name, so the values in Alive add up to Fireworks.
            r.Alive[shown] = r.Alive.GetValueOrDefault(shown) + 1;
        }
        // Counts burning fuses, not all fuses; FuseLines below counts the connections whatever
        // their state.
        foreach (var f in loop.Scenes.FindAll<Fuse>()) if (f.IsIgnited) r.LitFuses++;
        r.FuseLines = loop.Scenes.FindAll<FuseConnection>().Count;
        r.Fires = loop.Scenes.FindAll<FireBehavior>().Count;
        var particles = loop.Service<Emberlane.Engine.ParticleService>();
        r.Particles = particles.TotalParticleCount;
        r.Emitters = particles.Emitters.Length;
        r.ParticleStorageBytes = particles.Pool.KeptBytes;
        // Inactive objects are searched too, so a sound player that is switched off still reports
        // its pool. With none at all both figures stay 0.
        var audio = loop.Scenes.FindFirst<AudioManager>(includeInactive: true);
        if (audio is not null) { r.PooledSourcesIdle = audio.IdleCount; r.PooledSourcesActive = audio.ActiveCount; }
        r.SoundingSources = loop.Service<Emberlane.Engine.AudioService>().SoundingCount;
        // Covers all the scenes and includes pooled objects; Soak.Measure subtracts those itself.
        foreach (var scene in loop.Scenes.AllScenes())
            foreach (var root in scene.Roots) r.Objects += CountTree(root.Transform);
        return r;
    }

    static int CountTree(Transform t)
    {
        // The object counts itself, so a leaf gives 1 and a parent with two leaves gives 3.
        int n = 1;
        for (int i = 0; i < t.ChildCount; i++) n += CountTree(t.GetChild(i));
        return n;
    }

    /// <summary>A value by the name scripts use in "until" and "expect"; null for an unknown name.</summary>
    public string? Value(string name)
    {
        // The text after the prefix must match the target exactly: "task:Rocket" looks for
        // "Rocket" and gives the count of the first such task. Without one it gives "none", which
        // differs from a task that stands at "0".
        if (name.StartsWith("task:", StringComparison.Ordinal))
        {
            string target = name[5..];
            foreach (var t in Tasks) if (t.Target == target) return t.Count.ToString(CultureInfo.InvariantCulture);
            return "none";
        }
        // A name with no live firework gives "0" rather than "none", so a script can wait for the
        // last one to go.
        if (name.StartsWith("alive:", StringComparison.Ordinal))
            return Alive.GetValueOrDefault(name[6..]).ToString(CultureInfo.InvariantCulture);
        // Names are case sensitive. Null means the name is unknown, while "none" means a known
        // value that is empty now. Numbers use the invariant culture, so comparisons in scripts do
        // not depend on the machine's language.
        return name switch
        {
            "frame" => Frame.ToString(CultureInfo.InvariantCulture),
            "scene" => Scene,
            "context" => Context,
            "captured" => PointerCaptured ? "true" : "false",
            "tool" => Tool,
            "held" => Held ?? "none",
            "placeholder" => Placeholder ?? "none",
            "fireworks" => Fireworks.ToString(CultureInfo.InvariantCulture),
            "litFuses" => LitFuses.ToString(CultureInfo.InvariantCulture),
            "fuseLines" => FuseLines.ToString(CultureInfo.InvariantCulture),
            "fires" => Fires.ToString(CultureInfo.InvariantCulture),
            "particles" => Particles.ToString(CultureInfo.InvariantCulture),
            "errors" => Errors.Count.ToString(CultureInfo.InvariantCulture),
            "objects" => Objects.ToString(CultureInfo.InvariantCulture),
            "screen" => $"{ScreenWidth}x{ScreenHeight}",
            "lastHeld" => LastHeld ?? "none",
            "x" => X.ToString("0.00", CultureInfo.InvariantCulture),
            "z" => Z.ToString("0.00", CultureInfo.InvariantCulture),
            "yaw" => Yaw.ToString("0.0", CultureInfo.InvariantCulture),
            "pitch" => Pitch.ToString("0.0", CultureInfo.InvariantCulture),
            "lastHeldHeight" => LastHeldHeight.ToString("0.00", CultureInfo.InvariantCulture),
            "lastHeldSpeed" => LastHeldSpeed.ToString("0.00", CultureInfo.InvariantCulture),
            _ => null,
        };
    }

    /// <summary>
    /// Kept by hand: a name added to Value has to be added here too. The last two entries show the
    /// form of the prefixed names.
    /// </summary>
    public static readonly string[] ValueNames =
        ["frame", "scene", "context", "captured", "tool", "held", "placeholder", "fireworks", "litFuses", "fuseLines", "fires", "particles", "errors", "objects", "screen", "x", "z", "yaw", "pitch", "lastHeld", "lastHeldHeight", "lastHeldSpeed", "task:<target>", "alive:<name>"];

    public byte[] ToJson()
    {
        using var ms = new MemoryStream();
        // The inner block disposes the writer, which flushes it into the stream; the newline and
        // ToArray have to come after that. The relaxed encoder leaves accented letters and signs
        // such as & readable, which suits a file but not text placed in a web page.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteNumber("frame", Frame);
            w.WriteNumber("gameTime", Math.Round(GameTime, 3));
            w.WriteString("scene", Scene);
            w.WriteString("context", Context);
            w.WriteBoolean("pointerCaptured", PointerCaptured);
            w.WriteStartObject("player");
            w.WriteNumber("x", MathF.Round(X, 3));
            w.WriteNumber("z", MathF.Round(Z, 3));
            w.WriteNumber("yaw", MathF.Round(Yaw, 2));
            w.WriteNumber("pitch", MathF.Round(Pitch, 2));
            w.WriteEndObject();
            w.WriteString("tool", Tool);
            // Nothing held is written as a JSON null here, where Value gives the text "none".
            if (Held is null) w.WriteNull("held"); else w.WriteString("held", Held);
            if (Placeholder is null) w.WriteNull("placeholder"); else w.WriteString("placeholder", Placeholder);
            w.WriteStartArray("tasks");
            foreach (var t in Tasks)
            {
                w.WriteStartObject();
                w.WriteString("target", t.Target);
                w.WriteString("row", t.Row);
                w.WriteNumber("count", t.Count);
                w.WriteNumber("required", t.Required);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteNumber("fireworks", Fireworks);
            w.WriteStartObject("alive");
            // Display names become the property names, in ordinal order because the dictionary is
            // sorted, so two reports are easy to compare.
            foreach (var (k, v) in Alive) w.WriteNumber(k, v);
            w.WriteEndObject();
            w.WriteNumber("litFuses", LitFuses);
            w.WriteNumber("fuseLines", FuseLines);
            w.WriteNumber("fires", Fires);
            w.WriteNumber("particles", Particles);
            w.WriteNumber("emitters", Emitters);
            w.WriteNumber("particleStorageBytes", ParticleStorageBytes);
            w.WriteStartObject("pooledSources");
            w.WriteNumber("idle", PooledSourcesIdle);
            w.WriteNumber("active", PooledSourcesActive);
            w.WriteNumber("sounding", SoundingSources);
            w.WriteEndObject();
            w.WriteNumber("objects", Objects);
            w.WriteNumber("managedBytes", ManagedBytes);
            w.WriteString("screen", $"{ScreenWidth}x{ScreenHeight}");
            // Either null or an object with name, height and speed, so the zero defaults are not
            // taken for measurements.
            if (LastHeld is null) w.WriteNull("lastHeld");
            else
            {
                w.WriteStartObject("lastHeld");
                w.WriteString("name", LastHeld);
                w.WriteNumber("height", MathF.Round(LastHeldHeight, 3));
                w.WriteNumber("speed", MathF.Round(LastHeldSpeed, 3));
                w.WriteEndObject();
            }
            w.WriteStartArray("errors");
            foreach (var e in Errors) w.WriteStringValue(e);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        // Ends the file with a line break, outside the JSON value.
        ms.WriteByte((byte)'\n');
        return ms.ToArray();
    }

    /// <summary>Write the report; false (with a line on stderr) when the file cannot be written.</summary>
    public bool WriteTo(string path)
    {
        try
        {
            // The full path gives a bare name such as "report.json" a folder, the current one.
            // Missing folders are created, and an existing file is replaced.
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.WriteAllBytes(path, ToJson());
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Console.Error.WriteLine($"could not write the state report \"{path}\": {e.Message}");
            return false;
        }
    }
}

/// <summary>Keeps the error lines the game logs, for the state report.</summary>
public sealed class ErrorLines : ILogSink
{
    /// <summary>
    /// Limits the stored text, not the count: after 250 errors Total is 250 and Lines holds the
    /// first 200. The "errors" value of a report comes from Lines, so it stops at 200.
    /// </summary>
    const int Keep = 200;
    readonly List<string> _lines = new();
    public int Total { get; private set; }
    public IReadOnlyList<string> Lines => _lines;

    public void Write(in LogEntry entry)
    {
        // Warnings and other levels are neither counted nor stored.
        if (entry.Level != LogLevel.Error) return;
        Total++;
        // The entry is turned into text at once, so the list holds strings and not the entries
        // themselves.
        if (_lines.Count < Keep) _lines.Add(entry.ToString());
    }
}
