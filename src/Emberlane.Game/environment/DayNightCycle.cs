using System.Globalization;
using Emberlane.Engine;
using Emberlane.Engine.UI;

/// <summary>
/// The sky clock. Advances the time of day at a speed set by the target day length (real minutes),
/// shaped by <see cref="timeCurve"/>; turns the sun's pivot once a day and tilts its path by season;
/// sets the sun's brightness and colour from how high it stands; shows the clock; and hands the
/// sun's height to the modules on the same object (sky colours, moon).
/// </summary>
public class DayNightCycle : Component
{
    const int CurveSamples = 100;
    const float SecondsPerDay = 86400f;

    // --- time
    /// <summary>Length of a whole day in real minutes.</summary>
    [Authored] internal float _targetDayLength = 0.5f;
    public float TargetDayLength { get => _targetDayLength; set => _targetDayLength = value; }
    /// <summary>Real seconds since the current day began.</summary>
    public float elapsedTime;
    public bool use24Clock = true;
    public UIText? clockText;
    [Authored] internal float _timeOfDay;
    public float TimeOfDay { get => _timeOfDay; set => _timeOfDay = value; }
    [Authored] internal int _dayNumber;
    public int DayNumber { get => _dayNumber; set => _dayNumber = value; }
    [Authored] internal int _yearNumber;
    public int YearNumber { get => _yearNumber; set => _yearNumber = value; }
    /// <summary>Game seconds per real second; worked out again every frame.</summary>
    [Authored] internal float _timeScale = 100f;
    public float TimeScale { get => _timeScale; set => _timeScale = value; }
    [Authored] internal int _yearLength = 100;
    public int YearLength { get => _yearLength; set => _yearLength = value; }
    /// <summary>Stops the time; the sun, its light and the modules are still applied every frame.</summary>
    public bool pause;
    /// <summary>Relative speed of time over the day, by the real-time fraction of the day; none runs evenly.</summary>
    public Curve? timeCurve;
    /// <summary>Mean of <see cref="timeCurve"/>, worked out before the first frame.</summary>
    public float timeCurveNormalization = 1f;

    // --- sun light
    /// <summary>Turns once a day about its z axis; the sun hangs under it.</summary>
    public Transform? dailyRotation;
    public LightSource? sun;
    /// <summary>How high the sun stands, 0 … 1; handed to the modules.</summary>
    public float intensity;
    public float sunBaseIntensity = 1f;
    public float sunVariation = 1.5f;
    public Gradient? sunColor;

    // --- seasons
    public Transform? sunSeasonalRotation;
    public float maxSeasonalTilt;

    // --- modules
    public List<DNModuleBase> moduleList = new();

    // the clock's last shown time, form and label: the text is rewritten only when one of them changes
    [RuntimeState] int _shownHour = -1, _shownMinute = -1;
    [RuntimeState] bool _shownPm, _shown24;
    [RuntimeState] UIText? _shownOn;
    [RuntimeState] bool _reportedBadDayLength;

    public float targetDayLength => _targetDayLength;
    public float timeOfDay => _timeOfDay;
    public int dayNumber => _dayNumber;
    public int yearNumber => _yearNumber;
    public float yearLength => _yearLength;

    /// <summary>Game seconds per real second, as worked out for the last frame.</summary>
    public float timeScale => _timeScale;

    public void AddModule(DNModuleBase module)
    {
        // the same module twice would be run twice a frame
        if (module is not null && !moduleList.Contains(module)) moduleList.Add(module);
    }

    public void RemoveModule(DNModuleBase module) => moduleList.Remove(module);

    protected override void OnStart()
    {
        _shownHour = _shownMinute = -1;
        NormalTimeCurve();
        // a minute shown for the first time used to make its text then: every minute of a day in
        // this clock's form is made here, with the map, so a running clock never allocates
        if (clockText is not null) PrepareClockTexts(use24Clock);
    }

    protected override void OnUpdate() => Advance(Clock.FrameTime);

    /// <summary>One frame of the cycle with <paramref name="frameTime"/> real seconds.</summary>
    public void Advance(float frameTime)
    {
        if (!pause)
        {
            UpdateTimeScale();
            UpdateTime(frameTime);
            UpdateClock();
        }
        AdjustSunRotation();
        SunIntensity();
        AdjustSunColor();
        UpdateModules();
    }

    /// <summary>Write the clock for the current time even while paused, when the frames leave it alone.</summary>
    public void ShowClock() => UpdateClock();

    void NormalTimeCurve()
    {
        if (timeCurve is null) { timeCurveNormalization = 1f; return; }
        float sum = 0f;
        for (int i = 0; i < CurveSamples; i++) sum += timeCurve.Evaluate(i / (float)CurveSamples);
        timeCurveNormalization = sum / CurveSamples;
    }

    void UpdateTimeScale()
    {
        float d = _targetDayLength;
        if (!(d > 0f))
        {
            // a day of no length has no speed: the time stands rather than running to infinity
            if (!_reportedBadDayLength) Log.Error($"Day length must be above 0 minutes, not {d}; the time stands still", this);
            _reportedBadDayLength = true;
            _timeScale = 0f;
            return;
        }
        float baseScale = 24f / (d / 60f);
        float speed = timeCurve is null ? 1f : timeCurve.Evaluate(elapsedTime / (d * 60f));
        // a curve that is zero all day stops the time instead of dividing by nothing
        _timeScale = timeCurveNormalization > 0f ? baseScale * speed / timeCurveNormalization : 0f;
    }

