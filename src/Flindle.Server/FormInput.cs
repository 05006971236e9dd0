using System.Buffers;
using System.Globalization;
using System.Text;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Extensions.Primitives;
using Microsoft.Net.Http.Headers;

namespace Flindle.Server;

/// <summary>A request that cannot be served as sent, with the status and short text to answer.</summary>
internal sealed class RejectException(int status, string message) : Exception(message)
{
    public int Status { get; } = status;
}

/// <summary>Reads and checks url-encoded form posts. Every failure is a <see cref="RejectException"/>
/// whose text names the field but never echoes what was sent.</summary>
internal sealed class FormInput
{
    readonly Dictionary<string, StringValues> fields;

    /// <summary>C0 controls, DEL and C1 controls.</summary>
    static readonly SearchValues<char> Unprintable = SearchValues.Create(
        string.Concat(Enumerable.Range(0, 0xA0).Where(c => char.IsControl((char)c)).Select(c => (char)c)));

    FormInput(Dictionary<string, StringValues> fields) => this.fields = fields;

    public static async Task<FormInput> ReadAsync(HttpRequest request, CancellationToken ct)
    {
        if (!MediaTypeHeaderValue.TryParse(request.ContentType, out var type)
            || !type.MediaType.Equals("application/x-www-form-urlencoded", StringComparison.OrdinalIgnoreCase))
            throw new RejectException(StatusCodes.Status415UnsupportedMediaType, "Expected an application/x-www-form-urlencoded form.");
        if (type.Charset.HasValue && !type.Charset.Equals("utf-8", StringComparison.OrdinalIgnoreCase))
            throw new RejectException(StatusCodes.Status415UnsupportedMediaType, "Expected a UTF-8 form.");
        if (request.ContentLength > Limits.MaxBodyBytes)
            throw TooLarge();

        var reader = new FormPipeReader(request.BodyReader, Encoding.UTF8)
        {
            ValueCountLimit = Limits.MaxFormFields,
            KeyLengthLimit = Limits.MaxFieldNameChars,
            ValueLengthLimit = Limits.MaxBodyBytes,
        };
        try
        {
            return new FormInput(await reader.ReadFormAsync(ct).ConfigureAwait(false));
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            throw TooLarge();
        }
        catch (BadHttpRequestException)
        {
            throw new RejectException(StatusCodes.Status400BadRequest, "Unreadable request body.");
        }
        catch (InvalidDataException e) when (e.InnerException is InvalidOperationException)
        {
            // The decoder refuses an escaped NUL before any field is known.
            throw new RejectException(StatusCodes.Status400BadRequest, "A field holds a control character (such as NUL, ESC or DEL).");
        }
        catch (InvalidDataException)
        {
            throw new RejectException(StatusCodes.Status400BadRequest, "Malformed form: too many or too long fields.");
        }
    }

    static RejectException TooLarge() =>
        new(StatusCodes.Status413PayloadTooLarge, $"Request body too large (at most {Limits.MaxBodyBytes} bytes).");

    /// <summary>The field's single value, of at least <paramref name="minChars"/> and at most <paramref name="maxChars"/> characters.</summary>
    public string Text(string name, int maxChars, int minChars = 0)
    {
        if (!fields.TryGetValue(name, out var values) || values.Count == 0)
            throw new RejectException(StatusCodes.Status400BadRequest, $"Missing field '{name}'.");
        if (values.Count > 1)
            throw new RejectException(StatusCodes.Status400BadRequest, $"Field '{name}' given more than once.");
        var value = values[0] ?? "";
        if (value.Length > maxChars)
            throw new RejectException(StatusCodes.Status400BadRequest, $"Field '{name}' too long (at most {maxChars} characters).");
        if (value.Length < minChars)
            throw new RejectException(StatusCodes.Status400BadRequest, $"Field '{name}' is empty.");
        // Stored texts end up in logs, terminals and pages: nothing in them may steer those.
        if (value.AsSpan().IndexOfAny(Unprintable) >= 0)
            throw new RejectException(StatusCodes.Status400BadRequest, $"Field '{name}' holds a control character (such as NUL, ESC or DEL).");
        // The decoder turns bytes that are not UTF-8 into U+FFFD; keep no such mangled text.
        if (value.Contains('\uFFFD'))
            throw new RejectException(StatusCodes.Status400BadRequest, $"Field '{name}' is not valid UTF-8.");
        return value;
    }

    /// <summary>Like <see cref="Text"/>, but an absent field reads as empty.</summary>
    public string OptionalText(string name, int maxChars) => fields.ContainsKey(name) ? Text(name, maxChars) : "";

    /// <summary>The field's value, which must be one of <paramref name="allowed"/>.</summary>
    public string OneOf(string name, params string[] allowed)
    {
        var value = Text(name, Limits.MaxFieldNameChars);
        if (!allowed.Contains(value, StringComparer.Ordinal))
            throw new RejectException(StatusCodes.Status400BadRequest, $"Field '{name}' must be one of {string.Join(", ", allowed)}.");
        return value;
    }

    /// <summary>The field's value, which must match <paramref name="form"/>; <paramref name="what"/> names that form.</summary>
    public string Matching(string name, System.Text.RegularExpressions.Regex form, string what)
    {
        var value = Text(name, Limits.MaxIdChars);
        if (!form.IsMatch(value))
            throw new RejectException(StatusCodes.Status400BadRequest, $"Field '{name}' is not {what}.");
        return value;
    }

    /// <summary>The field as a 32-bit signed integer in plain decimal, as the game writes them.</summary>
    public int Int(string name)
    {
        var text = Text(name, 20);
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v))
            throw new RejectException(StatusCodes.Status400BadRequest, $"Field '{name}' must be a 32-bit whole number.");
        return v;
    }
}
