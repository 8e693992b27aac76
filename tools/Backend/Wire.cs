/*
 * Turns request bodies into dictionaries and lists of plain values, and reply values into
 * MessagePack or JSON results. MessagePack is the pivot: JsonMap converts JSON text to it and
 * hands the bytes to Map, and JsonOf goes the opposite way, so handlers work with one map form for
 * both formats. A handler calls Map or JsonMap first and then the field readers on the result.
 * Those readers share one rule: a missing key and a null value both count as absent, while a value
 * of the wrong type throws a RefusedException with status 400.
 */
using System.Text;
using System.Text.Json;
using Framework.Online.MessagePack;
using MessagePack;
using Microsoft.AspNetCore.Http;

namespace Tessaro.Backend;

/// <summary>A refused request: answered with its status and a short text; the server goes on serving.</summary>
public sealed class RefusedException : Exception
{
    public RefusedException(int status, string message)
        : base(message) => Status = status;

    /// <summary>
    /// Bad sets 400 for malformed input; the key ring read uses 403 for a missing proof or another
    /// player's entries.
    /// </summary>
    public int Status { get; }
}

/// <summary>Reading requests and writing replies in the protocol's forms, with the framework's codec.</summary>
public static class Wire
{
    public const string MessagePackType = "application/x-msgpack";
    public const string JsonType = "application/json";

    /// <summary>
    /// Shared by reading and writing, so Decode reads stored bytes with the same codec that Encode
    /// wrote them with.
    /// </summary>
    private static readonly MessagePackHelper Codec = new();

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write "?? throw Bad(...)"
    /// inside an expression.
    /// </summary>
    public static RefusedException Bad(string message) => new(400, message);

    /// <summary>The request body decoded as a MessagePack map with string keys.</summary>
    public static Dictionary<string, object?> Map(byte[] body)
    {
        if (body.Length == 0)
        {
            throw Bad("empty body");
        }

        object? value;
        try
        {
            // Only the exception types listed in the filter become a 400; others pass through
            // unchanged.
            value = Codec.Deserialize<object?>(body);
        }
        catch (Exception e) when (e is MessagePackSerializationException or InvalidOperationException or OverflowException or ArgumentException or FormatException)
        {
            throw Bad("malformed MessagePack: " + Short(e));
        }

        // Well-formed MessagePack can still be an array, a number or nil, and the cast turns those
        // into null and so into a refusal.
        return value as Dictionary<string, object?> ?? throw Bad("the body is not a map with string keys");
    }

    /// <summary>The request body as a JSON object, converted to the same map form.</summary>
    public static Dictionary<string, object?> JsonMap(byte[] body)
    {
        byte[] messagePack;
        try
        {
            messagePack = MessagePackJson.FromJson(Encoding.UTF8.GetString(body));
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or OverflowException or ArgumentException or FormatException or MessagePackSerializationException)
        {
            throw Bad("malformed JSON: " + Short(e));
        }

        // A JSON array converts without error and is refused only here, by Map's own check.
        return Map(messagePack);
    }

    /// <summary>
    /// The limit counts UTF-16 units and is inclusive: by default 1024 pass and 1025 are refused.
    /// An empty string is returned as it is, not as null.
    /// </summary>
    public static string? Str(Dictionary<string, object?> map, string key, int maxLength = 1024)
    {
        if (!map.TryGetValue(key, out object? value) || value is null)
        {
            return null;
        }

        if (value is not string text)
        {
            throw Bad("'" + key + "' must be a string");
        }

        return text.Length > maxLength ? throw Bad("'" + key + "' is longer than " + maxLength) : text;
    }

    /// <summary>
    /// Absent, null and empty all end in "is missing", but a string of spaces passes. Wrong type
    /// and excess length keep the messages of Str.
    /// </summary>
    public static string RequiredStr(Dictionary<string, object?> map, string key, int maxLength = 1024) =>
        Str(map, key, maxLength) is { Length: > 0 } text ? text : throw Bad("'" + key + "' is missing");

    public static long? Long(Dictionary<string, object?> map, string key)
    {
        if (!map.TryGetValue(key, out object? value) || value is null)
        {
            return null;
        }

        // The pattern matches a boxed long exactly and converts nothing, so a double or the text
        // "5" is refused.
        return value is long number ? number : throw Bad("'" + key + "' must be an integer");
    }

