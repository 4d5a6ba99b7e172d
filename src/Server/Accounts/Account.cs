/*
 * Carries account data between the service and the store: NewAccount still holds the plain
 * password and has no id, while Account, read from a row, holds the hash.
 */
namespace Server.Accounts;

public enum Role { Viewer, Contestant }

public sealed record Account(
    long Id,
    string User,
    Role Role,
    PasswordHash Password,
    string RealName,
    int Country,
    string? Tell,
    string Email,
    bool Privacy,
    double Score,
    string PictureName);

public sealed record NewAccount(
    string User,
    Role Role,
    string Password,
    string RealName,
    int Country,
    string? Tell,
    string Email,
    bool Privacy,
    double Score,
    string PictureName);
