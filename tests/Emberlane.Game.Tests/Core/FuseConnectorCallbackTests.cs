/*
 * Checks that the static tool callbacks of FuseConnectorTool work apart from the Broadcaster: they
 * outlast a scene load that triggers its clean-up, stop once a listener is removed, and may be
 * raised with nobody attached.
 */
using Emberlane.Engine;
using Emberlane.TestKit;

namespace Emberlane.Game.Tests.Core;

public sealed class FuseConnectorCallbackTests : IDisposable
{
    readonly TestWorld _w = new();
    public void Dispose() => _w.Dispose();

    [Fact]
    public void The_tool_callbacks_reach_listeners_across_a_scene_load_and_stop_after_removal()
    {
        // Scene A brings the MessengerHelper, whose clean-up runs when B loads; without it the
        // test would prove nothing about surviving that clean-up.
        _w.Loop.Scenes.Register("A", _ => new SceneObject("m").Add<MessengerHelper>());
        _w.Loop.Scenes.Register("B", _ => { });
        var journal = new List<string>();
        Action on = () => journal.Add("on");
        Action off = () => journal.Add("off");
        FuseConnectorTool.OnFuseConnectorToolEnabled += on;
        FuseConnectorTool.OnFuseConnectorToolDisabled += off;
        try
        {
            _w.Loop.Scenes.Load("A");
            _w.Loop.Scenes.Load("B"); // the broadcaster clean-up must not touch these
            FuseConnectorTool.RaiseFuseConnectorToolEnabled();
            FuseConnectorTool.RaiseFuseConnectorToolDisabled();
            // The raise after this removal must add nothing, so the journal stays at "on", "off".
            FuseConnectorTool.OnFuseConnectorToolEnabled -= on;
            FuseConnectorTool.RaiseFuseConnectorToolEnabled();
        }
        finally
        {
            // The callbacks are static and would carry these listeners into other tests if an
            // assertion or call threw. Removing a delegate that is already gone has no effect, so
            // the repeat is harmless.
            FuseConnectorTool.OnFuseConnectorToolEnabled -= on;
            FuseConnectorTool.OnFuseConnectorToolDisabled -= off;
        }
        Assert.Equal(new[] { "on", "off" }, journal);
    }

    [Fact]
    public void Raising_with_no_listener_does_nothing()
    {
        FuseConnectorTool.RaiseFuseConnectorToolEnabled();
        FuseConnectorTool.RaiseFuseConnectorToolDisabled();
        Assert.Empty(_w.Errors);
    }
}
