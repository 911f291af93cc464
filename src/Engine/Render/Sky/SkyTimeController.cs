namespace Tidewright.Engine;

/// <summary>
/// The sky's clock: the time of day (<see cref="timeline"/>, hours 0..24) and a calendar date, run at
/// <see cref="timeProgressionStep"/> hours a second, which <see cref="ComputeTimeProgressionStep"/> works out from
/// <see cref="dayLength"/>. At the end of a day the clock starts the next one while <see cref="loopTime"/> is set
/// (else it stops at 24), and <see cref="repeatMode"/> says what the date does: 0 it runs on, 1 the same day
/// repeats, 2 the days run on within the same month, 3 the days and months run on within the same year.
/// </summary>
public sealed class SkyTimeController
{
    public const int RepeatOff = 0, RepeatDay = 1, RepeatMonth = 2, RepeatYear = 3;

    private float _timeline = 12f;
    private float _dayLength = 24f;
    private int _repeatMode = RepeatOff;
    private int _day = 21, _month = 6, _year = 2024;

    /// <summary>The time of day in hours, 0 up to 24.</summary>
    public float timeline
    {
        get => _timeline;
        set
        {
            if (!float.IsFinite(value)) { Log.Error($"Sky: time of day {value} refused"); return; }
            _timeline = value >= 0f && value <= 24f ? value : Mathf.Repeat(value, 24f);
        }
    }

    /// <summary>Real minutes a whole day lasts; 0 or less stops the clock.</summary>
    public float dayLength
    {
        get => _dayLength;
        set
        {
            if (float.IsNaN(value)) { Log.Error("Sky: a day length that is not a number was refused"); return; }
            _dayLength = value;
        }
    }

    public int repeatMode
    {
        get => _repeatMode;
        set
        {
            if (value is < RepeatOff or > RepeatYear) { Log.Error($"Sky: repeat mode {value} is not 0..3"); return; }
            _repeatMode = value;
        }
    }

    /// <summary>Whether a day that ends starts the next (else the clock stops at 24).</summary>
    public bool loopTime { get; set; } = true;

    /// <summary>Hours of the day that pass in a second, as last worked out from the day length.</summary>
    public float timeProgressionStep { get; private set; }

    public int day { get => _day; set => _day = Math.Clamp(value, 1, DaysIn(_month, _year)); }
    public int month { get => _month; set { _month = Math.Clamp(value, 1, 12); _day = Math.Min(_day, DaysIn(_month, _year)); } }
    public int year { get => _year; set => _year = Math.Clamp(value, 1, 9999); }

    /// <summary>1 on the first of January.</summary>
    public int dayOfYear
    {
        get
        {
            int n = _day;
            for (int m = 1; m < _month; m++) n += DaysIn(m, _year);
            return n;
        }
    }

    public SkyTimeController() => ComputeTimeProgressionStep();

    internal SkyTimeController Copy() => (SkyTimeController)MemberwiseClone();

    /// <summary>Works out the speed of the day from <see cref="dayLength"/>.</summary>
    public void ComputeTimeProgressionStep() =>
        timeProgressionStep = _dayLength > 0f && float.IsFinite(_dayLength) ? 24f / (_dayLength * 60f) : 0f;

    /// <summary>Runs the clock on by real seconds.</summary>
    public void Advance(float seconds)
    {
        if (!(seconds > 0f) || timeProgressionStep <= 0f) return;
        if (!loopTime && _timeline >= 24f) return;
        double t = _timeline + (double)seconds * timeProgressionStep;
        if (t < 24.0) { _timeline = (float)t; return; }
        if (!loopTime) { _timeline = 24f; return; }
        long days = (long)Math.Floor(t / 24.0);
        _timeline = (float)(t - days * 24.0);
        if (_timeline >= 24f) _timeline = 0f;
        PassDays(days);
    }

    private void PassDays(long days)
    {
        switch (_repeatMode)
        {
            case RepeatDay: return;
            case RepeatMonth:
                _day = (int)((_day - 1 + days) % DaysIn(_month, _year)) + 1;
                return;
            case RepeatYear:
                int inYear = DateTime.IsLeapYear(_year) ? 366 : 365;
                var d = new DateTime(_year, 1, 1).AddDays((dayOfYear - 1 + days) % inYear);
                (_day, _month) = (d.Day, d.Month);
                return;
            default:
                var start = new DateTime(_year, _month, _day);
                var end = days >= (DateTime.MaxValue.Date - start).TotalDays ? DateTime.MaxValue.Date : start.AddDays(days);
                (_day, _month, _year) = (end.Day, end.Month, end.Year);
                return;
        }
    }

    private static int DaysIn(int month, int year) => DateTime.DaysInMonth(Math.Clamp(year, 1, 9999), Math.Clamp(month, 1, 12));
}
