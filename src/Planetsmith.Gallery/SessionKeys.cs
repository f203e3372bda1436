using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Xml.Linq;
using Microsoft.AspNetCore.DataProtection;
using Microsoft.AspNetCore.DataProtection.KeyManagement;
using Microsoft.AspNetCore.DataProtection.Repositories;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Primitives;
using Planetsmith.Gallery.Storage;

namespace Planetsmith.Gallery;

/// <summary>
/// The session cookies' key ring: Data Protection's own key manager, its keys kept in the gallery's database and
/// encrypted there with a certificate the database does not hold. Rotation is the key manager's: a new key is made
/// two days before the current one expires, to become the default when it does, and every instance re-reads the ring
/// every <see cref="GalleryOptions.SessionKeyRefresh"/>, so all of them hold the new key long before anyone signs with it.
/// </summary>
internal static class SessionKeys
{
    public const string KeyFileVariable = "PLANETSMITH_GALLERY_KEY_FILE";

    private static readonly TimeSpan s_newKeyLifetime = TimeSpan.FromDays(90);

    public static void Add(IServiceCollection services, IGalleryStore store, X509Certificate2 certificate,
        TimeSpan refresh)
    {
        services.AddDataProtection().SetApplicationName("Planetsmith.Gallery")
            .ProtectKeysWithCertificate(certificate).UnprotectKeysWithAnyCertificate(certificate);
        services.Configure<KeyManagementOptions>(k =>
        {
            k.XmlRepository = new StoreKeyRepository(store);
            k.NewKeyLifetime = s_newKeyLifetime;
        });
        // The key manager's own cache lasts a day; its expiration token is the one hook for re-reading sooner.
        ServiceDescriptor manager = services.Single(d => d.ServiceType == typeof(IKeyManager));
        services.Replace(ServiceDescriptor.Singleton<IKeyManager>(provider => new RefreshingKeyManager(
            (IKeyManager)ActivatorUtilities.CreateInstance(provider, manager.ImplementationType!), refresh)));
    }

    /// <summary>
    /// Makes the first key, under the store's lock so instances that start together agree on one. Only when no key
    /// is in force at all: a key made here is used at once, before any other instance could have read it.
    /// </summary>
    public static async Task EnsureKeyAsync(IKeyManager keys, IGalleryStore store, ILogger logger,
        CancellationToken cancellationToken)
    {
        await store.RunExclusiveAsync(() =>
        {
            DateTimeOffset now = DateTimeOffset.UtcNow;
            if (!keys.GetAllKeys().Any(k => !k.IsRevoked && k.ActivationDate <= now && k.ExpirationDate > now))
            {
                keys.CreateNewKey(now, now + s_newKeyLifetime);
            }
            return Task.CompletedTask;
        }, cancellationToken);
        // Keys stored before there was a key file stay as they are: re-encrypting them would be a change of the key
        // ring outside its manager, and dropping them would log every user out.
        DateTimeOffset today = DateTimeOffset.UtcNow;
        XElement[] clear = [.. store.ReadProtectionKeys().Select(xml => XElement.Parse(xml)).Where(k =>
            k.Name.LocalName == "key" && (DateTimeOffset?)k.Element("expirationDate") > today &&
            !k.Descendants().Any(e => e.Name.LocalName == "encryptedSecret"))];
        if (clear.Length > 0)
        {
            logger.LogWarning("{Count} session key(s) in the database were stored unencrypted, before the key file; " +
                "they stay in use until {Expiration:yyyy-MM-dd}, and every key made from now on is encrypted",
                clear.Length, clear.Max(k => (DateTimeOffset)k.Element("expirationDate")!));
        }
    }

    /// <summary>
    /// The certificate that encrypts the keys: the given PEM file (certificate and private key), or with SQLite and
    /// none given, one made at the first start beside the database, readable by its owner only.
    /// </summary>
    public static X509Certificate2 LoadCertificate(string? keyFile, string? sqlitePath)
    {
        if (keyFile is null)
        {
            if (sqlitePath is null)
            {
                throw new ArgumentException(
                    $"PostgreSQL needs a key file for the session keys (--key-file or {KeyFileVariable}), the same on " +
                    "every instance; README says how to make one");
            }
            keyFile = Path.GetFullPath(sqlitePath) + ".key.pem";
            if (!File.Exists(keyFile))
            {
                CreateKeyFile(keyFile);
            }
        }
        try
        {
            X509Certificate2 certificate = X509Certificate2.CreateFromPemFile(keyFile);
            if (!certificate.HasPrivateKey || certificate.GetRSAPrivateKey() is null)
            {
                certificate.Dispose();
                throw new ArgumentException($"the key file {keyFile} holds no RSA private key beside its certificate");
            }
            return certificate;
        }
        catch (Exception e) when (e is CryptographicException or IOException or UnauthorizedAccessException)
        {
            throw new ArgumentException($"cannot read the key file {keyFile}: {e.Message}", e);
        }
    }

    private static void CreateKeyFile(string path)
    {
        using RSA rsa = RSA.Create(3072);
        var request = new CertificateRequest("CN=Planetsmith gallery session keys", rsa, HashAlgorithmName.SHA256,
            RSASignaturePadding.Pkcs1);
        DateTimeOffset now = DateTimeOffset.UtcNow;
        using X509Certificate2 certificate = request.CreateSelfSigned(now.AddDays(-1), now.AddYears(100));
        string pem = certificate.ExportCertificatePem() + "\n" + rsa.ExportPkcs8PrivateKeyPem() + "\n";
        var create = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
        {
            create.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }
        using var writer = new StreamWriter(path, System.Text.Encoding.ASCII, create);
        writer.Write(pem);
        writer.Flush();
        ((FileStream)writer.BaseStream).Flush(flushToDisk: true);
    }

    /// <summary>Keeps the Data Protection key ring in the gallery's database.</summary>
    private sealed class StoreKeyRepository(IGalleryStore store) : IXmlRepository
    {
        public IReadOnlyCollection<XElement> GetAllElements() =>
            [.. store.ReadProtectionKeys().Select(xml => XElement.Parse(xml))];

        public void StoreElement(XElement element, string friendlyName) =>
            store.StoreProtectionKey(friendlyName, element.ToString(SaveOptions.DisableFormatting));
    }

    /// <summary>The key manager, whose cached ring also expires after <paramref name="refresh"/>.</summary>
    private sealed class RefreshingKeyManager(IKeyManager inner, TimeSpan refresh) : IKeyManager
    {
        public IKey CreateNewKey(DateTimeOffset activationDate, DateTimeOffset expirationDate) =>
            inner.CreateNewKey(activationDate, expirationDate);

        public IReadOnlyCollection<IKey> GetAllKeys() => inner.GetAllKeys();

        public CancellationToken GetCacheExpirationToken()
        {
            var timer = new CancellationTokenSource(refresh);
            return CancellationTokenSource.CreateLinkedTokenSource(inner.GetCacheExpirationToken(), timer.Token).Token;
        }

        public void RevokeKey(Guid keyId, string? reason = null) => inner.RevokeKey(keyId, reason);

        public void RevokeAllKeys(DateTimeOffset revocationDate, string? reason = null) =>
            inner.RevokeAllKeys(revocationDate, reason);
    }
}
