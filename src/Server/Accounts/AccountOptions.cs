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

    /// <summary>Password hashes computed at once, and how many more may wait before a request is refused. Unset, the
    /// queue is what the workers clear in <see cref="HashQueueSize.ClearWithin"/> at the cost of one hash measured at
    /// start (at the default work factor, about 0.1 s a hash, some 20 a worker), so a flood past it is answered at once.</summary>
    public int HashWorkers { get; init; } = Environment.ProcessorCount;
    public int? HashQueue { get; init; }

    /// <summary>Slow password checks one address (loopback aside) may have in flight; more are refused as busy at once.
    /// Checks of a password already verified cost no slow check, and overlapping checks of one user and password share
    /// one, so this bounds first logins and wrong passwords.</summary>
    public int SlowChecksPerAddress { get; init; } = 4;

    /// <summary>How long a password that passed the slow check is taken again for one HMAC. Twelve hours cover a
    /// programme day (a login in the afternoon survives the evening's drops and restarts) while bounding the
    /// accounts whose proofs a stolen data folder holds to those used within the last twelve hours.</summary>
    public TimeSpan VerifiedCredentialLifetime { get; init; } = TimeSpan.FromHours(12);

    /// <summary>How long a statement waits for another writer's lock before it fails.</summary>
    public TimeSpan BusyTimeout { get; init; } = Hosting.Database.DefaultBusyTimeout;
}
