/*
 * Steps a world until a SceneLoader reports completion, checking the progress bar in each frame
 * and then how many frames the takeover needed.
 */
using Emberlane.Engine.UI;

namespace Emberlane.Engine.Tests.UI;

/// <summary>A loader with a shortest showing time holds a built scene back and runs its bar no faster than the time.</summary>
public sealed class SceneLoaderWaitTests : UIFixture
{
    [Theory]
    [InlineData(0f, 2)]
    [InlineData(0.5f, 30)]
    [InlineData(1f, 60)]
    public void A_built_scene_takes_over_once_the_shortest_time_is_up(float minimum, int framesToTakeOver)
    {
        // The scene holds a single marker object, so finding it at the end proves that the scene
        // was really built and took over.
        World.Loop.Scenes.Register("Quick", s => new SceneObject("quick-marker", s));
        var loader = World.Make<SceneLoader>("loader");
        loader.MinimumSeconds = minimum;
        var bar = UIBuild.Image(Canvas.Transform, "bar", Color.White);
        loader.ProgressBar = bar;
        int done = 0;
        loader.Completed.Add(() => done++);
        Assert.True(loader.BeginLoad("Quick"));

        int frames = 0;
        float lastShown = 0f;
        while (done == 0 && frames < 200)
        {
            World.Step();
            frames++;
            // The loader can be gone after the step that swaps scenes, so its progress is not read
            // from then on.
            if (!loader.IsAlive) break;
            Assert.True(loader.ShownProgress >= lastShown);
            // Shown progress may not run ahead of elapsed time: with a minimum of 0.5 s, 15 frames
            // of 1/60 s allow at most half.
            if (minimum > 0f) Assert.True(loader.ShownProgress <= frames * World.FrameTime / minimum + 1e-4f);
            Assert.Equal(loader.ShownProgress, bar.FillAmount);
            lastShown = loader.ShownProgress;
        }
        Assert.Equal(1, done);
        Assert.InRange(frames, framesToTakeOver, framesToTakeOver + 2);
        Assert.NotNull(World.Loop.Scenes.FindObject("quick-marker"));
    }
}
