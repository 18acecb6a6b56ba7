namespace Loft.Game.Tests.Rewards;

/// <summary>A wall clock that moves only when told, in a chosen time zone.</summary>
sealed class ManualClock(DateTimeOffset utcNow, TimeZoneInfo zone) : TimeProvider
{
    public static readonly TimeZoneInfo TwoHoursAhead = TimeZoneInfo.CreateCustomTimeZone("Test+2", TimeSpan.FromHours(2), "Test+2", "Test+2");

    DateTimeOffset utc = utcNow.ToUniversalTime();

    /// <summary>The current instant; kept at offset zero, as <see cref="TimeProvider.GetLocalNow"/> expects.</summary>
    public DateTimeOffset UtcNow
    {
        get => utc;
        set => utc = value.ToUniversalTime();
    }

    public override DateTimeOffset GetUtcNow() => utc;

    public override TimeZoneInfo LocalTimeZone => zone;

    public void Advance(double seconds) => UtcNow = UtcNow.AddSeconds(seconds);

    /// <summary>The clock's current local wall-clock time.</summary>
    public DateTime Local => GetLocalNow().DateTime;
}
