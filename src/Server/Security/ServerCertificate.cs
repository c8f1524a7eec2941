using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Fivefold.Server;

/// <summary>
/// The server's TLS certificate. An embedded or test server makes a self-signed one for its logical host
/// and "localhost" once and keeps it in its data folder; the game pins exactly that certificate.
/// A standalone server may be given a real certificate instead.
/// </summary>
public static class ServerCertificate
{
    public const string FILE_NAME = "server-cert.pfx";

    /// <summary>Loads the kept self-signed certificate, or makes and keeps a new one when there is none or it is unreadable or expired.</summary>
    public static X509Certificate2 LoadOrCreateSelfSigned(string dataDir, string dnsName, Action<string> log)
    {
        var path = Path.Combine(dataDir, FILE_NAME);
        if (File.Exists(path))
        {
            try
            {
                var kept = X509CertificateLoader.LoadPkcs12FromFile(path, null, X509KeyStorageFlags.Exportable);
                if (kept.NotAfter > DateTime.UtcNow.AddDays(30) && kept.HasPrivateKey && Covers(kept, dnsName))
                {
                    OwnerOnlyFile.Restrict(path);
                    return kept;
                }
                log("server certificate is expiring or for another host name; making a new one");
            }
            catch (CryptographicException)
            {
                var bad = DamagedFiles.MoveAside(path);
                log($"server certificate file could not be read; kept it as {Path.GetFileName(bad)} and made a new one");
            }
        }
        var made = MakeSelfSigned(dnsName);
        OwnerOnlyFile.Write(path, made.Export(X509ContentType.Pkcs12));
        made.Dispose();
        return X509CertificateLoader.LoadPkcs12FromFile(path, null, X509KeyStorageFlags.Exportable);
    }

    /// <summary>Loads an operator's own certificate (PKCS#12 file with an optional password).</summary>
    public static X509Certificate2 LoadFromFile(string path, string? password) =>
        X509CertificateLoader.LoadPkcs12FromFile(path, password, X509KeyStorageFlags.Exportable);

    /// <summary>Hex SHA-256 of the certificate's DER bytes: the value a client pins.</summary>
    public static string Sha256Hex(X509Certificate2 certificate) =>
        Convert.ToHexStringLower(SHA256.HashData(certificate.RawData));

    private static X509Certificate2 MakeSelfSigned(string dnsName)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=" + dnsName, key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        names.AddDnsName(dnsName);
        if (dnsName != "localhost") names.AddDnsName("localhost");
        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.DigitalSignature, true));
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension(
            new OidCollection { new Oid("1.3.6.1.5.5.7.3.1") }, false));
        var now = DateTimeOffset.UtcNow;
        return request.CreateSelfSigned(now.AddDays(-1), now.AddYears(5));
    }

    private static bool Covers(X509Certificate2 certificate, string dnsName) =>
        certificate.MatchesHostname(dnsName, allowWildcards: false, allowCommonName: false);
}
