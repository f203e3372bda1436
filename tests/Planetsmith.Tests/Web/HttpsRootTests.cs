using System.Diagnostics;
using System.Globalization;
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
        // The root URL names the host by IP literal, so the certificate needs an IP entry here;
        // the CN alone would not match under TLS name checks.
        names.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        using var certificate = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        // the child's only trusted root: this certificate
        var trusted = Path.Combine(directory, "trusted.pem");
        await File.WriteAllTextAsync(trusted, certificate.ExportCertificatePem());

        // Raised on the host's request threads, hence Interlocked below, and read once the child
        // has exited.
        var notices = 0;
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port. The round trip through PKCS#12 hands Kestrel
        // the private key along with the certificate.
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0,
            o => o.UseHttps(X509CertificateLoader.LoadPkcs12(certificate.Export(X509ContentType.Pfx), null))));
        await using var app = builder.Build();
        app.MapGet("/NoticeMsg.aspx", () =>
        {
            Interlocked.Increment(ref notices);
            return Results.Text("<noticemsg><msg><str>secure notice</str></msg></noticemsg>", "text/xml; charset=utf-8");
        });
        await app.StartAsync();
        // The real port is known only after StartAsync. Without its trailing slash, root can take
        // a path such as /NoticeMsg.aspx directly.
        var root = app.Urls.First().TrimEnd('/');
        try
        {
            Assert.StartsWith("https://127.0.0.1:", root, StringComparison.Ordinal);
            // the menu shows what the service answered; its message box says the request went through TLS and back
            var layout = Path.Combine(directory, "layout.json");
            var info = AppProcess.StartInfo(["--no-embedded-gallery", "--root-url", root, "--layout-dump", layout]);
            info.Environment["SSL_CERT_FILE"] = trusted;
            // The directory variable is set too, so that the system's own certificate directory is
            // not searched beside the file.
            info.Environment["SSL_CERT_DIR"] = directory;
            info.Environment["XDG_DATA_HOME"] = directory;
            using var program = Process.Start(info) ?? throw new InvalidOperationException("could not start the program");
            // Both pipes are drained from the start, since a child that fills an unread one would
            // block. The tasks end when the child does.
            var stdout = program.StandardOutput.ReadToEndAsync();
            var stderr = program.StandardError.ReadToEndAsync();
            try
            {
                var clock = Stopwatch.StartNew();
                while (!(File.Exists(layout) && File.ReadAllText(layout).Contains("\"MsgText\"", StringComparison.Ordinal)))
                {
                    // A child that dies early fails the test at once instead of after the full 120
                    // s.
                    Assert.False(program.HasExited, $"the program exited with {(program.HasExited ? program.ExitCode : 0)}");
                    Assert.True(clock.Elapsed < TimeSpan.FromSeconds(120), "no message box on the main menu after 120 s");
                    await Task.Delay(100);
                }
                // TERM lets the program shut down by itself and return 0, which the exit code
                // check needs; Kill would end it with a failure code.
                using (var stop = Process.Start("kill", ["-TERM", program.Id.ToString(CultureInfo.InvariantCulture)]))
                    await stop.WaitForExitAsync();
                await program.WaitForExitAsync();
            }
            finally
            {
                // The child is still running here only if something above threw; no window may
                // outlive the test.
                if (!program.HasExited) program.Kill(entireProcessTree: true);
            }
            Assert.True(program.ExitCode == 0, $"exit {program.ExitCode}: {await stderr}");
            Assert.Contains(root + "/NoticeMsg.aspx", await stdout);
            Assert.True(notices >= 1, await stdout);
            Assert.DoesNotContain("ERROR: ", await stdout);
        }
        finally
        {
            Directory.Delete(directory, recursive: true);
        }
    }
}
