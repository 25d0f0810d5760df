/*
 * Checks the build's version from outside, once by running the executables with --version and once
 * by reading a header on the replies of a service started in the test. Both are compared with the
 * same repository value, so an executable or reply that disagrees fails.
 */
using System.Diagnostics;
using Lompat.Service;

namespace Lompat.EndToEnd.Tests.Program;

/// <summary>The one version of the build, as the executables, the log and the service's replies tell it.</summary>
public sealed class VersionTests : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose()
    {
        // Pooled connections can keep the database file open after the service has stopped, which
        // may block deleting the folder, so the pools are emptied first.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        temp.Dispose();
    }

    [Theory]
    [InlineData("Lompat.dll")]
    [InlineData("Lompat.Service.dll")]
    public void Version_prints_one_line_and_exits_0(string executable)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, executable));
        psi.ArgumentList.Add("--version");
        using var p = Process.Start(psi)!;
        // Both streams are read while the process runs; a full pipe nobody drains would stall it
        // and look like a hang.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(60_000), executable + " --version did not end");

        Assert.True(p.ExitCode == 0, stderr.Result);
        // The exact comparison also rejects extra output before or after the version line.
        Assert.Equal($"Lompat {Repository.Version}{Environment.NewLine}", stdout.Result);
    }

    [Fact]
    public async Task Every_reply_of_the_service_carries_its_version_and_health_stays_ok()
    {
        await using var app = await LompatService.StartAsync("http://127.0.0.1:0", Path.Combine(temp.Path, "v.db"));
        using var http = new HttpClient { BaseAddress = LompatService.BoundAddress(app) };

        var health = await http.GetAsync("/health");
        Assert.Equal("ok", await health.Content.ReadAsStringAsync());

        // These requests take different routes through the service: an unknown operation, an
        // unknown page, the front page and a language name with encoded slashes. The header is
        // required whatever the status code.
        using var refused = await http.PostAsync("/api.php?p=no_such_operation", new FormUrlEncodedContent([]));
        using var missing = await http.GetAsync("/no/such/page");
        using var page = await http.GetAsync("/");
        using var bogusLanguage = await http.GetAsync("/lang/..%2F..%2Fetc%2Fpasswd");
        foreach (var reply in new[] { health, refused, missing, page, bogusLanguage })
        {
            Assert.True(reply.Headers.TryGetValues(LompatService.VersionHeader, out var values), $"{reply.RequestMessage!.RequestUri} ({(int)reply.StatusCode}) has no version header");
            // A header sent twice with the same version would fail here too.
            Assert.Equal(Repository.Version, Assert.Single(values));
        }

        health.Dispose();
    }
}
