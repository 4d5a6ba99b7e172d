using Npgsql;

namespace Server.Programme.Storage;

/// <summary>The number of the newest hold of the director's lease, kept beside the run. A node that takes the lease
/// raises it; the director's every save checks, in the save's own transaction, that its hold is still the newest.
/// The check holds the row until the save commits and raising it waits for that, so a node that lost the lease
/// without knowing it yet can no longer save once the next one has begun, and the next one reads every save before.</summary>
public static class DirectorFence
{
    /// <summary>Begins a new hold; its number.</summary>
    public static long Raise(NpgsqlConnection connection)
    {
        using var cmd = new NpgsqlCommand("UPDATE director_fence SET hold = hold + 1 WHERE id = 1 RETURNING hold", connection);
        return (long)cmd.ExecuteScalar()!;
    }

    public static bool IsNewest(NpgsqlConnection connection, NpgsqlTransaction tx, long hold)
    {
        using var cmd = new NpgsqlCommand("SELECT hold FROM director_fence WHERE id = 1 FOR SHARE", connection, tx);
        return cmd.ExecuteScalar() is long newest && newest == hold;
    }
}
