using Emberlane.Engine.Input;

namespace Emberlane.Engine.Tests.Input;

public class BriefPressCatcherTests
{
    // Each reading is what the device said since the one before: "d" held now, "p" a press queued,
    // "dp" both, "-" neither. The result has one digit per reading: 1 reported held, 0 not.
    static string Run(BriefPressCatcher c, string readings, int index = 0)
    {
        var result = new System.Text.StringBuilder();
        foreach (var r in readings.Split(' '))
        {
            if (r.Contains('p')) c.NotePress(index);
            result.Append(c.Resolve(index, r.Contains('d')) ? '1' : '0');
        }
        return result.ToString();
    }

    [Theory]
    [InlineData("dp d d -", "1110")]          // an ordinary hold
    [InlineData("p - -", "100")]              // a tap between two frames shows for one reading
    [InlineData("p p - -", "1010")]           // two taps in a row stay two presses
    [InlineData("dp d dp d -", "11010")]      // let go and pressed again between readings: an up, then the press
    [InlineData("dp p - -", "1010")]          // let go and tapped again between readings
    [InlineData("d d -", "110")]              // held from before anything was noted
    [InlineData("p p p - - -", "101010")]     // taps faster than the frames are kept, one after another
    public void Readings_keep_every_press_as_a_rising_edge(string readings, string expected)
    {
        Assert.Equal(expected, Run(new BriefPressCatcher(4), readings));
    }

    [Fact]
    public void Every_noted_press_gives_exactly_one_rising_edge_in_any_consistent_sequence()
    {
        string[] kinds = { "-", "d", "p", "dp" };
        int checkedSequences = 0;
        for (int code = 0; code < 4 * 4 * 4 * 4 * 4; code++)
        {
            var seq = new string[5];
            int c = code;
            bool consistent = true;
            for (int i = 0; i < seq.Length; i++)
            {
                seq[i] = kinds[c % 4];
                c /= 4;
                // held without a queued press means it was already held at the last reading
                if (seq[i] == "d" && (i == 0 || !seq[i - 1].Contains('d'))) consistent = false;
            }
            if (!consistent) continue;
            int presses = 0;
            foreach (var s in seq) if (s.Contains('p')) presses++;
            var bits = Run(new BriefPressCatcher(1), string.Join(' ', seq) + " - - - - - - - - - -");
            int edges = 0;
            for (int i = 0; i < bits.Length; i++)
                if (bits[i] == '1' && (i == 0 || bits[i - 1] == '0')) edges++;
            Assert.True(edges == presses, $"{string.Join(' ', seq)} gave {bits}");
            Assert.EndsWith("0", bits);
            checkedSequences++;
        }
        Assert.True(checkedSequences > 100);
    }

    [Fact]
    public void Keys_are_independent_and_reset_forgets_pending_presses()
    {
        var c = new BriefPressCatcher(3);
        c.NotePress(1);
        c.NotePress(7); // outside: ignored
        Assert.False(c.Resolve(0, false));
        Assert.True(c.Resolve(1, false));
        Assert.True(c.Resolve(2, true));

        c.NotePress(1);                     // re-press while reported held: pending for the next reading
        Assert.False(c.Resolve(1, false));
        c.Reset();
        Assert.False(c.Resolve(1, false));
        Assert.False(c.Resolve(2, false));
    }
}
