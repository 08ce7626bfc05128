/*
 * Passes a database outage through the Orleans serializer and back, as when a grain call fails on
 * another node, and checks that the receiving side still recognizes it.
 */
using Microsoft.Extensions.DependencyInjection;
using Nebulark.Server.Storage;
using Orleans.Serialization;

namespace Nebulark.Server.Tests.Cluster;

public sealed class DatabaseUnavailableSerializationTests
{
    [Fact]
    public void A_grain_on_another_node_reports_the_outage_as_one_the_calling_node_answers_503()
    {
        using ServiceProvider services = new ServiceCollection()
            .AddSerializer(serializer => serializer.AddAssembly(typeof(DatabaseUnavailableException).Assembly))
            .BuildServiceProvider();
        var serializer = services.GetRequiredService<Serializer>();
        Exception thrown = DatabaseUnavailableException.From(new TimeoutException("no answer from 10.0.0.5:5432"));

        // As a grain call's failure travels between nodes: as an exception of whatever type.
        Exception? arrived = serializer.Deserialize<Exception>(serializer.SerializeToArray(thrown));

        // IsType wants this exact type, so a general exception that merely carries the same
        // message would fail the test.
        Assert.IsType<DatabaseUnavailableException>(arrived);
        Assert.True(DatabaseOutage.Is(arrived));
        // The message must survive too, since a restored exception could have the right type and
        // lose its text.
        Assert.Equal(thrown.Message, arrived.Message);
    }
}
