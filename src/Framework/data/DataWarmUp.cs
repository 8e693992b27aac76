using System.Reflection;
using System.Text.Json.Serialization;
using QuilData;
using static Framework.Helpers.WarmUp;

namespace Framework.Data;

/// <summary>
/// Does ahead, on a background thread while start-up runs, what the task "QLDs" would otherwise do first:
/// the search of the table manager classes and the reading of their declarations, the search of the proxy
/// templates, and the JSON library's first reading of a row list under the data settings (on a throw-away
/// row of its own). Each result is taken only while it still holds, so the task runs the same whether or
/// not this has run.
/// </summary>
internal static class DataWarmUp
{
    /// <summary>How often the declarations are read, so that every attribute setter's invoker gets built.</summary>
    private const int InvokerPasses = 4;

    private const string RowsText = "[{\"ID\":\"a\",\"Count\":1,\"Rate\":0.5,\"On\":true,\"Kind\":\"Second\",\"Names\":[\"b\"]},{\"id\":\"c\",\"Kind\":0}]";

    /// <summary>Runs the warm-up on the calling thread; a failure only means that the task pays the cost itself.</summary>
    public static void Prepare()
    {
        Try(() =>
        {
            // Reading each class's declaration builds the attribute's setters' invokers once for the process
            // (a few times: the platform builds an invoker only after its first calls).
            List<Type> managers = GameDataBrokerLoader.SearchAhead();
            for (int pass = 0; pass < InvokerPasses; pass++)
            {
                foreach (Type manager in managers)
                {
                    manager.GetCustomAttribute<GameDataManagerAttribute>(inherit: false);
                }
            }
        });
        Try(ProxyDataFactory.SearchAhead);
        Try(() => DataJson.Read(System.Text.Encoding.UTF8.GetBytes(RowsText), typeof(List<WarmUpRow>), DataWarmUpJson.Default));
    }

    /// <summary>
    /// Runs after the other warm-ups of its thread: the proxy templates of the modules loaded meanwhile are
    /// added to the search made ahead, so that the first proxy has fewer modules left to read.
    /// </summary>
    public static void Complete() => Try(ProxyDataFactory.SearchAhead);

    internal enum WarmUpKind
    {
        First,
        Second,
    }

    internal sealed class WarmUpRow
    {
        public string? ID { get; set; }

        public int Count { get; set; }

        public double Rate { get; set; }

        public bool On { get; set; }

        public WarmUpKind Kind { get; set; }

        public List<string>? Names { get; set; }
    }
}

/// <summary>The build-time reader of the warm-up's throw-away rows.</summary>
[JsonSourceGenerationOptions(IncludeFields = true, PropertyNameCaseInsensitive = true)]
[JsonSerializable(typeof(List<DataWarmUp.WarmUpRow>))]
internal sealed partial class DataWarmUpJson : JsonSerializerContext
{
}
