using System.Text;

namespace Framework.Helpers;

public static class StringBuilderHelper
{
    /// <summary>Empties <paramref name="builder"/> and keeps its storage.</summary>
    public static void Clear(StringBuilder builder) => builder.Length = 0;
}
