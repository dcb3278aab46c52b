/*
 * Checks the CSV text made from a show: one row for each firework in a cue, sorted by cue time,
 * with times and leads turned from milliseconds into seconds.
 */
using System.Numerics;
using Emberlane.Show;

namespace Emberlane.Game.Tests.Show;

public sealed class FiringScriptTests
{
    [Fact]
    public void The_firing_script_lists_every_cued_firework_in_time_order_with_its_position_and_lead()
    {
        var show = new ShowDocument { Map = "TheLab" };
        show.Objects.Add(new ShowObject { Id = 1, Item = "Rockets/RedPeony", Position = new Vector3(1.5f, 0.26f, -14f) });
        show.Objects.Add(new ShowObject { Id = 2, Item = "Cakes/GoldenMums", Position = new Vector3(-2f, 0.2f, -9.125f) });
        show.Objects.Add(new ShowObject { Id = 3, Item = "Tubes/RingShell", Position = Vector3.Zero });
        // A comma or quote puts the name in quotes, with inner quotes doubled.
        show.Cues.Add(new ShowCue { Name = "Late, \"big\"", TimeMs = 83_400, Fireworks = { 1, 3 } });
        // A leading = gets an apostrophe, so a spreadsheet shows text and runs no formula.
        show.Cues.Add(new ShowCue { Name = "=HYPERLINK(1)", TimeMs = 6_000, Fireworks = { 2 } });
        // A cue without fireworks gives no row, although it comes first in time.
        show.Cues.Add(new ShowCue { Name = "Empty", TimeMs = 1_000 });
        var leads = new Dictionary<int, int> { [1] = 3550, [2] = 1500, [3] = 3120 };

        var lines = FiringScript.Csv(show, id => leads[id]).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(new[]
        {
            "cue,time,item,x,y,z,lead",
            "'=HYPERLINK(1),6.000,Cakes/GoldenMums,-2.00,0.20,-9.13,1.500",
            "\"Late, \"\"big\"\"\",83.400,Rockets/RedPeony,1.50,0.26,-14.00,3.550",
            "\"Late, \"\"big\"\"\",83.400,Tubes/RingShell,0.00,0.00,0.00,3.120",
        }, lines);
    }
}
