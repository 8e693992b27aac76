using System.Linq.Expressions;
using System.Reflection;
using QuilData;

namespace Framework.Data.Serialization;

/// <summary>
/// The form of the game's own <c>BrambleData</c> row (key 0, wrapper 100): field 1 <c>Name</c>, field 2
/// <c>Path</c>, both strings. The row class lives in the game, so its constructor and accessors are
/// compiled once when the game registers it and no reflection runs while writing or reading.
/// </summary>
internal sealed class BrambleDataForm
{
    private readonly Func<GameData, string?> _getName;
    private readonly Func<GameData, string?> _getPath;
    private readonly Action<GameData, string?> _setName;
    private readonly Action<GameData, string?> _setPath;

    private BrambleDataForm(Type rowType)
    {
        RowType = rowType;
        Create = Expression.Lambda<Func<GameData>>(Expression.New(rowType)).Compile();
        (_getName, _setName) = Accessors(rowType, "Name");
        (_getPath, _setPath) = Accessors(rowType, "Path");
        WriteAction = Write;
        ReadFunc = Read;
    }

    public Type RowType { get; }

    public Func<GameData> Create { get; }

    public Action<GameData, ProtoWriter> WriteAction { get; }

    public Func<GameData?, ProtoReader, GameData> ReadFunc { get; }

    public static BrambleDataForm For(Type rowType)
    {
        ArgumentNullException.ThrowIfNull(rowType);
        if (rowType.IsAbstract || !typeof(GameData).IsAssignableFrom(rowType) || rowType.GetConstructor(Type.EmptyTypes) == null)
        {
            throw new ArgumentException(SerializationMessages.RegisteredRowNotUsable, nameof(rowType));
        }

        return new BrambleDataForm(rowType);
    }

    public void Write(GameData value, ProtoWriter writer)
    {
        if (value.GetType() != RowType)
        {
            throw new InvalidOperationException(SerializationMessages.UnexpectedSubType(RowType, value.GetType()));
        }

        writer.WriteString(1, _getName(value));
        writer.WriteString(2, _getPath(value));
    }

    public GameData Read(GameData? value, ProtoReader reader)
    {
        int field;
        while ((field = reader.ReadFieldHeader()) > 0)
        {
            value ??= Create();
            switch (field)
            {
                case 1: _setName(value, reader.ReadString()); break;
                case 2: _setPath(value, reader.ReadString()); break;
                default: reader.SkipField(); break;
            }
        }

        return value ?? Create();
    }

    private static (Func<GameData, string?> Get, Action<GameData, string?> Set) Accessors(Type rowType, string name)
    {
        PropertyInfo? property = rowType.GetProperty(name, BindingFlags.Public | BindingFlags.Instance);
        if (property == null || property.PropertyType != typeof(string) || property.GetGetMethod() == null || property.GetSetMethod() == null)
        {
            throw new ArgumentException(SerializationMessages.RegisteredRowNotUsable, nameof(rowType));
        }

        ParameterExpression row = Expression.Parameter(typeof(GameData), "row");
        ParameterExpression text = Expression.Parameter(typeof(string), "text");
        MemberExpression member = Expression.Property(Expression.Convert(row, rowType), property);
        return (
            Expression.Lambda<Func<GameData, string?>>(member, row).Compile(),
            Expression.Lambda<Action<GameData, string?>>(Expression.Assign(member, text), row, text).Compile());
    }
}
