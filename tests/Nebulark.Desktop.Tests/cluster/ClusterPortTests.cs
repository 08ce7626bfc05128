using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Nebulark.Server.Cluster;
using Nebulark.Server.Matches;
using Orleans;
using Orleans.Configuration;
using Orleans.Hosting;
using StackExchange.Redis;

namespace Nebulark.Desktop.Tests.Cluster;

/// <summary>
/// What an outsider on the network reaches of a node: an Orleans client that knows the cluster id
/// and Redis, calling a match grain as another player would, and a node that lacks the cluster's
/// certificate trying to join. Real node processes throughout.
/// </summary>
public sealed class ClusterPortTests : IDisposable
{
    readonly string _folder = Path.Combine(Path.GetTempPath(), "nebulark-ports-" + Guid.NewGuid().ToString("N"));

    public ClusterPortTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { /* a file still held by a closing process; the temp folder keeps it */ }
    }

    public enum Gateway { Default, Opened, OpenedWithCertificate }

    [Theory]
    [InlineData(Gateway.Default, false)]
    [InlineData(Gateway.OpenedWithCertificate, false)]
    // The operator opened the gateway without a certificate: the outside call goes through, which is
    // what the two cases above keep out.
    [InlineData(Gateway.Opened, true)]
    public async Task An_outside_cluster_client_calls_a_match_only_through_a_gateway_the_operator_opened_without_a_certificate(Gateway gateway, bool reached)
    {
        using var services = new ClusterServices();
        int gatewayPort = StandaloneServer.FreeLoopbackPort();
        string[] args = gateway switch
        {
            Gateway.Opened => ["--gateway-port", gatewayPort.ToString()],
            Gateway.OpenedWithCertificate => ["--gateway-port", gatewayPort.ToString(), "--cluster-certificate", WriteCertificate("cluster.pfx")],
            _ => [],
        };
        using var node = new ClusterNodeProcess(_folder, services.connectionString, services.redis, services.clusterId, args);
        Assert.True(node.WaitReady(), "the node never became ready:\n" + node.output);

        PollResult? answer = await TryOutsidePoll(services.redis, services.clusterId);

        Assert.True(reached == (answer != null), $"the outside poll {(answer != null ? "was answered " + answer.status : "was refused")}\n{node.output}");
        if (gateway == Gateway.Default)
            Assert.Contains("gateway none", node.output);
    }

    [Fact]
    public void With_a_cluster_certificate_a_node_that_lacks_it_never_joins_while_one_that_holds_it_does()
    {
        using var services = new ClusterServices();
        string certificate = WriteCertificate("cluster.pfx");
        string otherCertificate = WriteCertificate("other.pfx");
        using var first = new ClusterNodeProcess(_folder, services.connectionString, services.redis, services.clusterId, "--cluster-certificate", certificate);
        Assert.True(first.WaitReady(), "the first node never became ready:\n" + first.output);

        using (var plain = new ClusterNodeProcess(_folder, services.connectionString, services.redis, services.clusterId))
            Assert.False(plain.WaitReady(30), "a node without any certificate joined:\n" + plain.output);
        using (var stranger = new ClusterNodeProcess(_folder, services.connectionString, services.redis, services.clusterId, "--cluster-certificate", otherCertificate))
            Assert.False(stranger.WaitReady(30), "a node with another certificate joined:\n" + stranger.output);
        using var member = new ClusterNodeProcess(_folder, services.connectionString, services.redis, services.clusterId, "--cluster-certificate", certificate);
        Assert.True(member.WaitReady(), "a node with the cluster's certificate never joined:\n" + member.output + "\nfirst node:\n" + first.output);
    }

    /// <summary>
    /// Connects as an Orleans client and polls a match for a uid it holds no token of; the answer, or
    /// null when the connection or the call is refused. Bounded at 30 s.
    /// </summary>
    static async Task<PollResult?> TryOutsidePoll(string redis, string clusterId)
    {
        using IHost client = Host.CreateDefaultBuilder()
            .UseOrleansClient(orleans =>
            {
                orleans.UseRedisClustering(options => options.ConfigurationOptions = ConfigurationOptions.Parse(redis));
                orleans.Configure<ClusterOptions>(ids =>
                {
                    ids.ClusterId = clusterId;
                    ids.ServiceId = Nebulark.Server.Cluster.ClusterNode.serviceId;
                });
                orleans.Configure<GatewayOptions>(gateways => gateways.GatewayListRefreshPeriod = TimeSpan.FromSeconds(1));
                orleans.Configure<ClientMessagingOptions>(messaging => messaging.ResponseTimeout = TimeSpan.FromSeconds(10));
            })
            .Build();
        using var bound = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        try
        {
            await client.StartAsync(bound.Token);
            IMatchGrain match = client.Services.GetRequiredService<IClusterClient>().GetGrain<IMatchGrain>("m" + Guid.NewGuid().ToString("N")[..12]);
            return await match.Poll("someone-else", 0, null, null).WaitAsync(bound.Token);
        }
        catch (Exception)
        {
            // However it is refused (no gateway, a failed handshake, a timeout): the Opened case, which
            // must be answered, shows that the call itself is sound.
            return null;
        }
        finally
        {
            try { await client.StopAsync(CancellationToken.None); }
            catch (Exception) { /* never connected */ }
        }
    }

    /// <summary>A fresh self-signed certificate with its key, as a password-less .pfx in the test's folder.</summary>
    string WriteCertificate(string fileName)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=nebulark-cluster", key, HashAlgorithmName.SHA256);
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension(
            [new Oid("1.3.6.1.5.5.7.3.1"), new Oid("1.3.6.1.5.5.7.3.2")], critical: false));
        using X509Certificate2 certificate = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(30));
        string path = Path.Combine(_folder, fileName);
        File.WriteAllBytes(path, certificate.Export(X509ContentType.Pfx));
        return path;
    }
}
