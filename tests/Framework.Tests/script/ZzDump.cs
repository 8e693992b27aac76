/*
 * Runs the cases of PortableValuesTierTests on three script tiers and writes expected and actual
 * results to a text file for reading by eye, asserting nothing.
 */
using QuilScript;
namespace Tessaro.Framework.Tests.script;
public class ZzDump
{
    [Fact]
    public void Dump()
    {
        // Both members are found by name as non-public statics; renaming them or making them
        // public turns the look-up into null.
        var f = typeof(PortableValuesTierTests).GetField("Cases", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!;
        var cases = ((string, string, string)[])f.GetValue(null)!;
        var run = typeof(PortableValuesTierTests).GetMethod("Run", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!;
        var sb = new System.Text.StringBuilder();
        foreach (var (name, text, expected) in cases)
        {
            foreach (var tier in new[] { ScriptTier.Interpreter, ScriptTier.Portable, ScriptTier.Dynamic })
            {
                var r = ((string, string?, string))run.Invoke(null, [text, tier])!;
                // Stack frame lines are dropped to keep the output short.
                sb.AppendLine($"== {name} [{tier}] expected={expected} result={r.Item1} error={r.Item2}\n{string.Join("\n", r.Item3.Split('\n').Where(l => !l.TrimStart().StartsWith("at ")))}");
            }
        }
        File.WriteAllText("/tmp/porthost-dump.txt", sb.ToString());
    }
}
