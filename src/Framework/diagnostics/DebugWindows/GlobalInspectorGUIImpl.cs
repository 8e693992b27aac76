using System.Collections;
using System.Numerics;
using System.Reflection;
using Framework.Helpers;
using Tessaro.Engine;

namespace Framework.Diagnostics;

/// <summary>
/// The object inspector's navigation: a live object is opened level by level through its fields and
/// readable properties, the elements of its arrays, lists and dictionaries and the children of scene
/// objects. Each level is a list of rows; a boolean member can be flipped in place and an element
/// removed from its list or dictionary. Members whose names mark secrets (tokens, keys, pass phrases)
/// show a hidden text instead of their value and cannot be opened. Main thread only.
/// </summary>
public static class GlobalInspectorGUIImpl
{
    public const string ClassPathPreference = "GlobalInspectorGUIImpl.classPath";

    public static string classPath = StoredClassPath();
    public static string classPathFeedback = classPath;
    public static Type? baseClassType;
    public static List<List<FieldInfoCustom>> fieldList = null!;
    public static List<FieldInfoCustom> memberValues = null!;
    public static List<Vector2> scrollList = null!;
    public static int currentListIndex;
    public static List<string> currentPath = null!;
    public static string filterText = string.Empty;
    public static string filterTextLower = string.Empty;

    public static readonly Type[] nonNavigableTypes = [typeof(Vector2), typeof(Vector3), typeof(Vector4), typeof(Quaternion), typeof(Color), typeof(Color32), typeof(Matrix4x4)];

    /// <summary>Starts a new inspection of <paramref name="obj"/> at its root level.</summary>
    public static void InspectObject(object obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        ResetInspector();
        baseClassType = obj.GetType();
        classPath = baseClassType.Name;
        AddField(baseClassType, obj);
        currentListIndex = 0;
    }

    /// <summary>Goes one level down, into row <paramref name="f"/>.</summary>
    public static void AddField(FieldInfoCustom f)
    {
        memberValues.Add(f);
        fieldList.Add(FieldInfoCustom.GetAllFieldsFromType(f.type, f.value, f));
        scrollList.Add(Vector2.Zero);
        currentPath.Add(f.name);
        currentListIndex++;
        filterText = filterTextLower = string.Empty;
    }

    public static void AddField(Type fieldType, object obj) => AddField(new FieldInfoCustom(fieldType, obj));

    /// <summary>Goes one level up.</summary>
    public static void RemoveField()
    {
        fieldList.RemoveAt(currentListIndex);
        memberValues.RemoveAt(currentListIndex);
        scrollList.RemoveAt(currentListIndex);
        currentPath.RemoveAt(currentListIndex);
        filterText = filterTextLower = string.Empty;
        currentListIndex--;
    }

    /// <summary>Builds the rows of the last level again from its row's current value.</summary>
    public static void RefreshCurrentField()
    {
        FieldInfoCustom last = memberValues[^1];
        fieldList[^1] = FieldInfoCustom.GetAllFieldsFromType(last.type, last.value, last);
    }

    internal static void ResetForTests()
    {
        classPath = classPathFeedback = StoredClassPath();
        baseClassType = null;
        filterText = filterTextLower = string.Empty;
        ResetInspector();
    }

    private static string StoredClassPath() => Preferences.GetString(ClassPathPreference, "Zavozeduvadozaz.Instance");

    public static void ResetInspector()
    {
        fieldList = new List<List<FieldInfoCustom>>();
        memberValues = new List<FieldInfoCustom>();
        scrollList = new List<Vector2>();
        currentPath = new List<string>();
        currentListIndex = 0;
    }

    public static GuiLayoutOption[] GetLayoutOption(float width, float height) =>
        [GuiLayout.Width(EngineScreen.Width * width), GuiLayout.Height(EngineScreen.Height * height)];

    /// <summary>The inspector's drawing: it draws nothing and reports false.</summary>
    public static bool DrawInspector() => false;

