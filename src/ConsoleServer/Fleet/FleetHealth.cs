namespace PlaySurface.ConsoleServer.Fleet;

/// <summary>
/// The late rule: an installation calls at least once an hour (its hourly upload run, its
/// configuration fetch), so a machine not heard from for one hour plus the grace is late.
/// </summary>
public static class FleetHealth
{
    public static readonly TimeSpan Hourly = TimeSpan.FromHours(1);

    public static Health Of(DateTime? lastContactUtc, DateTime nowUtc, TimeSpan grace) =>
        lastContactUtc is not { } last ? Health.NoContact
        : nowUtc - last > Hourly + grace ? Health.Late
        : Health.OnTime;

    /// <summary>"3 min ago", "2 h 10 min ago", "4 days ago".</summary>
    public static string Ago(DateTime thenUtc, DateTime nowUtc)
    {
        TimeSpan d = nowUtc - thenUtc;
        if (d < TimeSpan.FromMinutes(1))
            return "just now";
        if (d < TimeSpan.FromHours(1))
            return $"{(int)d.TotalMinutes} min ago";
        if (d < TimeSpan.FromDays(2))
            return d.Minutes == 0 ? $"{(int)d.TotalHours} h ago" : $"{(int)d.TotalHours} h {d.Minutes} min ago";
        return $"{(int)d.TotalDays} days ago";
    }
}
