namespace Framework.Helpers;

public static class HashSetHelper
{
    /// <summary>A new array of the set's elements in its enumeration order; none for an absent set.</summary>
    public static T[]? ToArray<T>(HashSet<T>? set)
    {
        if (set == null)
        {
            return null;
        }
        var array = new T[set.Count];
        set.CopyTo(array);
        return array;
    }
}
