/*
 * Checks the certificate that GatewayCertificate keeps in a folder: the first call makes it, a
 * later call loads the same one, and an unreadable file is replaced.
 */
using System.Security.Cryptography.X509Certificates;

namespace Ostrand.Gateway.Tests;

public sealed class GatewayCertificateTests : IDisposable
{
    readonly string folder = Path.Combine(Path.GetTempPath(), "ostrand-cert-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public void The_local_certificate_is_made_once_for_localhost_with_its_key_readable_by_its_owner_only()
    {
        using var made = GatewayCertificate.LoadOrMakeLocal(folder);
        var path = Path.Combine(folder, GatewayCertificate.LocalFile);
        Assert.True(made.HasPrivateKey);
        Assert.True(made.MatchesHostname("localhost"));
        // Unix file modes are not supported on Windows, where these calls throw.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
            Assert.Equal(UnixFileMode.None, File.GetUnixFileMode(folder) & (UnixFileMode.GroupRead | UnixFileMode.OtherRead));
        }

        using var again = GatewayCertificate.LoadOrMakeLocal(folder);
        // Equal fingerprints show that the second call loaded the stored certificate; a new one
        // would differ. The 64 characters are a SHA-256 hash of 32 bytes in hex.
        Assert.Equal(GatewayCertificate.Fingerprint(made), GatewayCertificate.Fingerprint(again));
        Assert.Equal(64, GatewayCertificate.Fingerprint(made).Length);
    }

    [Fact]
    public void A_torn_certificate_file_is_replaced_by_a_new_certificate()
    {
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, GatewayCertificate.LocalFile), [1, 2, 3]);
        using var made = GatewayCertificate.LoadOrMakeLocal(folder);
        Assert.True(made.HasPrivateKey);
        // Loads the file from disk, since a certificate replaced only in memory would pass the
        // check above.
        Assert.NotNull(X509CertificateLoader.LoadPkcs12FromFile(Path.Combine(folder, GatewayCertificate.LocalFile), null));
    }

    public void Dispose()
    {
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }
}
