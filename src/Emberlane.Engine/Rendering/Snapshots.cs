using System.Numerics;

namespace Emberlane.Engine;

/// <summary>Where a snapshot is taken from: an eye looking at a point, with its field of view and the colour behind everything.</summary>
public readonly record struct SnapshotView(Vector3 Eye, Vector3 Target, float FieldOfView, Color Background, bool DrawSky = true, float NearClip = 0.1f, float FarClip = 900f);

/// <summary>
/// Pictures of the world taken off the screen: a request names a view and a size, and the renderer
/// draws the scene from there into a picture of its own at the start of its next frame and hands
/// back the pixels (RGBA, top row first). Without a renderer (headless runs) nothing serves the
/// requests: <see cref="Served"/> is false and a request is answered at once with null, so the
/// asker keeps whatever it had.
/// </summary>
public sealed class Snapshots : EngineService
{
    public sealed record Request(SnapshotView View, int Width, int Height, Action<TextureData?> Done);

    /// <summary>The largest picture asked for, on each side: a snapshot is a thumbnail, not a second screen.</summary>
    public const int MaxSize = 512;

    readonly Queue<Request> _pending = new();

    /// <summary>True while a renderer takes the pictures.</summary>
    public bool Served { get; set; }

    /// <summary>Pictures taken so far.</summary>
    public int Taken { get; private set; }

    public int Pending => _pending.Count;

    /// <summary>Ask for a picture of <paramref name="width"/> by <paramref name="height"/> pixels from <paramref name="view"/>; <paramref name="done"/> gets it (null when none can be taken).</summary>
    public void Take(SnapshotView view, int width, int height, Action<TextureData?> done)
    {
        if (!Served || width < 1 || height < 1 || width > MaxSize || height > MaxSize) { done(null); return; }
        // one at a time is plenty for thumbnails; a pile of them would stall a frame
        if (_pending.Count >= 4) { done(null); return; }
        _pending.Enqueue(new Request(view, width, height, done));
    }

    /// <summary>For the renderer: the next request waiting, if any.</summary>
    public bool TryNext(out Request request)
    {
        if (_pending.Count == 0) { request = null!; return false; }
        request = _pending.Dequeue();
        return true;
    }

    /// <summary>For the renderer: hand the picture to whoever asked.</summary>
    public void Deliver(Request request, TextureData? picture)
    {
        if (picture is not null) Taken++;
        request.Done(picture);
    }

    public override void Dispose()
    {
        // anyone still waiting hears that no picture comes
        while (_pending.Count > 0) _pending.Dequeue().Done(null);
    }
}
