using Microsoft.Data.Sqlite;

namespace Server.Accounts;

/// <summary>Viewers' scores read and credited inside one transaction of another part's (the programme's answer
/// writer), the statements prepared once for the whole batch.</summary>
public sealed class ScoreCredit : IDisposable
{
    private readonly SqliteCommand _credit;
    private readonly SqliteParameter _creditPoints;
    private readonly SqliteParameter _creditUser;
    private readonly SqliteCommand _score;
    private readonly SqliteParameter _scoreUser;

    internal ScoreCredit(SqliteTransaction tx)
    {
        var connection = tx.Connection!;
        _credit = connection.CreateCommand();
        _credit.Transaction = tx;
        _credit.CommandText = "UPDATE accounts SET score = score + $points WHERE user = $user AND role = 'v' RETURNING id, score";
        _creditPoints = _credit.Parameters.Add("$points", SqliteType.Real);
        _creditUser = _credit.Parameters.Add("$user", SqliteType.Text);
        _score = connection.CreateCommand();
        _score.Transaction = tx;
        _score.CommandText = "SELECT score FROM accounts WHERE user = $user AND role = 'v'";
        _scoreUser = _score.Parameters.Add("$user", SqliteType.Text);
    }

    /// <summary>Adds the points to the viewer's score; his id and new score, or null for no such viewer.</summary>
    public CreditedScore? Add(string user, double points)
    {
        _creditPoints.Value = points;
        _creditUser.Value = user;
        using var r = _credit.ExecuteReader();
        return r.Read() ? new CreditedScore(r.GetInt64(0), r.GetDouble(1)) : null;
    }

    /// <summary>The viewer's score as it stands; null for no such viewer.</summary>
    public double? Of(string user)
    {
        _scoreUser.Value = user;
        return _score.ExecuteScalar() is double total ? total : null;
    }

    public void Dispose()
    {
        _credit.Dispose();
        _score.Dispose();
    }
}
