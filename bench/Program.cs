/*
 * Sends a first argument of exactly "backend-load" to the load test with the remaining arguments;
 * otherwise BenchmarkDotNet's switcher receives them all.
 */
using BenchmarkDotNet.Running;

namespace Tessaro.Bench;

public static class Program
{
    public static void Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "backend-load")
        {
            Online.BackendLoadTest.Run(args.Skip(1).ToArray());
            return;
        }

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
