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

    /// <summary>The token of the server that last started over this data folder.</summary>
    public static string Read(string dataFolder) => File.ReadAllText(Path.Combine(dataFolder, FileName)).Trim();
}
