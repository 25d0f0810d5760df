/*
 * Checks that the service serves https with a certificate named only in its configuration. The
 * test makes a self-signed certificate, writes it to a temporary folder as a password-protected
 * PFX, starts the service on it and calls /health. The store is initialised before the service
 * starts, and the address is read only after the start, because port 0 lets the system pick the
 * port.
 */
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Lompat.Service.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;

namespace Lompat.Service.Tests;

/// <summary>Players on other machines reach the service over https with the operator's certificate.</summary>
public sealed class HttpsTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("lompat-tls-").FullName;

    public void Dispose()
    {
        // Pooled connections can keep tls.db open after the service has stopped, and on Windows an
        // open file would make the delete fail.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public async Task The_service_answers_over_https_with_a_certificate_from_its_settings()
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=lompat-test", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var names = new SubjectAlternativeNameBuilder();
        names.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        using var cert = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(7));
        var pfx = Path.Combine(folder, "service.pfx");
        await File.WriteAllBytesAsync(pfx, cert.Export(X509ContentType.Pfx, "test-pw"));

        await using var app = LompatService.Build(
            new ServiceOptions { Urls = "https://127.0.0.1:0", Database = $"Data Source={Path.Combine(folder, "tls.db")}" },
            ["--Kestrel:Certificates:Default:Path", pfx, "--Kestrel:Certificates:Default:Password", "test-pw"]);
        await app.Services.GetRequiredService<IStore>().InitializeAsync(CancellationToken.None);
        await app.StartAsync();

        // Set by the validation callback, which accepts this one thumbprint instead of a trust
        // chain. The later assertion on it proves that the callback ran and saw this certificate.
        string? seen = null;
        using var handler = new HttpClientHandler
        {
            ServerCertificateCustomValidationCallback = (_, c, _, _) => (seen = c?.Thumbprint) == cert.Thumbprint,
        };
        using var http = new HttpClient(handler) { BaseAddress = LompatService.BoundAddress(app) };
        Assert.Equal("https", http.BaseAddress.Scheme);
        Assert.Equal("ok", await http.GetStringAsync("/health"));
        Assert.Equal(cert.Thumbprint, seen);
        await app.StopAsync();
    }
}
