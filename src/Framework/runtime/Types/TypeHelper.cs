using System.Text;

namespace Framework.Helpers;

/// <summary>The built-in type table, readable type names and the generic-interface test.</summary>
public static partial class TypeHelper
{
    public enum FAST_TYPE
    {
        STRING = 0,
        OBJECT = 1,
        BOOL = 2,
        BYTE = 3,
        SBYTE = 4,
        CHAR = 5,
        FLOAT = 6,
        DOUBLE = 7,
        DECIMAL = 8,
        SHORT = 9,
        INT = 10,
        LONG = 11,
        USHORT = 12,
        UINT = 13,
        ULONG = 14,
        VOID = 15,
    }

    /// <summary>The keyword name and kind of one built-in type.</summary>
    public sealed class TypeTool(string name, FAST_TYPE customId)
    {
        public readonly string name = name;
        public readonly FAST_TYPE customId = customId;
    }

    private static readonly Dictionary<Type, TypeTool> _typeTools = new()
    {
        [typeof(string)] = new TypeTool("string", FAST_TYPE.STRING),
        [typeof(object)] = new TypeTool("object", FAST_TYPE.OBJECT),
        [typeof(bool)] = new TypeTool("bool", FAST_TYPE.BOOL),
        [typeof(byte)] = new TypeTool("byte", FAST_TYPE.BYTE),
        [typeof(sbyte)] = new TypeTool("sbyte", FAST_TYPE.SBYTE),
        [typeof(char)] = new TypeTool("char", FAST_TYPE.CHAR),
        [typeof(float)] = new TypeTool("float", FAST_TYPE.FLOAT),
        [typeof(double)] = new TypeTool("double", FAST_TYPE.DOUBLE),
        [typeof(decimal)] = new TypeTool("decimal", FAST_TYPE.DECIMAL),
        [typeof(short)] = new TypeTool("short", FAST_TYPE.SHORT),
        [typeof(int)] = new TypeTool("int", FAST_TYPE.INT),
        [typeof(long)] = new TypeTool("long", FAST_TYPE.LONG),
        [typeof(ushort)] = new TypeTool("ushort", FAST_TYPE.USHORT),
        [typeof(uint)] = new TypeTool("uint", FAST_TYPE.UINT),
        [typeof(ulong)] = new TypeTool("ulong", FAST_TYPE.ULONG),
        [typeof(void)] = new TypeTool("void", FAST_TYPE.VOID),
    };

    internal static bool TryGetTypeTool(Type type, out TypeTool tool) => _typeTools.TryGetValue(type, out tool!);

    /// <summary>
    /// A readable name: keywords for built-ins, "Name&lt;args&gt;" for generics, "element[]" for arrays
    /// (one pair of brackets whatever the rank), and "." instead of "+" between nested types.
    /// </summary>
    public static string GetFriendlyName(Type type)
    {
        if (_typeTools.TryGetValue(type, out TypeTool? tool))
        {
            return tool.name;
        }
        string text = type.ToString();
        if (type.IsGenericType)
        {
            int tick = text.IndexOf('`');
            if (tick > 0)
            {
                text = text[..tick];
            }
            var sb = new StringBuilder(text).Append('<');
            Type[] args = type.GetGenericArguments();
            for (int i = 0; i < args.Length; i++)
            {
                if (i > 0)
                {
                    sb.Append(", ");
                }
                sb.Append(GetFriendlyName(args[i]));
            }
            return sb.Append('>').ToString();
        }
        if (type.IsArray)
        {
            return GetFriendlyName(type.GetElementType()!) + "[]";
        }
        return text.Replace('+', '.');
    }

    /// <summary>
    /// True when <paramref name="type"/>, or an interface it implements (followed recursively), is a generic
    /// type whose generic definition implements <paramref name="interfaceType"/>. A non-generic type that
    /// implements the interface directly gives false.
    /// </summary>
    public static bool ImplementInterface(Type type, Type interfaceType)
    {
        if (type.IsGenericType && interfaceType.IsAssignableFrom(type.GetGenericTypeDefinition()))
        {
            return true;
        }
        foreach (Type implemented in type.GetInterfaces())
        {
            if (ImplementInterface(implemented, interfaceType))
            {
                return true;
            }
        }
        return false;
    }
}
