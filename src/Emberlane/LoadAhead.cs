using Emberlane.Engine;

namespace Emberlane;

/// <summary>
/// The start-up work that needs no window, done on a worker while the main thread waits on the
/// display: the sound bank and the item catalogue (files, templates, pictures). Opening the window
/// first runs a test window in a child process and then makes our own GL context, a couple of
/// hundred milliseconds in which this process would otherwise sit idle.
/// While it runs the main thread only opens the window, loads the font and compiles the shaders,
/// none of which reaches the loop's assets, textures or scenes; <see cref="Finish"/> must come
/// before anything else uses the loop.
/// </summary>
public sealed class LoadAhead
{
    readonly Task _work;

    LoadAhead(Task work) => _work = work;

    public static LoadAhead Start(GameLoop loop, StartupTrace trace) =>
        new(Task.Factory.StartNew(() =>
        {
            loop.MakeCurrent();
            GameAudio.MakeBank();
            trace.Mark("sounds made (worker)");
            Emberlane.Content.Items.ItemCatalog.EnsureLoaded();
            trace.Mark("items read (worker)");
        }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default));

    /// <summary>Wait for the work; a failure in it is thrown here, on the main thread, as itself.</summary>
    public void Finish() => _work.GetAwaiter().GetResult();

    /// <summary>Wait without throwing, on the way out after another failure: the loop must not be disposed under the worker.</summary>
    public void Settle()
    {
        try { _work.Wait(); }
        catch (AggregateException) { }
    }
}