    /// <summary>An integer that must fit 32 bits (the protocol's int32 fields); 400 otherwise.</summary>
    public static long? Int32(Dictionary<string, object?> map, string key) =>
        Long(map, key) is long number
            ? number is >= int.MinValue and <= int.MaxValue ? number : throw Bad("'" + key + "' is outside the 32-bit range")
            : null;

    /// <summary>The sum of a stored value and a change; 400 when it would leave the 64-bit range (nothing is stored then).</summary>
    public static long Add(long stored, long change, string what)
    {
        try
        {
            // Without checked, long.MaxValue + 1 would wrap to long.MinValue instead of raising
            // the exception caught below.
            return checked(stored + change);
        }
        catch (OverflowException)
        {
            throw Bad(what + " would leave the 64-bit range");
        }
    }

    /// <summary>
    /// Absent reads as false, so a caller cannot tell it from an explicit false. The number 1 is
    /// refused, not taken as true.
    /// </summary>
    public static bool Bool(Dictionary<string, object?> map, string key)
    {
        if (!map.TryGetValue(key, out object? value) || value is null)
        {
            return false;
        }

        return value is bool flag ? flag : throw Bad("'" + key + "' must be a boolean");
    }

    /// <summary>
    /// Absent gives null, whereas binary data of length zero gives an empty array.
    /// </summary>
    public static byte[]? Bin(Dictionary<string, object?> map, string key)
    {
        if (!map.TryGetValue(key, out object? value) || value is null)
        {
            return null;
        }

        return value as byte[] ?? throw Bad("'" + key + "' must be binary data");
    }

    /// <summary>
    /// The nested map is returned itself, not a copy, so changing it changes the parent map too.
    /// </summary>
    public static Dictionary<string, object?>? SubMap(Dictionary<string, object?> map, string key)
    {
        if (!map.TryGetValue(key, out object? value) || value is null)
        {
            return null;
        }

        return value as Dictionary<string, object?> ?? throw Bad("'" + key + "' must be a map");
    }

    /// <summary>
    /// Checks the count but not the items, so callers test each item's type themselves, as Strings
    /// does.
    /// </summary>
    public static List<object?>? List(Dictionary<string, object?> map, string key, int maxCount)
    {
        if (!map.TryGetValue(key, out object? value) || value is null)
        {
            return null;
        }

        if (value is not List<object?> list)
        {
            throw Bad("'" + key + "' must be an array");
        }

        return list.Count > maxCount ? throw Bad("'" + key + "' holds more than " + maxCount + " items") : list;
    }

    /// <summary>
    /// Unlike List, an absent field gives an empty list. A null item fails the cast and is refused
    /// like a number.
    /// </summary>
    public static List<string> Strings(Dictionary<string, object?> map, string key, int maxCount)
    {
        List<object?> list = List(map, key, maxCount) ?? new List<object?>();
        return list.Select(item => item as string ?? throw Bad("'" + key + "' must hold strings")).ToList();
    }

    /// <summary>The {status, data} envelope.</summary>
    public static byte[] Envelope(object? data, int status = 200) =>
        Codec.Serialize<object?>(new Dictionary<string, object?> { ["status"] = status, ["data"] = data });

    public static byte[] Encode(object? value) => Codec.Serialize(value);

    /// <summary>Stored MessagePack read back as plain values.</summary>
    public static object? Decode(byte[] stored) => Codec.Deserialize<object?>(stored);

    /// <summary>
    /// The bytes go out as given, so they must already be encoded, for example by Envelope.
    /// </summary>
    public static IResult MessagePack(byte[] bytes) => Results.Bytes(bytes, MessagePackType);

    public static IResult Json(string json) => Results.Bytes(Encoding.UTF8.GetBytes(json), JsonType);

    /// <summary>A map as JSON text with the JSON variant of the protocol.</summary>
    public static IResult JsonOf(Dictionary<string, object?> map) => Json(MessagePackJson.ToJson(Encode(map)));

    /// <summary>
    /// Prefers the inner exception, since a serializer's outer message often only wraps the cause.
    /// A message of 350 characters is cut to its first 200, which keeps the reply short.
    /// </summary>
    private static string Short(Exception e)
    {
        string text = (e.InnerException ?? e).Message;
        return text.Length > 200 ? text[..200] : text;
    }
}
