/*
 * Turns show JSON into a ShowDocument and back without touching the disk; ShowStore does the file
 * work around it. Parse builds the JSON tree and hands it to Read, which pulls out each value
 * through small typed helpers that check kind and range. The first failed check throws BadShow,
 * which Parse turns into the reason, so a caller gets either a fully checked show or null. Write
 * emits only the current version, so an older show is upgraded by loading and saving it. The
 * property names in Read and Write have to stay in step.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;

namespace Emberlane.Show;

/// <summary>
/// Show files: JSON with a format tag and a version. Reading checks everything (a show file comes
/// from the player's folder or from someone else's) and names the first thing wrong; older
/// versions are brought up to date as they are read. Version 1 kept cue times in seconds and a
/// placed object's turn as a yaw in degrees, and had no frozen flag.
/// </summary>
public static class ShowFile
{
    /// <summary>
    /// Read compares this exactly and Write puts it in each file, so changing it would make shows
    /// already saved unreadable.
    /// </summary>
    public const string FormatTag = "emberlane-show";
    /// <summary>A show of the largest allowed size stays well under this.</summary>
    public const int MaxBytes = 1024 * 1024;

    // --- reading ----------------------------------------------------------------------------

    /// <summary>Read a show from its text; null with the reason when it cannot be used.</summary>
    public static ShowDocument? Parse(string json, out string? reason)
    {
        reason = null;
        try
        {
            // Skipped comments and trailing commas let hand-edited files load. A show nests only a
            // few levels, so a depth past 16 ends as a JsonException. The tree is disposed when
            // Parse returns, so Read has to copy values out and keep no JsonElement in the show.
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 16, CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            return Read(doc.RootElement);
        }
        catch (JsonException e)
        {
            reason = "it is not valid JSON (" + FirstLine(e.Message) + ")";
        }
        catch (BadShow e)
        {
            reason = e.Message;
        }
        return null;
    }

    /// <summary>
    /// Carries a failed check from any helper straight up to Parse. Its message is shown after
    /// "cannot be loaded:" by ShowStore, hence the lower-case wording without a full stop.
    /// </summary>
    sealed class BadShow(string message) : Exception(message);

    /// <summary>
    /// Objects are read before fuse lines and cues because both are checked against the ids
    /// gathered there. Lookup is by property name, so the order within the file itself does not
    /// matter.
    /// </summary>
    static ShowDocument Read(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object) throw new BadShow("it is not a show (no object at the top)");
        if (!root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.String || format.GetString() != FormatTag)
            throw new BadShow($"it is not a show (\"format\" is not \"{FormatTag}\")");
        // The upper bound is left open so that a later version reaches the check below instead of
        // failing as out of range. That check comes before the other fields, whose form may differ
        // in a later version. ShowStore.Save looks for the words "newer version" in the reason to
        // avoid overwriting such a file, so the wording matters.
        int version = Int(root, "version", 1, int.MaxValue);
        if (version > ShowDocument.CurrentVersion)
            throw new BadShow($"it was saved by a newer version of the game (show version {version}; this one reads up to {ShowDocument.CurrentVersion})");

        var show = new ShowDocument
        {
            Name = Text(root, "name", ShowDocument.MaxNameLength, required: false),
            Map = Text(root, "map", ShowDocument.MaxNameLength, required: true),
            Seed = root.TryGetProperty("seed", out _) ? Int(root, "seed", int.MinValue, int.MaxValue) : 1,
        };
        // A missing or null "music" leaves Music null, which is how Write represents a show
        // without music: it omits the property.
        if (root.TryGetProperty("music", out var music) && music.ValueKind != JsonValueKind.Null)
        {
            if (music.ValueKind != JsonValueKind.Object) throw new BadShow("\"music\" is not an object");
            show.Music = new ShowMusic { Name = Text(music, "name", 128, required: true), Hash = Text(music, "hash", 64, required: false) };
            // Separators and a leading dot are refused, so the name stays a single path segment
            // and cannot be "..".
            if (show.Music.Name.IndexOfAny(new[] { '/', '\\' }) >= 0 || show.Music.Name.StartsWith('.'))
                throw new BadShow($"the music name \"{show.Music.Name}\" is not a plain file name");
            // 64 hex digits are the 32 bytes of a SHA-256. An absent hash is read as "" and
            // passes, as there is no character to test.
            foreach (char c in show.Music.Hash)
                if (!Uri.IsHexDigit(c)) throw new BadShow("the music hash is not hexadecimal");
        }

        var ids = new HashSet<int>();
        foreach (var o in Array(root, "objects", ShowDocument.MaxObjects))
        {
            var obj = new ShowObject { Id = Int(o, "id", 1, int.MaxValue), Item = ItemPath(o) };
            if (!ids.Add(obj.Id)) throw new BadShow($"two objects have the id {obj.Id}");
            obj.Position = Vec3(o, "position");
            // Version 1 turns only about the vertical axis: a yaw of 90 becomes about 1.5708
            // radians around Y, and a missing yaw means no turn. Frozen keeps its default of
            // false.
            if (version == 1)
                obj.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, Float(o, "yaw", -3600f, 3600f, optional: 0f) * MathF.PI / 180f);
            else
            {
                obj.Rotation = Quat(o, "rotation");
                obj.Frozen = Bool(o, "frozen");
            }
            show.Objects.Add(obj);
        }

        foreach (var l in Array(root, "fuseLines", ShowDocument.MaxFuseLines))
        {
            var line = new ShowFuseLine { From = Int(l, "from", 1, int.MaxValue), To = Int(l, "to", 1, int.MaxValue), Type = Text(l, "type", ShowDocument.MaxNameLength, required: false) };
            if (!ids.Contains(line.From) || !ids.Contains(line.To)) throw new BadShow($"a fuse line joins {line.From} and {line.To}, which are not both objects of the show");
            if (line.From == line.To) throw new BadShow($"a fuse line joins object {line.From} to itself");
            show.FuseLines.Add(line);
        }

        // Maps each firework already cued to its cue's name, which keeps a firework in at most one
        // cue, as ShowDocument.Assign does. An id listed twice in the same cue is refused too,
        // with that cue named twice.
        var cued = new Dictionary<int, string>();
        foreach (var c in Array(root, "cues", ShowDocument.MaxCues))
        {
            var cue = new ShowCue { Name = Text(c, "name", ShowDocument.MaxNameLength, required: true) };
            // Version 1 seconds are rounded to whole milliseconds, so 12.3456 becomes 12346. Both
            // branches allow the same span, 0 to 3600 seconds.
            cue.TimeMs = version == 1
                ? (int)MathF.Round(Float(c, "time", 0f, ShowDocument.MaxTimeMs / 1000f) * 1000f)
                : Int(c, "timeMs", 0, ShowDocument.MaxTimeMs);
            foreach (var f in Array(c, "fireworks", ShowDocument.MaxObjects))
            {
                // The kind is tested first because TryGetInt32 throws on a non-number instead of
                // returning false, and Parse does not catch that exception.
                if (f.ValueKind != JsonValueKind.Number || !f.TryGetInt32(out int id)) throw new BadShow($"cue \"{cue.Name}\" lists a firework that is not a whole number");
                if (!ids.Contains(id)) throw new BadShow($"cue \"{cue.Name}\" lists firework {id}, which is not in the show");
                if (cued.TryGetValue(id, out var other)) throw new BadShow($"firework {id} is in two cues (\"{other}\" and \"{cue.Name}\")");
                cued[id] = cue.Name;
                cue.Fireworks.Add(id);
            }
            show.Cues.Add(cue);
        }
        return show;
    }

    /// <summary>
    /// Accepts exactly two non-empty parts, such as "Rockets/RedPeony". "Rockets//RedPeony" splits
    /// into three and fails, and dots and backslashes are outside the allowed characters.
    /// </summary>
    static string ItemPath(JsonElement o)
    {
        string item = Text(o, "item", 96, required: true);
        var parts = item.Split('/');
        if (parts.Length != 2 || parts[0].Length == 0 || parts[1].Length == 0) throw new BadShow($"the item \"{item}\" is not \"Category/Name\"");
        foreach (char c in item)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '/' or '_' or '-'))
                throw new BadShow($"the item \"{item}\" has a character item names do not use");
        return item;
    }

    static JsonElement.ArrayEnumerator Array(JsonElement e, string name, int max)
    {
        // A default enumerator yields nothing, so a missing or null list reads as empty.
        // TryGetProperty throws unless the element is an object, so callers read an Int or Text
        // from an entry first; those two check the kind. Float, Bool and Numbers rely on the same
        // order.
        if (!e.TryGetProperty(name, out var a) || a.ValueKind == JsonValueKind.Null) return default;
        if (a.ValueKind != JsonValueKind.Array) throw new BadShow($"\"{name}\" is not a list");
        if (a.GetArrayLength() > max) throw new BadShow($"\"{name}\" has {a.GetArrayLength()} entries; at most {max} are allowed");
        return a.EnumerateArray();
    }

    /// <summary>
    /// Missing and null count the same: an error when required, otherwise "". A required text must
    /// also be non-empty. Length is counted in UTF-16 units, so a character outside the basic plane
    /// takes two.
    /// </summary>
    static string Text(JsonElement e, string name, int maxLength, bool required)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new BadShow($"an entry is not an object where \"{name}\" was expected");
        if (!e.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null)
        {
            if (required) throw new BadShow($"\"{name}\" is missing");
            return "";
        }
        if (v.ValueKind != JsonValueKind.String) throw new BadShow($"\"{name}\" is not text");
        var s = v.GetString()!;
        if (required && s.Length == 0) throw new BadShow($"\"{name}\" is empty");
        if (s.Length > maxLength) throw new BadShow($"\"{name}\" is longer than {maxLength} characters");
        foreach (char c in s)
            if (char.IsControl(c)) throw new BadShow($"\"{name}\" holds a control character");
        return s;
    }

    static int Int(JsonElement e, string name, int min, int max)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty(name, out var v)) throw new BadShow($"\"{name}\" is missing");
        // Read as a long so that a value just past the int range, such as 3000000000, is reported
        // by the range check with its number. After that check the cast cannot overflow. A
        // fraction such as 1.5 fails here.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt64(out long n)) throw new BadShow($"\"{name}\" is not a whole number");
        if (n < min || n > max) throw new BadShow($"\"{name}\" is {n}, outside {min} to {max}");
        return (int)n;
    }

    static float Float(JsonElement e, string name, float min, float max, float? optional = null)
    {
        if (!e.TryGetProperty(name, out var v))
        {
            if (optional is { } d) return d;
            throw new BadShow($"\"{name}\" is missing");
        }
        return Number(v, name, min, max);
    }

    static float Number(JsonElement v, string name, float min, float max)
    {
        // A literal such as 1e999 can parse to infinity, which IsFinite turns away. The range is
        // tested on the double, before narrowing to float.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double d) || !double.IsFinite(d)) throw new BadShow($"\"{name}\" is not a number");
        if (d < min || d > max) throw new BadShow($"\"{name}\" is {d.ToString(CultureInfo.InvariantCulture)}, outside {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}");
        return (float)d;
    }

    static bool Bool(JsonElement e, string name)
    {
        // Only absence means false; an explicit null is an error, unlike in Text and Array.
        if (!e.TryGetProperty(name, out var v)) return false;
        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new BadShow($"\"{name}\" is not true or false"),
        };
    }

    static float[] Numbers(JsonElement e, string name, int count, float limit)
    {
        // The exact length is checked before the loop, so the index below stays within the array.
        // Unlike Array, a missing list is an error.
        if (!e.TryGetProperty(name, out var a) || a.ValueKind != JsonValueKind.Array || a.GetArrayLength() != count)
            throw new BadShow($"\"{name}\" is not a list of {count} numbers");
        var r = new float[count];
        int i = 0;
        foreach (var v in a.EnumerateArray()) r[i++] = Number(v, name, -limit, limit);
        return r;
    }

    static Vector3 Vec3(JsonElement e, string name)
    {
        var n = Numbers(e, name, 3, ShowDocument.MaxCoordinate);
        return new Vector3(n[0], n[1], n[2]);
    }

    static Quaternion Quat(JsonElement e, string name)
    {
        var n = Numbers(e, name, 4, 2f);
        var q = new Quaternion(n[0], n[1], n[2], n[3]);
        float len = q.Length();
        // Keeps a zero or tiny quaternion away from Normalize, which would divide by its length.
        // Others are scaled to unit length, so 0,0,0,2 becomes 0,0,0,1; this also evens out the
        // rounding done by WriteNumbers.
        if (len < 0.5f) throw new BadShow($"\"{name}\" is not a rotation");
        return Quaternion.Normalize(q);
    }

    static string FirstLine(string s)
    {
        int n = s.IndexOf('\n');
        return n < 0 ? s : s[..n];
    }

    // --- writing ----------------------------------------------------------------------------

    /// <summary>The show as the current version's JSON.</summary>
    public static string Write(ShowDocument show)
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteString("format", FormatTag);
            w.WriteNumber("version", ShowDocument.CurrentVersion);
            w.WriteString("name", show.Name);
            w.WriteString("map", show.Map);
            w.WriteNumber("seed", show.Seed);
            if (show.Music is { } m)
            {
                w.WriteStartObject("music");
                w.WriteString("name", m.Name);
                w.WriteString("hash", m.Hash);
                w.WriteEndObject();
            }
            w.WriteStartArray("objects");
            foreach (var o in show.Objects)
            {
                w.WriteStartObject();
                w.WriteNumber("id", o.Id);
                w.WriteString("item", o.Item);
                WriteNumbers(w, "position", o.Position.X, o.Position.Y, o.Position.Z);
                WriteNumbers(w, "rotation", o.Rotation.X, o.Rotation.Y, o.Rotation.Z, o.Rotation.W);
                w.WriteBoolean("frozen", o.Frozen);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartArray("fuseLines");
            foreach (var l in show.FuseLines)
            {
                w.WriteStartObject();
                w.WriteNumber("from", l.From);
                w.WriteNumber("to", l.To);
                w.WriteString("type", l.Type);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartArray("cues");
            foreach (var c in show.Cues)
            {
                w.WriteStartObject();
                w.WriteString("name", c.Name);
                w.WriteNumber("timeMs", c.TimeMs);
                w.WriteStartArray("fireworks");
                foreach (var f in c.Fireworks) w.WriteNumberValue(f);
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray()) + "\n";
    }

    /// <summary>
    /// Values are written in argument order, which Vec3 and Quat read back by position: x, y, z and
    /// then w.
    /// </summary>
    static void WriteNumbers(Utf8JsonWriter w, string name, params float[] values)
    {
        w.WriteStartArray(name);
        // four decimals: a tenth of a millimetre, and files that read back to the same pose
        foreach (var v in values) w.WriteNumberValue(MathF.Round(v, 4));
        w.WriteEndArray();
    }
}