    /// <summary>Whether a value of <paramref name="type"/> can be opened as a further level.</summary>
    public static bool TypeIsNavigable(Type type)
    {
        string name = type.FullName ?? type.Name;
        if (name.StartsWith("System.", StringComparison.Ordinal) &&
            !(type.IsArray || typeof(IDictionary).IsAssignableFrom(type) || typeof(IList).IsAssignableFrom(type)))
        {
            return false;
        }

        return !Array.Exists(nonNavigableTypes, t => t.FullName == name) && !type.IsEnum;
    }

    /// <summary>A label for a navigable value: its name or id with the type, or the collection's element types and size.</summary>
    public static string GetDisplayName(Type type, object value)
    {
        foreach (string member in new[] { "name", "id" })
        {
            if (ReflectionHelper.GetObjectFieldValue(value, member, false) is { } named)
            {
                return named + " (" + type.Name + ")";
            }
        }

        if (type.IsArray && value is Array array)
        {
            return type.Name.Replace("[]", "[" + array.Length + "]", StringComparison.Ordinal);
        }

        Type[] arguments = type.IsGenericType ? type.GetGenericArguments() : [];
        if (value is IList list && arguments.Length > 0)
        {
            return "IList<" + arguments[0].FullName + ">[" + list.Count + "]";
        }

        if (value is IDictionary dictionary && arguments.Length > 0)
        {
            return "IDictionary<" + arguments.Select(a => a.FullName).AggregateAuto(", ") + ">[" + dictionary.Keys.Count + "]";
        }

        return type.FullName ?? type.Name;
    }

    /// <summary>One row of a level: a member, an element or an entry of the value above.</summary>
    public sealed class FieldInfoCustom
    {
        public const BindingFlags bindingFlags = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.FlattenHierarchy;

        public readonly string name;
        public readonly Type type;
        public readonly bool isStatic;
        public readonly string displayName = string.Empty;
        public object? value;
        public readonly bool isNavigable;
        public readonly bool isList;
        public readonly bool isArray;
        public readonly bool isDict;
        public readonly bool isRemovable;
        public readonly object? parent;
        public readonly FieldInfoCustom? parentField;
        private readonly object? parentArrayId;

        /// <summary>A row for an element, an entry or a pseudo-member.</summary>
        public FieldInfoCustom(string _name, Type _type, object? _value, FieldInfoCustom? _parentField, bool _isStatic)
            : this(_name, _type, _value, _parentField, _isStatic, null, null)
        {
        }

        /// <summary>A row for member <paramref name="m"/> of <paramref name="_parent"/>.</summary>
        public FieldInfoCustom(MemberInfo m, object? _parent, FieldInfoCustom? _parentField)
            : this(m.Name, DeclaredType(m), ReadMember(m, _parent), _parentField, IsStaticMember(m), _parent, null)
        {
        }

        /// <summary>The root row.</summary>
        public FieldInfoCustom(Type m_type, object? _value)
            : this(m_type.Name, m_type, _value, null, true, null, null)
        {
        }

        private FieldInfoCustom(string _name, Type declared, object? _value, FieldInfoCustom? _parentField, bool _isStatic, object? _parent, object? arrayId)
        {
            name = _name;
            if (DeveloperTools.IsSecretName(_name))
            {
                _value = DeveloperTools.Hidden;
            }

            value = _value;
            type = _value?.GetType() ?? declared;
            isStatic = _isStatic;
            parent = _parent;
            parentField = _parentField;
            parentArrayId = arrayId;
            isArray = type.IsArray;
            isList = typeof(IList).IsAssignableFrom(type);
            isDict = typeof(IDictionary).IsAssignableFrom(type);
            isNavigable = TypeIsNavigable(type) && !ReferenceEquals(_value, DeveloperTools.Hidden);
            isRemovable = _parentField is { } p && (p.isList || p.isDict);
            if (isNavigable && _value != null)
            {
                displayName = GetDisplayName(type, _value);
            }
        }

        public List<FieldInfoCustom> GetAllFieldsFromType(FieldInfoCustom? _parentField) => GetAllFieldsFromType(type, value, _parentField);

