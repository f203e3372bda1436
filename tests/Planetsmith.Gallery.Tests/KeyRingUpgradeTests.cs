/*
 * Checks that a gallery started on a database with a plain-XML session key goes on using that key
 * and warns about it once. The test runs the gallery briefly, swaps the stored ring for a key made
 * by UnencryptedKey, then starts it again with a log capture and works as a logged-in user. Only
 * after that does it read the log and the table, so both reflect a ring that has been in use.
 */
using System.Data.Common;
using System.Xml.Linq;
using Microsoft.AspNetCore.DataProtection;
using Microsoft.AspNetCore.DataProtection.KeyManagement;
using Microsoft.AspNetCore.DataProtection.Repositories;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using static Planetsmith.Gallery.Tests.GalleryClient;

namespace Planetsmith.Gallery.Tests;

/// <summary>A database whose session key was stored before keys were encrypted.</summary>
public sealed class KeyRingUpgradeTests(SqliteStoreFixture store) : IClassFixture<SqliteStoreFixture>
{
    [Fact]
    public async Task AKeyStoredUnencryptedStaysInUseAndIsNamedInTheLog()
    {
        GalleryOptions options = await store.NewDatabaseAsync();
        // Lets the gallery do its own start-up work on the database, then stops it, so that no
        // running server holds the previous ring while the table is edited.
        await (await GalleryServer.StartAsync(options, CancellationToken.None)).DisposeAsync();
        // The ring as an older gallery left it: one key, as Data Protection writes it without an encryptor.
        string old = UnencryptedKey();
        await using (DbConnection connection = store.Connect(options))
        {
            await connection.OpenAsync();
            await using DbCommand replace = connection.CreateCommand();
            // Deleting first leaves 'old' as the single row, so the second start has no other key
            // to choose.
            replace.CommandText = "DELETE FROM protection_keys; INSERT INTO protection_keys (name, xml) VALUES ('old', @xml)";
            DbParameter xml = replace.CreateParameter();
            xml.ParameterName = "xml";
            xml.Value = old;
            replace.Parameters.Add(xml);
            await replace.ExecuteNonQueryAsync();
        }

        var log = new LogCapture();
        // Attached only for the second start, so the single expected warning is counted from that
        // run alone.
        options.LoggerProvider = log;
        await using RunningGallery gallery = await GalleryServer.StartAsync(options, CancellationToken.None);
        using var client = new GalleryClient(gallery.BaseUrl);
        await client.RegisterAndLoginAsync("upgraded", "password");
        await EnsureAsync(await client.UploadScreenshotAsync(ShotName("upgraded", 1), Jpeg(1)));

        LogCapture.Entry warning = Assert.Single(log.Entries, e => e.Message.Contains("stored unencrypted", StringComparison.Ordinal));
        Assert.Equal(LogLevel.Warning, warning.Level);
        await using (DbConnection connection = store.Connect(options))
        {
            await connection.OpenAsync();
            await using DbCommand keys = connection.CreateCommand();
            // The stored text is compared whole with what was inserted, so rewriting the key in
            // encrypted form would fail the test just as replacing it would.
            keys.CommandText = "SELECT xml FROM protection_keys";
            // Still the one key: the session was signed with it, and no replacement was made.
            Assert.Equal(old, await keys.ExecuteScalarAsync() as string);
        }
    }

    private static string UnencryptedKey()
    {
        var repository = new ListRepository();
        var services = new ServiceCollection();
        services.AddLogging();
        services.AddDataProtection().SetApplicationName("Planetsmith.Gallery");
        // Naming a repository explicitly stops Data Protection from picking a default encryptor
        // for keys at rest, which is what leaves the secret in plain XML.
        services.Configure<KeyManagementOptions>(k => k.XmlRepository = repository);
        using ServiceProvider provider = services.BuildServiceProvider();
        DateTimeOffset now = DateTimeOffset.UtcNow;
        // The key is stored through the repository as a side effect, so the return value is not
        // needed. It is active at once and expires in 90 days; an expired key would make Data
        // Protection generate a new one.
        provider.GetRequiredService<IKeyManager>().CreateNewKey(now, now.AddDays(90));
        XElement key = Assert.Single(repository.Elements);
        // Guards the premise of the test: an encryptor would have wrapped the secret in this
        // element.
        Assert.DoesNotContain(key.Descendants(), e => e.Name.LocalName == "encryptedSecret");
        return key.ToString(SaveOptions.DisableFormatting);
    }

    /// <summary>
    /// Keeps the key in memory so its XML can be read back; the friendly name is dropped because
    /// the test inserts the row under its own name.
    /// </summary>
    private sealed class ListRepository : IXmlRepository
    {
        public List<XElement> Elements { get; } = [];

        public IReadOnlyCollection<XElement> GetAllElements() => Elements;

        public void StoreElement(XElement element, string friendlyName) => Elements.Add(element);
    }
}
