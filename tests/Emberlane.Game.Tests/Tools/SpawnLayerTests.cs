/*
 * Builds the spawn rig with the collision ignore layer renamed, then checks that set up logs one
 * error from the tool and one from its pointer, and that a placeholder can still be shown and held
 * on its own layer.
 */
using Emberlane.Engine;

namespace Emberlane.Game.Tests.Tools;

/// <summary>A project without the layer placeholders pass through things on.</summary>
public class SpawnLayerTests
{
    [Fact]
    public void Without_the_collision_ignore_layer_both_the_tool_and_its_pointer_say_so_and_placeholders_keep_their_layers()
    {
        var logs = new List<LogEntry>();
        // The rename has to happen in beforeTools, when the game loop exists but the tool has not
        // been activated.
        using var s = new SpawnRig(captured: logs, beforeTools: () => GameLoop.Running.Layers.Name(Layers.ObjectSpawnCollisionIgnore, "Spare"));
        var lines = logs.Where(e => e.Level == LogLevel.Error).ToList();
        Assert.Equal(2, lines.Count);
        Assert.All(lines, e => Assert.Equal("ObjectSpawnCollisionIgnore layer missing", e.Message));
        Assert.Contains(lines, e => ReferenceEquals(e.Context, s.Tool));
        Assert.Contains(lines, e => ReferenceEquals(e.Context, s.Pointer));

        s.Tool.Show(SpawnRig.Item());
        Assert.Equal(Layers.Interactable, s.Tool.Placeholder!.Layer);
        Assert.True(s.Pointer.IsHolding);
    }
}