    // The day's fraction and seconds add up in double precision: a float steps a long day's tiny
    // frames in rounded amounts, and the clock of a 90-minute day drifted by a minute an hour. The
    // float fields show them; one set from outside is taken up as the new start.
    double _dayFraction, _daySeconds;

    void UpdateTime(float frameTime)
    {
        if ((float)_dayFraction != _timeOfDay) _dayFraction = _timeOfDay;
        if ((float)_daySeconds != elapsedTime) _daySeconds = elapsedTime;
        _dayFraction += (double)frameTime * _timeScale / SecondsPerDay;
        _daySeconds += frameTime;
        _timeOfDay = (float)_dayFraction;
        elapsedTime = (float)_daySeconds;
        if (_dayFraction > 1.0)
        {
            elapsedTime = 0f;
            _daySeconds = 0.0;
            _dayNumber += 1;
            _dayFraction -= 1.0;
            _timeOfDay = (float)_dayFraction;
            if (_dayNumber > _yearLength)
            {
                _dayNumber = 0;
                _yearNumber += 1;
            }
        }
    }

    void UpdateClock()
    {
        float d = _targetDayLength > 0f ? _targetDayLength : 1f;
        float f = elapsedTime / (d * 60f);
        // whole minutes into the day; the small allowance keeps a minute that is exactly reached
        // (9:05 as 545 s of a 24-minute day) from reading as the one before through rounding
        int minutes = (int)Math.Floor(f * 1440.0 + 1e-3);
        int hour = minutes / 60;
        int minute = minutes % 60;
        if (!use24Clock && hour > 12) hour -= 12;
        bool pm = f > 0.5f;
        if (clockText is null || !clockText.IsAlive()) return;
        if (hour == _shownHour && minute == _shownMinute && pm == _shownPm && use24Clock == _shown24
            && ReferenceEquals(clockText, _shownOn) && clockText.Text.Length > 0) return;
        _shownHour = hour; _shownMinute = minute; _shownPm = pm; _shown24 = use24Clock; _shownOn = clockText;
        clockText.Text = ClockString(hour, minute, use24Clock, pm);
    }

    // every text the clock has shown, made once: a running clock allocates nothing once it has gone round
    const int CachedHours = 48;
    static readonly string?[][] _clockTexts = { new string?[CachedHours * 60], new string?[CachedHours * 60], new string?[CachedHours * 60] };

    /// <summary>The clock's text for an hour and minute: "HH : MM", with " am" or " pm" on a 12-hour clock.</summary>
    public static string ClockString(int hour, int minute, bool use24Clock, bool pm)
    {
        int form = use24Clock ? 0 : pm ? 2 : 1;
        int slot = hour * 60 + minute;
        bool cached = hour >= 0 && minute is >= 0 and < 60 && slot < CachedHours * 60;
        if (cached && _clockTexts[form][slot] is { } known) return known;
        string text = TwoDigits(hour) + " : " + TwoDigits(minute);
        if (!use24Clock) text += pm ? " pm" : " am";
        if (cached) _clockTexts[form][slot] = text;
        return text;
    }

    /// <summary>Make every text of a day (and the last minute's turn to 24:00) in one clock form, once per run.</summary>
    public static void PrepareClockTexts(bool use24Clock)
    {
        int form = use24Clock ? 0 : 1;
        if (_prepared[form]) return;
        _prepared[form] = true;
        for (int hour = 0; hour <= 24; hour++)
            for (int minute = 0; minute < 60; minute++)
            {
                if (use24Clock) ClockString(hour, minute, true, false);
                else if (hour <= 12) { ClockString(hour, minute, false, false); ClockString(hour, minute, false, true); }
            }
    }

    static readonly bool[] _prepared = new bool[2];

    static string TwoDigits(int n) => n < 10 ? "0" + n.ToString(CultureInfo.InvariantCulture) : n.ToString(CultureInfo.InvariantCulture);

    void AdjustSunRotation()
    {
        if (dailyRotation.IsAlive())
            dailyRotation!.LocalRotation = MathX.Euler(0f, 0f, _timeOfDay * 360f);
        if (sunSeasonalRotation.IsAlive())
        {
            float year = _yearLength != 0 ? _yearLength : 1;
            float tilt = -maxSeasonalTilt * MathF.Cos(2f * MathF.PI * _dayNumber / year);
            sunSeasonalRotation!.LocalRotation = MathX.Euler(tilt, 0f, 0f);
        }
    }

    void SunIntensity()
    {
        if (!sun.IsAlive()) { intensity = 0f; return; }
        intensity = Math.Clamp(-sun!.Transform.Forward.Y, 0f, 1f);
        sun.Intensity = sunBaseIntensity + intensity * sunVariation;
    }

    void AdjustSunColor()
    {
        if (sun.IsAlive() && sunColor is not null) sun!.Color = sunColor.Evaluate(intensity);
    }

    void UpdateModules()
    {
        for (int i = 0; i < moduleList.Count; i++)
        {
            var m = moduleList[i];
            if (m.IsAlive()) m.UpdateModule(intensity);
        }
    }
}
