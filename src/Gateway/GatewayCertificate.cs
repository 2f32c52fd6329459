using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Ostrand.Gateway;

/// <summary>
/// The secure front's certificate: a PFX from the settings, or the gateway's own self-signed
/// certificate for localhost, made at the first start in the gateway's folder and kept there,
/// readable by its owner only (the file holds the private key).
/// </summary>
public static class GatewayCertificate
{
    public const string LocalFile = "localhost.pfx";
    const UnixFileMode OwnerFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    const UnixFileMode OwnerFolder = OwnerFile | UnixFileMode.UserExecute;

    public static X509Certificate2 Load(GatewaySettings settings)
    {
        if (settings.CertificatePath != null)
            return X509CertificateLoader.LoadPkcs12FromFile(settings.CertificatePath,
                Environment.GetEnvironmentVariable(GatewaySettings.CertificatePasswordVariable));
        return LoadOrMakeLocal(settings.Folder);
    }

    /// <summary>The local certificate of this folder, made when missing or unreadable.</summary>
    public static X509Certificate2 LoadOrMakeLocal(string folder)
    {
        var path = Path.Combine(folder, LocalFile);
        if (File.Exists(path))
        {
            try
            {
                var existing = X509CertificateLoader.LoadPkcs12FromFile(path, null);
                if (existing.HasPrivateKey && existing.NotAfter > DateTime.UtcNow.AddDays(1))
                {
                    if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, OwnerFile);
                    return existing;
                }
                existing.Dispose();
            }
            catch (CryptographicException) { } // a torn or foreign file: make a new one
        }

        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(folder);
        else
        {
            Directory.CreateDirectory(folder, OwnerFolder);
            File.SetUnixFileMode(folder, OwnerFolder);
        }
        var made = MakeLocal();
        var bytes = made.Export(X509ContentType.Pkcs12);
        var temp = path + ".tmp";
        using (var file = OperatingSystem.IsWindows()
                   ? new FileStream(temp, FileMode.Create, FileAccess.Write)
                   : new FileStream(temp, new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, UnixCreateMode = OwnerFile }))
        {
            file.Write(bytes);
            file.Flush(flushToDisk: true);
        }
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(temp, OwnerFile);
        File.Move(temp, path, overwrite: true);
        made.Dispose();
        return X509CertificateLoader.LoadPkcs12(bytes, null);
    }

    /// <summary>A self-signed server certificate for "localhost" and the loopback addresses, for ten years.</summary>
    public static X509Certificate2 MakeLocal()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=localhost", key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        names.AddDnsName("localhost");
        names.AddIpAddress(System.Net.IPAddress.Loopback);
        names.AddIpAddress(System.Net.IPAddress.IPv6Loopback);
        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.DigitalSignature, true));
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        var now = DateTimeOffset.UtcNow;
        return request.CreateSelfSigned(now.AddMinutes(-5), now.AddYears(10));
    }

    /// <summary>The SHA-256 fingerprint of a certificate as upper-case hex, as the client pins it.</summary>
    public static string Fingerprint(X509Certificate certificate)
        => Convert.ToHexString(certificate.GetCertHash(HashAlgorithmName.SHA256));
}
