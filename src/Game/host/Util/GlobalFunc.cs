namespace Tidewright;

/// <summary>Time formatting for the interface.</summary>
public static class GlobalFunc
{
    /// <summary>
    /// Seconds as hours:minutes:seconds, each at least two digits and hours unlimited (3725 gives "01:02:05",
    /// 360000 gives "100:00:00"); the fraction of a second is dropped.
    /// </summary>
    public static string SecondToTime(float second)
    {
        // a countdown that has run past zero, or a broken value, shows zero rather than "0-1:59:-5"
        if (!(second > 0f)) second = 0f;
        if (float.IsPositiveInfinity(second)) second = float.MaxValue;
        long hours = (long)MathF.Floor(second / 3600f);
        long minutes = (long)MathF.Floor((second - hours * 3600f) / 60f);
        long seconds = (long)(second % 60f);
        return TwoDigits(hours) + ":" + TwoDigits(minutes) + ":" + TwoDigits(seconds);
    }

    private static string TwoDigits(long n) => n < 10 ? "0" + n : n.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
