namespace Framework.SaveManagement;

internal enum DecodeFailure
{
    None,
    Nothing,
    HashMismatch,
    Error,
}

/// <summary>The outcome of reading one candidate text as an envelope: the envelope, or why it was refused.</summary>
internal readonly record struct DecodeAttempt(SaveInfo? Info, DecodeFailure Kind, string Text, string? Computed,
    string? Stored, Exception? Error)
{
    public static DecodeAttempt Success(SaveInfo info) => new(info, DecodeFailure.None, string.Empty, null, null, null);

    public static DecodeAttempt Nothing(string text) => new(null, DecodeFailure.Nothing, text, null, null, null);

    public static DecodeAttempt Mismatch(string text, string computed, string? stored) =>
        new(null, DecodeFailure.HashMismatch, text, computed, stored, null);

    public static DecodeAttempt Failed(string text, Exception error) => new(null, DecodeFailure.Error, text, null, null, error);
}