        /// <summary>The rows of one level: the elements of an array or list, the entries of a dictionary, or the members of an object.</summary>
        public static List<FieldInfoCustom> GetAllFieldsFromType(Type t, object? value, FieldInfoCustom? _parentField)
        {
            var rows = new List<FieldInfoCustom>();
            Type[] arguments = t.IsGenericType ? t.GetGenericArguments() : [];
            if (t.IsArray && value is Array array)
            {
                for (int i = 0; i < array.Length; i++)
                {
                    rows.Add(new FieldInfoCustom(i.ToString(System.Globalization.CultureInfo.InvariantCulture), t.GetElementType()!, array.GetValue(i), _parentField, false, null, i));
                }

                return rows;
            }

            if (value is IList list && typeof(IList).IsAssignableFrom(t))
            {
                Type element = arguments.Length > 0 ? arguments[0] : typeof(object);
                for (int i = 0; i < list.Count; i++)
                {
                    rows.Add(new FieldInfoCustom(i.ToString(System.Globalization.CultureInfo.InvariantCulture), element, list[i], _parentField, false, null, i));
                }

                return rows;
            }

            if (value is IDictionary dictionary && typeof(IDictionary).IsAssignableFrom(t))
            {
                Type element = arguments.Length > 1 ? arguments[1] : typeof(object);
                foreach (DictionaryEntry entry in dictionary)
                {
                    rows.Add(new FieldInfoCustom(entry.Key.ToString() ?? string.Empty, element, entry.Value, _parentField, false, null, entry.Key));
                }

                return rows;
            }

            foreach (MemberInfo member in ReflectionHelper.GetMembers(t, bindingFlags, MemberTypes.Field | MemberTypes.Property, [typeof(ObsoleteAttribute)]))
            {
                rows.Add(new FieldInfoCustom(member, value, _parentField));
            }

            Transform? transform = value switch
            {
                SceneObject obj when !obj.IsDestroyed => obj.Transform,
                Transform tr => tr,
                _ => null,
            };
            if ((t == typeof(SceneObject) || t == typeof(Transform)) && transform != null)
            {
                rows.Add(new FieldInfoCustom("Children", typeof(Transform[]), transform.Children.ToArray(), _parentField, false));
            }

            return rows;
        }

        /// <summary>Flips a boolean member of the parent in place; a property that refuses the change shows its real value.</summary>
        public void ToggleBoolean()
        {
            if (parent == null)
            {
                return;
            }

            Type owner = parent.GetType();
            if (owner.GetField(name, bindingFlags) is { } field && field.FieldType == typeof(bool))
            {
                bool flipped = !(bool)field.GetValue(parent)!;
                field.SetValue(parent, flipped);
                value = flipped;
                return;
            }

            if (owner.GetProperty(name, bindingFlags) is { PropertyType: var propertyType } property && propertyType == typeof(bool) && property.GetMethod != null)
            {
                bool current = (bool)property.GetValue(parent)!;
                if (property.SetMethod == null)
                {
                    return;
                }

                property.SetValue(parent, !current);
                value = property.GetValue(parent);
            }
        }

        /// <summary>Removes this element or entry from the collection of the level above; arrays have a fixed size and refuse.</summary>
        public void RemoveFromParentArray()
        {
            if (parentArrayId == null || parentField == null)
            {
                return;
            }

            if (parentField.isList)
            {
                if (parentField.isArray || parentField.value is not IList list || list.IsFixedSize)
                {
                    throw new NotSupportedException("An array has a fixed size; its elements cannot be removed.");
                }

                list.RemoveAt((int)parentArrayId);
            }
            else if (parentField.isDict && parentField.value is IDictionary dictionary)
            {
                dictionary.Remove(parentArrayId);
            }
        }

        private static Type DeclaredType(MemberInfo m) => m switch
        {
            FieldInfo f => f.FieldType,
            PropertyInfo p => p.PropertyType,
            _ => typeof(object),
        };

        private static bool IsStaticMember(MemberInfo m) => m switch
        {
            FieldInfo f => f.IsStatic,
            PropertyInfo p => (p.GetMethod ?? p.SetMethod)?.IsStatic ?? false,
            _ => false,
        };

        private static object? ReadMember(MemberInfo m, object? parent) =>
            DeveloperTools.IsSecretName(m.Name) ? DeveloperTools.Hidden : ReflectionHelper.GetFieldOrPropertyValue(m, parent);
    }
}
