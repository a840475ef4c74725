using System.Text;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.AspNetCore.Http;

namespace LocalCloud.Input;

/// <summary>A form-encoded body (already capped in size by its reader) with a bounded number of fields.</summary>
internal static class FormInput
{
    public const int MaxFields = 64;
    public const string Refusal = "Invalid form: too many fields or a malformed field.";

    /// <summary>The fields (a missing one reads as empty), or null when there are more than <see cref="MaxFields"/>.</summary>
    public static FormCollection? Parse(byte[] body)
    {
        // Invalid UTF-8 decodes to replacement characters, which no token or grant type matches.
        var text = Encoding.UTF8.GetString(body);
        var reader = new FormReader(text) { ValueCountLimit = MaxFields, KeyLengthLimit = body.Length + 1, ValueLengthLimit = body.Length + 1 };
        try
        {
            return new FormCollection(reader.ReadForm());
        }
        catch (InvalidDataException)
        {
            return null;
        }
    }
}
