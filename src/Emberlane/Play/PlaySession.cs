using System.Diagnostics;
using Emberlane.Engine;
using Emberlane.Engine.Input;

namespace Emberlane.Play;

/// <summary>
/// The scripted side of one run: the played device laid over the real one, the error lines kept
/// for the report, the driver of a --play script, a soak or a monkey, and the --state report at
/// the end.
/// </summary>
public sealed class PlaySession : IDisposable
{
    readonly GameLoop _loop;
    readonly string? _statePath;
    readonly Soak? _soak;
    readonly Monkey? _monkey;
    readonly string? _scratch;
    readonly Thread? _watchdog;
    readonly double _hangSeconds;
    readonly Stopwatch _clock = Stopwatch.StartNew();
    long _heartbeat;
    volatile bool _stopping;
    int _frames;

    public ErrorLines Errors { get; } = new();
    public PlayDriver? Driver { get; }
    public PlaybackInput Device { get; }

    public PlaySession(GameLoop loop, IReadOnlyList<PlayCommand>? script, CommandLine options, bool window)
    {
        _loop = loop;
        _statePath = options.State;
        loop.Log.AddSink(Errors);
        var service = loop.Service<InputService>();
        // headless the played events are the only input; in a window they join the real devices
        Device = new PlaybackInput(window ? service.Device : null);
        service.Device = Device;
        if (options.Soak > 0 || options.Monkey > 0)
        {
            // random play changes settings: never the player's own file
            _scratch = Path.Combine(Path.GetTempPath(), $"emberlane-{(options.Soak > 0 ? "soak" : "monkey")}-{Environment.ProcessId}");
            Directory.CreateDirectory(_scratch);
            loop.Settings = new SettingsStore(_scratch, loop.Log);
            // and the screenshot key it may press saves into the scratch folder, not the player's pictures
            Environment.SetEnvironmentVariable("XDG_PICTURES_DIR", _scratch);
        }
        if (options.Soak > 0)
        {
            _soak = new Soak(loop, Errors, options.Scene ?? "TheTown-Night", options.Soak, options.Seed);
            Driver = new PlayDriver(loop, Device.Script, [], Errors, window) { Lenient = true, More = _soak.Next };
            _soak.Driver = Driver;
        }
        else if (options.Monkey > 0)
        {
            _monkey = new Monkey(loop, options.Monkey, options.Seed, window);
            Driver = new PlayDriver(loop, Device.Script, [], Errors, window) { Lenient = true };
            var driver = Driver;
            driver.More = () =>
            {
                var block = _monkey.Next();
                // the walk back to the menu must work line by line: that is the proof the game still answers
                if (_monkey.Strict) driver.Lenient = false;
                return block;
            };
            _hangSeconds = options.HangSeconds;
            _heartbeat = _clock.ElapsedMilliseconds;
            _watchdog = new Thread(Watch) { IsBackground = true, Name = "monkey watchdog" };
            _watchdog.Start();
        }
        else if (script is not null) Driver = new PlayDriver(loop, Device.Script, script, Errors, window);
    }

    public bool Scripted => Driver is not null;

    public void BeforeFrame(float dt)
    {
        Interlocked.Exchange(ref _heartbeat, _clock.ElapsedMilliseconds);
        if (_monkey is not null && _loop.AppInfo.QuitRequested)
        {
            // the monkey found the quit button: noted, and play goes on
            _monkey.Quits++;
            _loop.AppInfo.ResetQuit();
        }
        if (_monkey is not null) _monkey.Visited.Add(_loop.Scenes.ActiveScene.Name);
        Driver?.BeforeFrame(dt);
        if (_soak is not null && ++_frames % 20 == 0) _soak.Sample();
    }

    /// <summary>The run should end now: the script is over.</summary>
    public bool Done => Driver is { Finished: true };

    void Watch()
    {
        while (!_stopping)
        {
            Thread.Sleep(250);
            long quiet = _clock.ElapsedMilliseconds - Interlocked.Read(ref _heartbeat);
            if (quiet > _hangSeconds * 1000 && !_stopping)
            {
                Console.Error.WriteLine($"monkey: the game hung (no frame for {quiet / 1000.0:0.0} s) after event {_monkey!.Events} of seed {_monkey.Seed}; replay with --monkey {_monkey.Events} --seed {_monkey.Seed}");
                Console.Error.Flush();
                Environment.Exit(4);
            }
        }
    }

    /// <summary>Write the end-of-run report if one was asked for; the exit code the run should give.</summary>
    public int Finish(int exitCode)
    {
        _stopping = true;
        if (_statePath is not null)
        {
            if (!StateReport.Take(_loop, Errors, Driver?.LastHeld).WriteTo(_statePath)) return exitCode == 0 ? 1 : exitCode;
            Console.WriteLine($"state: {Path.GetFullPath(_statePath)}");
        }
        if (_soak is not null)
        {
            var (line, problems) = _soak.Report(_clock.Elapsed.TotalSeconds);
            Console.WriteLine(line);
            if (!_soak.Done) problems.Insert(0, "the soak did not run to its end");
            foreach (var p in problems) Console.Error.WriteLine($"soak: {p} (seed {_soak.Seed})");
            if (problems.Count > 0 && exitCode == 0) exitCode = 1;
        }
        if (_monkey is not null)
        {
            var counts = string.Join(", ", _monkey.Counts.OrderBy(k => k.Key).Select(k => $"{k.Key} {k.Value}"));
            Console.WriteLine($"monkey: seed {_monkey.Seed}, {_monkey.Events} events ({counts}) in {_clock.Elapsed.TotalSeconds:0} s, " +
                              $"{Driver!.Dropped} not possible where they were tried, quit pressed {_monkey.Quits} times, {Errors.Total} errors, " +
                              $"screens {string.Join(" ", _monkey.Visited.Order(StringComparer.Ordinal))}, ended in {_loop.Scenes.ActiveScene.Name}");
            var problems = new List<string>();
            if (Driver.Failure is not null) problems.Add($"the game did not answer afterwards: {Driver.Failure}");
            else if (!Done) problems.Add("the run ended before the monkey did");
            foreach (var line in Errors.Lines) problems.Add("error line: " + line);
            foreach (var p in problems) Console.Error.WriteLine($"monkey: {p} (seed {_monkey.Seed}; replay with --monkey {_monkey.Events} --seed {_monkey.Seed})");
            if (problems.Count > 0 && exitCode == 0) exitCode = 1;
        }
        if (Driver?.Failure is not null && exitCode == 0) return 1;
        return exitCode;
    }

    public void Dispose()
    {
        _stopping = true;
        _loop.Log.RemoveSink(Errors);
        if (_scratch is not null) try { Directory.Delete(_scratch, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
