namespace Planetsmith.Gallery.Tests;

/// <summary>One session key file for every PostgreSQL gallery of the test run, as every instance of a site shares one.</summary>
internal static class TestKeyFile
{
    private static readonly Lazy<string> s_path = new(() =>
    {
        string directory = Directory.CreateTempSubdirectory("planetsmith-keys-").FullName;
        // The file the gallery makes beside a SQLite database is of the same kind an operator makes for PostgreSQL.
        string database = Path.Combine(directory, "keys");
        SessionKeys.LoadCertificate(null, database).Dispose();
        return database + ".key.pem";
    });

    public static string Location => s_path.Value;
}
