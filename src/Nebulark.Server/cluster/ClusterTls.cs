using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Orleans.Connections.Security;
using Orleans.Hosting;

namespace Nebulark.Server.Cluster;

/// <summary>
/// Mutual TLS between the nodes, over the one certificate every node of the cluster holds: a
/// connection goes through only when the other side shows that very certificate (compared by its
/// SHA-256 thumbprint), in both directions. It is the cluster's own, usually self-signed, so no
/// authority's chain is asked for; holding its private key is what admits a node.
/// </summary>
internal static class ClusterTls
{
    /// <exception cref="ArgumentException">The file cannot be read as a certificate with its private key.</exception>
    public static X509Certificate2 Load(ClusterSettings settings)
    {
        X509Certificate2 certificate;
        try
        {
            certificate = X509CertificateLoader.LoadPkcs12FromFile(settings.certificatePath,
                settings.certificatePassword.Length > 0 ? settings.certificatePassword : null);
        }
        catch (Exception e) when (e is CryptographicException or IOException or UnauthorizedAccessException)
        {
            throw new ArgumentException(
                $"the cluster certificate {settings.certificatePath} cannot be read (a .pfx file and its password): {e.Message}");
        }
        if (!certificate.HasPrivateKey)
            throw new ArgumentException($"the cluster certificate {settings.certificatePath} holds no private key");
        return certificate;
    }

    public static ISiloBuilder UseClusterTls(this ISiloBuilder silo, X509Certificate2 certificate)
    {
        byte[] thumbprint = certificate.GetCertHash(HashAlgorithmName.SHA256);
        return silo.UseTls(certificate, tls =>
        {
            tls.RemoteCertificateMode = RemoteCertificateMode.RequireCertificate;
            tls.ClientCertificateMode = RemoteCertificateMode.RequireCertificate;
            tls.RemoteCertificateValidation = (remote, _, _) =>
                remote != null && CryptographicOperations.FixedTimeEquals(remote.GetCertHash(HashAlgorithmName.SHA256), thumbprint);
        });
    }
}
