namespace Server.Accounts;

public sealed record AccountOptions
{
    public int Iterations { get; init; } = PasswordHasher.DefaultIterations;
    public TimeSpan CodeLifetime { get; init; } = TimeSpan.FromMinutes(15);

    /// <summary>Wrong passwords for one user from one address before that pair is refused for the window.</summary>
    public int LoginFailuresPerUserAndAddress { get; init; } = 5;
    /// <summary>Wrong passwords from one address, over every user, before the address is refused for the window.</summary>
    public int LoginFailuresPerAddress { get; init; } = 30;
    /// <summary>Wrong passwords for one user from anywhere after which each check of that user waits
    /// <see cref="SlowdownDelay"/> first: a user attacked from many addresses is slowed, never locked.</summary>
    public int LoginFailuresBeforeSlowdown { get; init; } = 10;
    public TimeSpan SlowdownDelay { get; init; } = TimeSpan.FromSeconds(2);
    public TimeSpan LoginWindow { get; init; } = TimeSpan.FromMinutes(15);

    public int CodeFailuresPerUser { get; init; } = 5;
    public int CodeFailuresPerAddress { get; init; } = 30;
    public int CodeRequestsPerEmail { get; init; } = 3;
    public int CodeRequestsPerAddress { get; init; } = 10;
    public TimeSpan CodeRequestWindow { get; init; } = TimeSpan.FromHours(1);

    /// <summary>Registrations tried from one address (taken names included) within the window.</summary>
    public int RegistrationsPerAddress { get; init; } = 30;
    public TimeSpan RegistrationWindow { get; init; } = TimeSpan.FromMinutes(10);

    /// <summary>Password hashes computed at once, and how many more may wait before a request is refused. Short in
    /// time: at the default work factor (about 0.1 s a hash) the queue is some 1.6 s of work, enough for the burst of
    /// logins when a programme starts, while a flood past it is answered "false" at once.</summary>
    public int HashWorkers { get; init; } = Environment.ProcessorCount;
    public int HashQueue { get; init; } = 16 * Environment.ProcessorCount;

    /// <summary>How long a statement waits for another writer's lock before it fails.</summary>
    public TimeSpan BusyTimeout { get; init; } = Database.DefaultBusyTimeout;
}
