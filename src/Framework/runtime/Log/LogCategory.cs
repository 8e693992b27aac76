namespace Framework;

public static partial class Log
{
    /// <summary>How a category's lines look and whether they are written. <see cref="Name"/> is kept but never printed.</summary>
    public sealed class Category(string color, string name, bool enabled)
    {
        public string Color { get; set; } = color;

        public string Name { get; set; } = name;

        public bool Enabled { get; set; } = enabled;
    }
}
