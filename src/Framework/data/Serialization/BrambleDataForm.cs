/*
 * Writes and reads one row class, fixed at construction, as a message of two string fields. For
 * checks the class and the constructor looks up its two properties, so an unsuitable class fails
 * there with an ArgumentException and not on first use. Create, Write and Read then go through
 * Code, which turns the constructor and properties into delegates held in _compiled. Write and
 * Read must keep the same field numbers, or stored rows lose their values.
 */
using System.Linq.Expressions;
using System.Reflection;
using QuilData;

namespace Framework.Data.Serialization;

/// <summary>
/// The form of the game's own <c>BrambleData</c> row (key 0, wrapper 100): field 1 <c>Name</c>, field 2
/// <c>Path</c>, both strings. The row class lives in the game, so its constructor and accessors are
/// compiled, once, the first time a row is written or read (registration at start-up only checks the
/// class), and no reflection runs while writing or reading.
/// </summary>
internal sealed class BrambleDataForm
{
    private readonly PropertyInfo _name;
    private readonly PropertyInfo _path;
    private Compiled? _compiled;

    private BrambleDataForm(Type rowType)
    {
        RowType = rowType;
        _name = Property(rowType, "Name");
        _path = Property(rowType, "Path");
        // Both delegates are made once here, so reading the properties hands out the same instance
        // without a new allocation.
        WriteAction = Write;
        ReadFunc = Read;
    }

    public Type RowType { get; }

    public Func<GameData> Create => Code.Create;

    /// <summary>
    /// Threads that race here may each compile, but one result is published and all of them get
    /// that one.
    /// </summary>
    private Compiled Code => LazyInitializer.EnsureInitialized(ref _compiled, () => new Compiled(RowType, _name, _path));

    public Action<GameData, ProtoWriter> WriteAction { get; }

    public Func<GameData?, ProtoReader, GameData> ReadFunc { get; }

    public static BrambleDataForm For(Type rowType)
    {
        ArgumentNullException.ThrowIfNull(rowType);
        // GetConstructor with no types finds a public parameterless constructor, which
        // Expression.New later relies on.
        if (rowType.IsAbstract || !typeof(GameData).IsAssignableFrom(rowType) || rowType.GetConstructor(Type.EmptyTypes) == null)
        {
            throw new ArgumentException(SerializationMessages.RegisteredRowNotUsable, nameof(rowType));
        }

        return new BrambleDataForm(rowType);
    }

    public void Write(GameData value, ProtoWriter writer)
    {
        // The comparison is exact, so a class derived from RowType is refused too, before anything
        // is written.
        if (value.GetType() != RowType)
        {
            throw new InvalidOperationException(SerializationMessages.UnexpectedSubType(RowType, value.GetType()));
        }

        Compiled code = Code;
        writer.WriteString(1, code.GetName(value));
        writer.WriteString(2, code.GetPath(value));
    }

    public GameData Read(GameData? value, ProtoReader reader)
    {
        Compiled code = Code;
        int field;
        while ((field = reader.ReadFieldHeader()) > 0)
        {
            // A row passed in is filled in place and keeps the properties whose fields are absent.
            // If a field repeats, the last value wins.
            value ??= code.Create();
            switch (field)
            {
                case 1: code.SetName(value, reader.ReadString()); break;
                case 2: code.SetPath(value, reader.ReadString()); break;
                // An unknown field's body must be consumed, or the next header would be read from
                // the middle of it.
                default: reader.SkipField(); break;
            }
        }

        // A message with no fields never enters the loop, yet still yields a row.
        return value ?? code.Create();
    }

    /// <summary>The public read-write string property <paramref name="name"/> of the row class; anything else makes the class unusable.</summary>
    private static PropertyInfo Property(Type rowType, string name)
    {
        PropertyInfo? property = rowType.GetProperty(name, BindingFlags.Public | BindingFlags.Instance);
        // GetGetMethod and GetSetMethod without arguments return public accessors, so a property
        // with a private setter is refused.
        if (property == null || property.PropertyType != typeof(string) || property.GetGetMethod() == null || property.GetSetMethod() == null)
        {
            throw new ArgumentException(SerializationMessages.RegisteredRowNotUsable, nameof(rowType));
        }

        return property;
    }

    /// <summary>The row class's constructor and accessors, compiled.</summary>
    private sealed class Compiled
    {
        public readonly Func<GameData> Create;
        public readonly Func<GameData, string?> GetName;
        public readonly Func<GameData, string?> GetPath;
        public readonly Action<GameData, string?> SetName;
        public readonly Action<GameData, string?> SetPath;

        public Compiled(Type rowType, PropertyInfo name, PropertyInfo path)
        {
            Create = Expression.Lambda<Func<GameData>>(Expression.New(rowType)).Compile();
            (GetName, SetName) = Accessors(rowType, name);
            (GetPath, SetPath) = Accessors(rowType, path);
        }

        private static (Func<GameData, string?> Get, Action<GameData, string?> Set) Accessors(Type rowType, PropertyInfo property)
        {
            ParameterExpression row = Expression.Parameter(typeof(GameData), "row");
            ParameterExpression text = Expression.Parameter(typeof(string), "text");
            // The delegates take GameData, hence the cast to the row class before the property is
            // reached.
            MemberExpression member = Expression.Property(Expression.Convert(row, rowType), property);
            return (
                Expression.Lambda<Func<GameData, string?>>(member, row).Compile(),
                Expression.Lambda<Action<GameData, string?>>(Expression.Assign(member, text), row, text).Compile());
        }
    }
}
