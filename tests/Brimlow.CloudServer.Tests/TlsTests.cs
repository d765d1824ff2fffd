/*
 * Checks transport protection from both ends. The first test gives the service a self-signed
 * certificate through its settings and sends a backup up and down with the game's client, then
 * shows that a client without the special trust is refused. The second makes a session over
 * loopback, reopens the same state folder with a client aimed at a plain HTTP address elsewhere,
 * and shows that calls fail before the handler sees them. Each test works in its own temporary
 * folder and removes it at the end.
 */
using System.Net;
using System.Net.Security;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Brimlow.Cloud;

namespace Brimlow.CloudServer.Tests;

/// <summary>The service over HTTPS with a certificate from its settings, and the game's client that
/// sends passwords and backups only over HTTPS or to this computer.</summary>
public sealed class TlsTests
{
    /// <summary>A handler that fails any request it is given: nothing may reach the network.</summary>
    private sealed class NoNetwork : HttpMessageHandler
    {
        /// <summary>
        /// A field, not a property, because Interlocked.Increment needs a reference to it.
        /// </summary>
        public int Calls;

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
        {
            // Counted before the throw, so an attempt shows up even if the client turns the
            // exception into an error of its own.
            Interlocked.Increment(ref Calls);
            throw new HttpRequestException("this test sends nothing");
        }
    }

