using Microsoft.Extensions.Options;

namespace Nebulark.Server.Hosting;

/// <summary>
/// Hands out the one settings object the server was started with (bound from the configuration by the
/// standalone program, filled in code by an embedding one) instead of binding a new one, so that every
/// reader sees the same settings; the registered validators still run over it.
/// </summary>
internal sealed class GivenOptionsFactory : OptionsFactory<GameServerOptions>
{
    private readonly GameServerOptions _given;

    public GivenOptionsFactory(GameServerOptions given, IEnumerable<IConfigureOptions<GameServerOptions>> setups,
        IEnumerable<IPostConfigureOptions<GameServerOptions>> postConfigures, IEnumerable<IValidateOptions<GameServerOptions>> validations)
        : base(setups, postConfigures, validations)
    {
        _given = given;
    }

    protected override GameServerOptions CreateInstance(string name) => _given;
}
