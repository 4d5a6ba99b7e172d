namespace Server.Accounts;

public sealed record AccountOptions
{
    public int Iterations { get; init; } = PasswordHasher.DefaultIterations;
    public TimeSpan CodeLifetime { get; init; } = TimeSpan.FromMinutes(15);
    public int LoginFailuresPerUser { get; init; } = 5;
    public int LoginFailuresPerAddress { get; init; } = 30;
    public TimeSpan LoginWindow { get; init; } = TimeSpan.FromMinutes(15);
    public int CodeRequestsPerEmail { get; init; } = 3;
    public int CodeRequestsPerAddress { get; init; } = 10;
    public TimeSpan CodeRequestWindow { get; init; } = TimeSpan.FromHours(1);
}