    private static X509Certificate2 SelfSigned()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=brimlow-cloud-test", key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        // The names cover the loopback address the test connects to, so the plain client below is
        // refused for an untrusted issuer and not for a wrong name.
        names.AddIpAddress(IPAddress.Loopback);
        names.AddDnsName("localhost");
        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        var now = DateTimeOffset.UtcNow;
        return request.CreateSelfSigned(now.AddDays(-1), now.AddDays(7));
    }

    [Fact]
    public async Task The_service_listens_with_https_from_its_settings_and_the_game_backs_up_over_it()
    {
        var folder = Path.Combine(Path.GetTempPath(), "brimlow-tls-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            using var cert = SelfSigned();
            var pfx = Path.Combine(folder, "service.pfx");
            const string password = "test-certificate-password";
            // The file has to exist before the service starts, since Kestrel loads the certificate
            // when it sets up the endpoint. The export carries the private key, which the server
            // needs for the handshake.
            await File.WriteAllBytesAsync(pfx, cert.Export(X509ContentType.Pfx, password));
            // Kestrel's configured endpoints take the place of the urls setting that StartAsync
            // passes, so the address read back is the HTTPS one; the scheme check below confirms
            // it.
            await using var s = await TestServer.StartAsync(new Dictionary<string, string>
            {
                ["Kestrel:Endpoints:Https:Url"] = "https://127.0.0.1:0",
                ["Kestrel:Endpoints:Https:Certificate:Path"] = pfx,
                ["Kestrel:Endpoints:Https:Certificate:Password"] = password,
            });
            Assert.Equal("https", s.Address.Scheme);
            var settings = new CloudSettings(s.Address, TestServer.ClientId);

            // The test trusts exactly its own certificate, through the handler the client accepts.
            var expected = cert.GetCertHashString(HashAlgorithmName.SHA256);
            // The callback ignores the reported policy errors and decides by the SHA-256 hash
            // alone, so any other certificate is still turned down.
            var trusting = new SocketsHttpHandler
            {
                SslOptions = new SslClientAuthenticationOptions
                {
                    RemoteCertificateValidationCallback = (_, presented, _, _) =>
                        presented is not null && presented.GetCertHashString(HashAlgorithmName.SHA256) == expected,
                },
            };
            using var client = new CloudClient(settings, Path.Combine(folder, "state"), Path.Combine(folder, "cache"), trusting);
            var login = TestServer.NewLogin("tls");
            await client.Accounts.CreateAccountAsync(login, "Over TLS", null, "password-123");
            // The inner call runs first: the password gives a server auth code, which the outer
            // call turns into a signed-in user.
            var user = await client.Auth.SignInWithServerAuthCodeAsync(await client.Accounts.SignInAsync(login, "password-123"));
            var archive = Path.Combine(folder, "backup.zip");
            var bytes = TestServer.Zip("saved over https", 50_000);
            await File.WriteAllBytesAsync(archive, bytes);
            var stored = await client.Files.UploadAsync(CloudClient.BackupPath(user.UserId), archive);
            // The size is compared with the whole archive, headers included; the download further
            // down then compares every byte.
            Assert.Equal(bytes.Length, stored.Size);
            var back = Path.Combine(folder, "restored.zip");
            await client.Files.DownloadAsync(CloudClient.BackupPath(user.UserId), back);
            Assert.Equal(bytes, await File.ReadAllBytesAsync(back));

            // Without that, the certificate is not trusted and nothing is signed in.
            using var plain = new CloudClient(settings, Path.Combine(folder, "state2"), Path.Combine(folder, "cache2"));
            // Address, login and password are as before and the service is still running, so only
            // the missing trust can cause this failure. The client reports it as Offline.
            var refused = await Assert.ThrowsAsync<CloudException>(() => plain.Accounts.SignInAsync(login, "password-123"));
            Assert.Equal(CloudException.Offline, refused.Code);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task The_game_sends_no_password_or_backup_to_a_plain_http_address_elsewhere()
    {
        await using var s = await TestServer.StartAsync();
        var folder = Path.Combine(Path.GetTempPath(), "brimlow-plain-" + Guid.NewGuid().ToString("N"));
        try
        {
            // A session made on this computer, then the same player pointed at an http:// address elsewhere.
            var state = Path.Combine(folder, "state");
            var login = TestServer.NewLogin("plain");
            string userId;
            // Closed before the second client opens the same state folder, so the saved session is
            // complete on disk.
            using (var local = new CloudClient(new CloudSettings(s.Address, TestServer.ClientId), state, Path.Combine(folder, "cache")))
            {
                await local.Accounts.CreateAccountAsync(login, "Plain", null, "password-123");
                userId = (await local.Auth.SignInWithServerAuthCodeAsync(await local.Accounts.SignInAsync(login, "password-123"))).UserId;
            }
            var archive = Path.Combine(folder, "backup.zip");
            // The test never creates the folder itself; this write relies on the first client
            // having made its own folders inside it. That is also why the clean-up checks that the
            // folder exists.
            await File.WriteAllBytesAsync(archive, TestServer.Zip("not for the network"));

            var network = new NoNetwork();
            using var remote = new CloudClient(new CloudSettings(new Uri("http://cloud.example.test:5080/"), TestServer.ClientId),
                state, Path.Combine(folder, "cache"), network);
            // Shows that the session was read back from the state folder, so the refused upload is
            // not simply a case of nobody being signed in.
            Assert.NotNull(remote.Auth.CurrentUser);
            // Kept as functions so that each call starts inside ThrowsAsync, where an exception
            // thrown before the first await is caught too.
            Func<Task>[] calls =
            [
                () => remote.Accounts.SignInAsync(login, "password-123"),
                () => remote.Accounts.CreateAccountAsync(TestServer.NewLogin(), "X", null, "password-123"),
                () => remote.Files.UploadAsync(CloudClient.BackupPath(userId), archive),
            ];
            foreach (var call in calls)
            {
                var e = await Assert.ThrowsAsync<CloudException>(call);
                Assert.Equal(CloudSettings.BadSettings, e.Code);
                // The message has to name the setting to change and the scheme it needs, so a
                // player can act on it.
                Assert.Contains("\"serviceAddress\"", e.Message);
                Assert.Contains("https://", e.Message);
            }
            // Zero calls proves that the refusal comes before sending; a failed attempt would have
            // raised the count.
            Assert.Equal(0, network.Calls);

            // Loopback addresses by name or number are this computer: allowed, as is https anywhere.
            Assert.True(CloudSettings.IsProtected(new Uri("http://localhost:5080/")));
            Assert.True(CloudSettings.IsProtected(new Uri("http://[::1]:5080/")));
            Assert.True(CloudSettings.IsProtected(new Uri("https://cloud.example.test/")));
            // A numeric address gets no exemption as such: over plain HTTP it has to be loopback.
            Assert.False(CloudSettings.IsProtected(new Uri("http://192.0.2.10/")));
        }
        finally
        {
            if (Directory.Exists(folder))
                Directory.Delete(folder, recursive: true);
        }
    }
}
