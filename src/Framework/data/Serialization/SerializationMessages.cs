/*
 * Builds the serializer's error texts, so that different places that detect the same failure word
 * it alike. The methods just format their arguments; choosing and throwing the exception is left
 * to the caller.
 */
namespace Framework.Data.Serialization;

/// <summary>The error texts of the model serializer, written once.</summary>
internal static class SerializationMessages
{
    /// <summary>
    /// The text names the actual class first although expected is the first argument; both are of
    /// type Type, so swapping them would still compile.
    /// </summary>
    public static string UnexpectedSubType(Type expected, Type actual) =>
        $"Unexpected sub-type: {actual.FullName} (expected {expected.FullName})";

    public static string NotAnEnumMember(Type enumType, long value) =>
        $"The value {value} is not a member of the enumeration {enumType.FullName}";

    /// <summary>
    /// Used by Existing when a reader of an abstract class has no instance yet.
    /// </summary>
    public static string CannotCreateInstance(Type type) =>
        $"Cannot create an instance of the abstract class {type.FullName}";

    public static string NullListElement(Type elementType) =>
        $"A list of {elementType.FullName} holds a null element";

    public static string TypeNotHandled(Type type) =>
        $"The type {type.FullName} has no Protocol Buffers form in this model";

    public static string WrongWireType(int field, int actual, int expected) =>
        $"Field {field} has wire type {actual} where wire type {expected} was expected";

    /// <summary>
    /// Both counts are long, so a prefix beyond the int range can be reported unchanged.
    /// </summary>
    public static string InvalidLength(long length, long remaining) =>
        $"A length prefix of {length} bytes does not fit in the {remaining} bytes that remain";

    public static string MessageOverrun(long position, long end) =>
        $"A field ends at byte {position}, after the end of its message at byte {end}";

    public static string InvalidBoolean(ulong value) =>
        $"A boolean field holds {value}; only 0 and 1 are booleans";

    public static string NestingTooDeep(int limit) =>
        $"Messages nest deeper than {limit} levels";

    public static string RecursionDetected(int limit) =>
        $"Possible recursion detected: the model nests deeper than {limit} levels while it is written";

    public static string InvalidIndexEntry(string detail) =>
        "The asset index holds an entry without a key or with a repeated key: " + detail;

    /// <summary>
    /// TypeModel passes the message of the library's InvalidProtocolBufferException as detail and
    /// keeps that exception as the inner one.
    /// </summary>
    public static string MalformedBuffer(string detail) =>
        "Malformed Protocol Buffers data: " + detail;

    public const string ModelChangedWhileWritten = "The model changed while it was being written";

    /// <summary>
    /// One text covers all the conditions, so it does not tell which was missed.
    /// </summary>
    public const string RegisteredRowNotUsable =
        "The row class must derive from GameData, have a public parameterless constructor and public read-write string properties Name and Path";
}
