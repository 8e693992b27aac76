using System.Text;

namespace Framework.Helpers;

public static class SequenceExtensions
{
    /// <summary>The object's own text form, "null" for none.</summary>
    public static string GetString(this object? obj) => obj == null ? "null" : obj.ToString() ?? "";

    /// <summary>The items' texts joined by <paramref name="between"/>; none (not "") for an empty sequence.</summary>
    public static string? AggregateAuto<T>(this IEnumerable<T> source, string between)
    {
        StringBuilder? text = null;
        foreach (var item in source)
        {
            if (text == null)
            {
                text = new StringBuilder();
            }
            else
            {
                text.Append(between);
            }
            text.Append(item.GetString());
        }
        return text?.ToString();
    }
}
