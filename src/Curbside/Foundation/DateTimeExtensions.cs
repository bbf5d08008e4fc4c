namespace Curbside.Foundation;

/// <summary>Unix timestamps to UTC dates; zero or negative means "no date" (the minimum date).</summary>
public static class DateTimeExtensions
{
    private static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    public static DateTime FromUnixTimestamp(int seconds) => seconds <= 0 ? DateTime.MinValue : Epoch.AddSeconds(seconds);

    public static DateTime FromUnixTimestamp(long milliseconds) =>
        milliseconds <= 0 ? DateTime.MinValue : Epoch.AddMilliseconds(milliseconds);
}
