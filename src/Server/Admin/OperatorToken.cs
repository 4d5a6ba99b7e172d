using System.Security.Cryptography;
using Server.Hosting;

namespace Server.Admin;

/// <summary>The operator API's bearer token. A fresh one is made at every start and written, one line, to
/// <see cref="FileName"/> in the data folder, readable by the server's user alone; the operator's tools read it
/// from there, so whoever may read the data folder may run the programme.</summary>
public static class OperatorToken
{
    public const string FileName = "operator-token";

    public static string Create(string dataFolder)
    {
        var token = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        PrivateFile.Write(Path.Combine(dataFolder, FileName), token + "\n");
        return token;
    }

    /// <summary>The token the operator keeps in <paramref name="file"/> (made once and given to every node of a
    /// cluster, checked by the settings), also written to the data folder where the operator's tools look for it.</summary>
    public static string Given(string dataFolder, string file)
    {
        var token = File.ReadAllText(file).Trim();
        var path = Path.Combine(dataFolder, FileName);
        if (Path.GetFullPath(path) != Path.GetFullPath(file))
            PrivateFile.Write(path, token + "\n");
        return token;
    }

    /// <summary>Shorter than this a given token could be guessed, and whoever guesses it runs the programme.</summary>
    public const int MinLength = 32;

    public static bool Fits(string token) => token.Length >= MinLength && !token.Any(char.IsWhiteSpace);

    /// <summary>The token of the server that last started over this data folder.</summary>
    public static string Read(string dataFolder) => File.ReadAllText(Path.Combine(dataFolder, FileName)).Trim();
}
