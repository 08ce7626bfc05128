using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace Nebulark.Server.Http;

/// <summary>
/// Reads a POST's form with a small size bound: every exchange's form is a few short fields, so a
/// larger body is refused (413) before it is buffered.
/// </summary>
public static class FormReader
{
    /// <returns>The form, or the error response to send instead.</returns>
    public static async Task<(IFormCollection? form, IResult? error)> ReadAsync(HttpContext context, int maxBytes)
    {
        HttpRequest request = context.Request;
        if (!request.HasFormContentType)
            return (null, ApiResults.Error(StatusCodes.Status415UnsupportedMediaType, ErrorCodes.notAForm, "the body must be a URL-encoded form"));
        if (request.ContentLength > maxBytes)
            return (null, TooLarge(maxBytes));

        IHttpMaxRequestBodySizeFeature? sizeFeature = context.Features.Get<IHttpMaxRequestBodySizeFeature>();
        if (sizeFeature is { IsReadOnly: false })
            sizeFeature.MaxRequestBodySize = maxBytes;

        try
        {
            IFormCollection form = await request.ReadFormAsync(Options(maxBytes), context.RequestAborted);
            return (form, null);
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            return (null, TooLarge(maxBytes));
        }
        catch (BadHttpRequestException)
        {
            return (null, ApiResults.BadForm("the form could not be read"));
        }
        catch (IOException)
        {
            // A multipart body that ends before its closing boundary.
            return (null, ApiResults.BadForm("the form ends before it is complete"));
        }
        catch (InvalidDataException e) when (IsOverLimit(e))
        {
            // The form reader's own limits: too many fields, a key or value too long.
            return (null, ApiResults.Error(StatusCodes.Status413PayloadTooLarge, ErrorCodes.formTooLarge, "the form has too many or too long fields"));
        }
        catch (InvalidDataException)
        {
            // A NUL or another character a form may not hold, or a broken multipart body: the form is bad, not big.
            return (null, ApiResults.BadForm("the form holds characters or parts it may not"));
        }
    }

    // The reader says which limit in its message only ("Form value count limit 16 exceeded.").
    private static bool IsOverLimit(InvalidDataException e) =>
        e.Message.Contains("limit", StringComparison.OrdinalIgnoreCase) && e.Message.Contains("exceeded", StringComparison.OrdinalIgnoreCase);

    /// <summary>The field's text, or null when the form lacks it.</summary>
    public static string? Field(IFormCollection form, string name) =>
        form.TryGetValue(name, out Microsoft.Extensions.Primitives.StringValues values) && values.Count == 1 ? values[0] : null;

    // One server has one bound, so the options are made once rather than for every request.
    private static FormOptions? _lastOptions;

    private static FormOptions Options(int maxBytes)
    {
        FormOptions? last = _lastOptions;
        if (last?.ValueLengthLimit == maxBytes)
            return last;
        return _lastOptions = new FormOptions
        {
            ValueCountLimit = 16,
            KeyLengthLimit = 64,
            ValueLengthLimit = maxBytes,
            MultipartBodyLengthLimit = maxBytes,
        };
    }

    private static IResult TooLarge(int maxBytes) =>
        ApiResults.Error(StatusCodes.Status413PayloadTooLarge, ErrorCodes.formTooLarge, $"the form is larger than {maxBytes} bytes");
}
