namespace Tessaro.Backend;

/// <summary>"dotnet run --project tools/Backend [-- --port N --db PATH --static FOLDER --env NAME --listen ADDRESS]".</summary>
public static class BackendProgram
{
    public static async Task Main(string[] args)
    {
        BackendOptions options = BackendOptions.FromArguments(args);
        await using Backend backend = Backend.Create(options);
        await backend.StartAsync();
        Console.WriteLine("Tessaro back end on " + backend.BaseAddress + " (database " + options.DatabasePath + ")");
        await backend.WaitForShutdownAsync();
    }
}
