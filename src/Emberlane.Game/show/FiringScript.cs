using System.Globalization;
using System.Text;

namespace Emberlane.Show;

/// <summary>
/// A show as the firing script a display's firing system takes in: one row per firework in time
/// order, "cue,time,item,x,y,z,lead", times in seconds with three decimals, where time is the
/// effect and lead how long before it the firework is lit.
/// </summary>
public static class FiringScript
{
    public const string Header = "cue,time,item,x,y,z,lead";

    public static string Csv(ShowDocument show, Func<int, int> leadMsOf)
    {
        var sb = new StringBuilder();
        sb.Append(Header).Append('\n');
        foreach (var cue in show.CuesInOrder())
            foreach (var id in cue.Fireworks)
            {
                var o = show.Find(id);
                if (o is null) continue;
                sb.Append(Field(cue.Name)).Append(',')
                  .Append(Seconds(cue.TimeMs)).Append(',')
                  .Append(Field(o.Item)).Append(',')
                  .Append(Metres(o.Position.X)).Append(',').Append(Metres(o.Position.Y)).Append(',').Append(Metres(o.Position.Z)).Append(',')
                  .Append(Seconds(leadMsOf(id))).Append('\n');
            }
        return sb.ToString();
    }

    static string Seconds(int ms) => (ms / 1000.0).ToString("0.000", CultureInfo.InvariantCulture);

    static string Metres(float m) => m.ToString("0.00", CultureInfo.InvariantCulture);

    /// <summary>Quoted when it holds a comma, a quote or a line break; a leading formula sign is defused for spreadsheets.</summary>
    static string Field(string s)
    {
        if (s.Length > 0 && s[0] is '=' or '+' or '-' or '@') s = "'" + s;
        if (s.IndexOfAny(new[] { ',', '"', '\n', '\r' }) < 0) return s;
        return "\"" + s.Replace("\"", "\"\"") + "\"";
    }
}
