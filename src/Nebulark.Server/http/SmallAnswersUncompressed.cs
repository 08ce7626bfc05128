using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.ResponseCompression;
using Microsoft.Extensions.Options;

namespace Nebulark.Server.Http;

/// <summary>
/// Compresses an answer only when its length is unknown (a streamed one) or at least
/// <see cref="minimumBytes"/>: below that gzip saves no packet and costs more than the answer itself.
/// </summary>
public sealed class SmallAnswersUncompressed(IServiceProvider services, IOptions<ResponseCompressionOptions> options)
    : ResponseCompressionProvider(services, options)
{
    /// <summary>About one packet's worth of payload.</summary>
    public const int minimumBytes = 1024;

    public override bool ShouldCompressResponse(HttpContext context) =>
        context.Response.ContentLength is not (< minimumBytes) && base.ShouldCompressResponse(context);
}
