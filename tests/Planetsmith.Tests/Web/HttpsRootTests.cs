using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Planetsmith.WindowTests.App;

namespace Planetsmith.Tests.Web;

/// <summary>
/// An https:// root URL: the program speaks TLS to it and trusts what the system trusts. The service
/// runs in this process, not in the window tests' one: a web host started there leaves later raylib
/// windows unable to compile their shader.
/// </summary>
public class HttpsRootTests
{
    [WindowFact]
    public async Task AnHttpsServiceTheSystemTrustsAnswersTheMainMenu()
    {
        var directory = Directory.CreateTempSubdirectory("planetsmith-tls-").FullName;
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var names = new SubjectAlternativeNameBuilder();
        names.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        using var certificate = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        // the child's only trusted root: this certificate
        var trusted = Path.Combine(directory, "trusted.pem");
        await File.WriteAllTextAsync(trusted, certificate.ExportCertificatePem());

        var notices = 0;
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0,
            o => o.UseHttps(X509CertificateLoader.LoadPkcs12(certificate.Export(X509ContentType.Pfx), null))));
        await using var app = builder.Build();
        app.MapGet("/NoticeMsg.aspx", () =>
        {
            Interlocked.Increment(ref notices);
            return Results.Text("<noticemsg><msg><str>secure notice</str></msg></noticemsg>", "text/xml; charset=utf-8");
        });
        await app.StartAsync();
        var root = app.Urls.First().TrimEnd('/');
        try
        {
            Assert.StartsWith("https://127.0.0.1:", root, StringComparison.Ordinal);
            var run = AppProcess.Run(["--root-url", root, "--exit-after", "4"], info =>
            {
                info.Environment["SSL_CERT_FILE"] = trusted;
                info.Environment["SSL_CERT_DIR"] = directory;
            });
            Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Stderr}");
            Assert.Contains(root + "/NoticeMsg.aspx", run.Stdout);
            Assert.True(notices >= 1, run.Stdout);
            Assert.DoesNotContain("ERROR: ", run.Stdout);
        }
        finally
        {
            Directory.Delete(directory, recursive: true);
        }
    }
}
