using Server.Accounts;
using Server.Hosting;

namespace Server.Pictures;

/// <summary>
/// A picture used to be kept under its owner's telephone number. This gives every account whose picture name is not
/// opaque an opaque one and moves its picture there, once per SQLite file (its schema_steps record "pictures"). Each
/// account is moved on its own: the picture is copied first and the old one removed only once the new name is
/// committed, so a stop at any point loses no picture, and the next start goes on with the accounts still to do.
/// </summary>
public static class OpaquePictureNames
{
    public static void Apply(Database file, IAccountStore accounts, IPictureStore pictures, Action<string> log)
    {
        using var connection = file.Open();
        SchemaSteps.EnsureTable(connection, null);
        using (var done = connection.CreateCommand())
        {
            done.CommandText = "SELECT steps FROM schema_steps WHERE part = $part";
            done.Parameters.AddWithValue("$part", PictureSchema.Part);
            if (done.ExecuteScalar() is long)
                return;
        }
        var moved = 0;
        foreach (var (id, old) in accounts.PictureNames().Where(a => !PictureNames.IsOpaque(a.PictureName)))
        {
            var fresh = PictureNames.NewOpaque();
            var from = PictureNames.IsSafe(old) ? pictures.Read(PictureKeys.Viewer(old)) : null;
            if (from is not null)
                pictures.Write(PictureKeys.Viewer(fresh), from.Content);
            accounts.SetPictureName(id, fresh);
            if (from is not null)
            {
                pictures.Delete(PictureKeys.Viewer(old));
                moved++;
            }
        }
        using (var record = connection.CreateCommand())
        {
            record.CommandText = "INSERT INTO schema_steps (part, steps) VALUES ($part, 1)";
            record.Parameters.AddWithValue("$part", PictureSchema.Part);
            record.ExecuteNonQuery();
        }
        if (moved > 0)
            log($"pictures: {moved} viewer pictures moved to opaque names");
    }
}
