using System.Globalization;
using System.Text;
using QuilScript;
using Tessaro.Framework.Tests.script.Support;

namespace Tessaro.Framework.Tests.script;

/// <summary>
/// Random programs from a seeded generator, over globals, functions calling earlier functions, loops with
/// break and continue, branches, int, long and double arithmetic (wrapping, division by 0 and -1), mixed
/// long/int operations, comparisons, casts, texts, increments, arrays, host calls and host property
/// reads. Each program is written as script text and, beside it, computed by C# written the same way;
/// every tier must leave the globals at the C# values.
/// </summary>
public class RandomProgramTests
{
    private const int Programs = 400;

    public static TheoryData<ScriptTier> Tiers => new() { ScriptTier.Interpreter, ScriptTier.Portable, ScriptTier.Dynamic };

    [Theory]
    [MemberData(nameof(Tiers))]
    public void Every_tier_leaves_the_globals_csharp_computes(ScriptTier tier)
    {
        ScriptTier before = ScriptCompilerSettings.ExecutionTier;
        using var scope = new ProgramScope();
        try
        {
            ScriptCompilerSettings.ExecutionTier = tier;
            for (int seed = 1; seed <= Programs; seed++)
            {
                GeneratedProgram generated = new ProgramGenerator(seed).Generate();
                var host = new QsDiffHost { Value = seed % 7 };
                var expectedHost = new QsDiffHost { Value = seed % 7 };
                Dictionary<string, object?> expected;
                try
                {
                    expected = generated.Expected(expectedHost);
                }
                catch (Exception e)
                {
                    throw new InvalidOperationException("seed " + seed + ":\n" + generated.Source, e);
                }

                var program = new QuilScriptProgram(generated.Source);
                program.Exec();
                // Twice: a function's second run starts from what the first left in its variables.
                program.Exec<object?>("main", host);
                program.Exec<object?>("main", host);
                string context = $"seed {seed} on {tier}\n{generated.Source}\n{string.Join("\n", scope.Log.Lines)}";
                foreach ((string name, object? value) in expected)
                {
                    object? actual = program.GetVariable(name)!.GetValue();
                    Assert.True(SameValue(value, actual), $"{name} is {Describe(actual)}, C# gives {Describe(value)}; {context}");
                }
                Assert.True(expectedHost.Value == host.Value, $"h.Value is {host.Value}, C# gives {expectedHost.Value}; {context}");
                Assert.True(scope.Log.Lines.Count == 0, context);
            }
        }
        finally
        {
            ScriptCompilerSettings.ExecutionTier = before;
        }
    }

    // A variable keeps the run-time type of what was stored (a long variable given an int holds an int),
    // so numbers compare by value; doubles compare exactly.
    private static bool SameValue(object? expected, object? actual) => (expected, actual) switch
    {
        (null, null) => true,
        (double a, double b) => a.Equals(b),
        (double, _) or (_, double) => false,
        (string a, string b) => a == b,
        (bool a, bool b) => a == b,
        (int[] a, int[] b) => a.SequenceEqual(b),
        (IConvertible a, IConvertible b) when expected is int or long && actual is int or long
            => a.ToInt64(CultureInfo.InvariantCulture) == b.ToInt64(CultureInfo.InvariantCulture),
        _ => false,
    };

    private static string Describe(object? value) => value switch
    {
        null => "null",
        int[] array => "[" + string.Join(",", array) + "]",
        _ => value + " (" + value.GetType().Name + ")",
    };
}

/// <summary>The host class the random programs call.</summary>
public sealed class QsDiffHost
{
    public int Value { get; set; }

    public static int Mix(int a, int b) => unchecked((a * 31) + b);

    public static long Widen(long a, int b) => unchecked((a * 7) - b);

    public int Scaled(int factor) => unchecked(Value * factor);
}

/// <summary>A generated program: its script text and the C# computation of its globals.</summary>
internal sealed class GeneratedProgram(string source, Func<QsDiffHost, Dictionary<string, object?>> expected)
{
    public string Source { get; } = source;

    public Dictionary<string, object?> Expected(QsDiffHost host) => expected(host);
}

/// <summary>
/// Builds a random program as a tree of small nodes, each of which writes its script text and computes its
/// value in C#: "+" is unchecked C# addition, "/" by 0 gives 0 and by -1 the negation, "%" by 0 the
/// dividend and by -1 zero, a cast to int rounds as the converter does.
/// </summary>
internal sealed class ProgramGenerator(int seed)
{
    private enum T
    {
        Int,
        Long,
        Double,
        Bool,
        Text,
    }

    private sealed class Env
    {
        public readonly Dictionary<string, object?> Values = [];
        public QsDiffHost Host = null!;
    }

    private sealed class Flow : Exception
    {
        public Flow(bool isBreak)
        {
            IsBreak = isBreak;
        }

        public bool IsBreak { get; }
    }

    private sealed record Var(string Name, T Type, bool IsCounter = false);

    private sealed record Fn(string Name, T Result, T[] Parameters, Action<Env, object?[]> Body, string[] ParameterNames, Func<Env, object?> Return);

    private sealed record E(string Text, T Type, Func<Env, object?> Eval);

    private sealed record S(string Text, Action<Env> Run);

    private readonly Random _random = new(seed);
    private readonly List<Var> _globals = [];
    private readonly List<Fn> _functions = [];
    private List<Var> _visible = [];
    private int _names;
    private int _loopDepth;
    private int _expressionDepth;
    private bool _inMain;

    public GeneratedProgram Generate()
    {
        var text = new StringBuilder();
        var initializers = new List<(Var Variable, E? Value)>();
        int globals = _random.Next(3, 7);
        for (int i = 0; i < globals; i++)
        {
            T type = PickStoredType();
            var variable = new Var("g" + i, type);
            E? value = _random.Next(4) == 0 && type != T.Text ? null : Constant(type);
            initializers.Add((variable, value));
            text.Append(TypeName(type)).Append(' ').Append(variable.Name).Append(value == null ? string.Empty : " = " + value.Text).Append(";\n");
            _globals.Add(variable);
        }
        text.Append("int[] arr = new int[4];\n");
        int functions = _random.Next(0, 3);
        for (int i = 0; i < functions; i++)
        {
            text.Append(Function("f" + i)).Append('\n');
        }
        _visible = [.. _globals];
        _inMain = true;
        List<S> main = Statements(_random.Next(3, 8));
        text.Append("void main(QsDiffHost h) {\n");
        foreach (S statement in main)
        {
            text.Append(statement.Text).Append('\n');
        }
        text.Append("}\n");

        return new GeneratedProgram(text.ToString(), host =>
        {
            var env = new Env { Host = host };
            foreach ((Var variable, E? value) in initializers)
            {
                env.Values[variable.Name] = value == null ? Default(variable.Type) : value.Eval(env);
            }
            env.Values["arr"] = new int[4];
            for (int run = 0; run < 2; run++)
            {
                foreach (S statement in main)
                {
                    statement.Run(env);
                }
            }
            var globals = new Dictionary<string, object?>();
            foreach (Var variable in _globals)
            {
                globals[variable.Name] = env.Values[variable.Name];
            }
            globals["arr"] = env.Values["arr"];
            return globals;
        });
    }

    private string Function(string name)
    {
        T result = _random.Next(2) == 0 ? T.Int : T.Long;
        T[] parameterTypes = [.. Enumerable.Range(0, _random.Next(1, 3)).Select(_ => _random.Next(3) == 0 ? T.Long : T.Int)];
        string[] parameterNames = [.. parameterTypes.Select(_ => "p" + _names++)];
        _visible = [.. _globals, .. parameterNames.Select((parameter, i) => new Var(parameter, parameterTypes[i]))];
        List<S> body = Statements(_random.Next(1, 5));
        E returned = Expr(result);
        var text = new StringBuilder();
        text.Append(TypeName(result)).Append(' ').Append(name).Append('(')
            .Append(string.Join(", ", parameterTypes.Select((type, i) => TypeName(type) + " " + parameterNames[i]))).Append(") {\n");
        foreach (S statement in body)
        {
            text.Append(statement.Text).Append('\n');
        }
        text.Append("return ").Append(returned.Text).Append(";\n}");
        _functions.Add(new Fn(name, result, parameterTypes, (env, _) =>
        {
            foreach (S statement in body)
            {
                statement.Run(env);
            }
        }, parameterNames, returned.Eval));
        return text.ToString();
    }

    private T PickStoredType() => (T)_random.Next(5) switch
    {
        T.Bool => T.Int,
        T type => type,
    };

    private static string TypeName(T type) => type switch
    {
        T.Int => "int",
        T.Long => "long",
        T.Double => "double",
        T.Bool => "bool",
        _ => "string",
    };

    private static object? Default(T type) => type switch
    {
        T.Int => 0,
        T.Long => 0L,
        T.Double => 0d,
        T.Bool => false,
        _ => null,
    };

    private string NewName() => "v" + _names++;

    private List<S> Statements(int count)
    {
        var statements = new List<S>();
        for (int i = 0; i < count; i++)
        {
            statements.Add(Statement());
        }
        return statements;
    }

    private S Statement()
    {
        int pick = _random.Next(_loopDepth < 2 ? 13 : 10);
        switch (pick)
        {
            case 0:
            case 1:
            case 2:
                return Assign();
            case 3:
                return Compound();
            case 4:
                return Step();
            case 5:
                return Declare();
            case 6:
                return If();
            case 7:
                return ArrayStore();
            case 8:
                return _inMain ? HostStatement() : Assign();
            case 9:
                return _loopDepth > 0 && _random.Next(2) == 0 ? Exit() : Assign();
            case 10:
            case 11:
                return For();
            default:
                return While();
        }
    }

    private Var? Stored(Func<T, bool> accepts)
    {
        Var[] candidates = [.. _visible.Where(variable => !variable.IsCounter && accepts(variable.Type))];
        return candidates.Length == 0 ? null : candidates[_random.Next(candidates.Length)];
    }

    // The store converts nothing: an int stored into a long or a double variable stays an int.
    private S Assign()
    {
        Var? target = Stored(_ => true);
        if (target == null)
        {
            return Declare();
        }
        T valueType = target.Type switch
        {
            T.Long when _random.Next(3) == 0 => T.Int,
            T.Double when _random.Next(4) == 0 => T.Int,
            T type => type,
        };
        E value = Expr(valueType);
        string name = target.Name;
        return new S(name + " = " + value.Text + ";", env => env.Values[name] = value.Eval(env));
    }

    private S Compound()
    {
        Var? target = Stored(type => type != T.Bool);
        if (target == null)
        {
            return Assign();
        }
        string name = target.Name;
        string op = target.Type == T.Text ? "+" : new[] { "+", "-", "*" }[_random.Next(3)];
        T valueType = target.Type == T.Long && _random.Next(2) == 0 ? T.Int : target.Type;
        E value = target.Type == T.Text ? TextPiece() : Expr(valueType);
        E current = new(name, target.Type, env => env.Values[name]);
        E computed = Binary(op, current, value, target.Type);
        return new S(name + " " + op + "= " + value.Text + ";", env => env.Values[name] = computed.Eval(env));
    }

    // "x++" adds one in the variable's type: an int wraps at 32 bits, a long at 64, a double adds exactly one.
    private S Step()
    {
        Var? target = Stored(type => type is T.Int or T.Long or T.Double);
        if (target == null)
        {
            return Assign();
        }
        string name = target.Name;
        int step = _random.Next(2) == 0 ? 1 : -1;
        T type = target.Type;
        return new S(name + (step > 0 ? "++;" : "--;"), env => env.Values[name] = type switch
        {
            T.Int => (object)unchecked(Convert.ToInt32(env.Values[name], CultureInfo.InvariantCulture) + step),
            T.Long => (object)unchecked(Convert.ToInt64(env.Values[name], CultureInfo.InvariantCulture) + step),
            _ => (object)(Convert.ToDouble(env.Values[name], CultureInfo.InvariantCulture) + step),
        });
    }

    private S Declare()
    {
        T type = PickStoredType();
        E value = Expr(type);
        var variable = new Var(NewName(), type);
        _visible.Add(variable);
        string name = variable.Name;
        return new S(TypeName(type) + " " + name + " = " + value.Text + ";", env => env.Values[name] = value.Eval(env));
    }

    private List<S> Block(int count)
    {
        int visible = _visible.Count;
        List<S> statements = Statements(count);
        _visible.RemoveRange(visible, _visible.Count - visible);
        return statements;
    }

    private static string Text(List<S> statements) => "{ " + string.Join(" ", statements.Select(statement => statement.Text)) + " }";

    private static void Run(List<S> statements, Env env)
    {
        foreach (S statement in statements)
        {
            statement.Run(env);
        }
    }

    private S If()
    {
        E condition = Expr(T.Bool);
        List<S> then = Block(_random.Next(1, 3));
        List<S> otherwise = _random.Next(2) == 0 ? [] : Block(_random.Next(1, 3));
        string text = "if (" + condition.Text + ") " + Text(then) + (otherwise.Count > 0 ? " else " + Text(otherwise) : string.Empty);
        return new S(text, env =>
        {
            if ((bool)condition.Eval(env)!)
            {
                Run(then, env);
            }
            else
            {
                Run(otherwise, env);
            }
        });
    }

    private S Exit()
    {
        E condition = Expr(T.Bool);
        bool isBreak = _random.Next(2) == 0;
        return new S("if (" + condition.Text + ") " + (isBreak ? "break;" : "continue;"), env =>
        {
            if ((bool)condition.Eval(env)!)
            {
                throw new Flow(isBreak);
            }
        });
    }

    private S For()
    {
        string counter = "k" + _names++;
        int limit = _random.Next(0, 6);
        _loopDepth++;
        _visible.Add(new Var(counter, T.Int, true));
        List<S> body = Block(_random.Next(1, 4));
        _visible.RemoveAt(_visible.Count - 1);
        _loopDepth--;
        string text = "for (int " + counter + " = 0; " + counter + " < " + limit + "; " + counter + "++) " + Text(body);
        return new S(text, env =>
        {
            for (env.Values[counter] = 0; (int)env.Values[counter]! < limit; env.Values[counter] = unchecked((int)env.Values[counter]! + 1))
            {
                if (!RunTurn(body, env))
                {
                    break;
                }
            }
        });
    }

    private S While()
    {
        string counter = "w" + _names++;
        int limit = _random.Next(0, 5);
        _loopDepth++;
        List<S> body = Block(_random.Next(1, 3));
        _loopDepth--;
        // The counter steps before the body, so a continue cannot skip it.
        string text = "int " + counter + " = 0; while (" + counter + " < " + limit + ") { " + counter + "++; " + string.Join(" ", body.Select(s => s.Text)) + " }";
        _visible.Add(new Var(counter, T.Int, true));
        return new S(text, env =>
        {
            env.Values[counter] = 0;
            while ((int)env.Values[counter]! < limit)
            {
                env.Values[counter] = (int)env.Values[counter]! + 1;
                if (!RunTurn(body, env))
                {
                    break;
                }
            }
        });
    }

    // One turn of a loop's body: false after a break; a continue ends the turn.
    private static bool RunTurn(List<S> body, Env env)
    {
        try
        {
            Run(body, env);
            return true;
        }
        catch (Flow flow)
        {
            return !flow.IsBreak;
        }
    }

    // An index kept in range by the script itself: the remainder by 4 is made non-negative.
    private S ArrayStore()
    {
        E value = Expr(T.Int);
        E index = Expr(T.Int);
        string i = "((" + index.Text + ") % 4 + 4) % 4";
        return new S("arr[" + i + "] = " + value.Text + ";", env =>
        {
            // The value first, then the target's index.
            int stored = (int)value.Eval(env)!;
            int at = Mod(Mod((int)index.Eval(env)!, 4) + 4, 4);
            ((int[])env.Values["arr"]!)[at] = stored;
        });
    }

    private S HostStatement()
    {
        E value = Expr(T.Int);
        return new S("h.Value = " + value.Text + ";", env => env.Host.Value = (int)value.Eval(env)!);
    }

    private E Constant(T type)
    {
        int number = _random.Next(0, 100);
        return type switch
        {
            T.Int => _random.Next(8) switch
            {
                0 => FixedValue("2147483647", int.MaxValue),
                1 => FixedValue("(-1)", -1),
                2 => FixedValue("0", 0),
                _ => FixedValue(number.ToString(CultureInfo.InvariantCulture), number),
            },
            T.Long => _random.Next(4) == 0
                ? FixedValue("9000000000000000000l", 9000000000000000000L)
                : FixedValue(number + "l", (long)number),
            T.Double => FixedValue((number / 10) + "." + (number % 10), double.Parse((number / 10) + "." + (number % 10), CultureInfo.InvariantCulture)),
            T.Bool => number % 2 == 0 ? FixedValue("true", true) : FixedValue("false", false),
            _ => TextPiece(),
        };
    }

    private static E FixedValue(string text, object value)
    {
        T type = value switch
        {
            int => T.Int,
            long => T.Long,
            double => T.Double,
            bool => T.Bool,
            _ => T.Text,
        };
        return new E(text, type, _ => value);
    }

    private E TextPiece()
    {
        string piece = new[] { "a", "bc", "xyz", string.Empty, "Q" }[_random.Next(5)];
        return FixedValue("'" + piece + "'", piece);
    }

    private E Expr(T type)
    {
        _expressionDepth++;
        try
        {
            if (_expressionDepth > 3 || _random.Next(3) == 0)
            {
                return Leaf(type);
            }
            return type switch
            {
                T.Int => IntExpr(),
                T.Long => LongExpr(),
                T.Double => DoubleExpr(),
                T.Bool => BoolExpr(),
                _ => TextExpr(),
            };
        }
        finally
        {
            _expressionDepth--;
        }
    }

    private E Leaf(T type)
    {
        Var[] variables = [.. _visible.Where(variable => variable.Type == type)];
        if (variables.Length > 0 && _random.Next(3) != 0)
        {
            // A long or double variable may hold an int (the store converts nothing): what reads it converts.
            string name = variables[_random.Next(variables.Length)].Name;
            return new E(name, type, env => env.Values[name]);
        }
        if (type == T.Int && _inMain && _random.Next(4) == 0)
        {
            return new E("h.Value", T.Int, env => env.Host.Value);
        }
        return Constant(type);
    }

    private E IntExpr()
    {
        switch (_random.Next(9))
        {
            case 0:
                {
                    E a = Expr(T.Int);
                    E b = Expr(T.Int);
                    return new E("QsDiffHost.Mix(" + a.Text + ", " + b.Text + ")", T.Int, env =>
                    {
                        int x = (int)a.Eval(env)!;
                        return QsDiffHost.Mix(x, (int)b.Eval(env)!);
                    });
                }
            case 1 when _inMain:
                {
                    E a = Expr(T.Int);
                    return new E("h.Scaled(" + a.Text + ")", T.Int, env => env.Host.Scaled((int)a.Eval(env)!));
                }
            case 2 when _functions.Count > 0:
                return CallFunction(T.Int);
            case 3:
                {
                    // A long narrowed by the converter: kept in range first.
                    E a = Expr(T.Long);
                    return new E("(int)((" + a.Text + ") % 100000l)", T.Int, env => Convert.ToInt32(Mod(Convert.ToInt64(a.Eval(env), CultureInfo.InvariantCulture), 100000L), CultureInfo.InvariantCulture));
                }
            case 4:
                {
                    E text = Expr(T.Text);
                    return new E("(" + text.Text + ").Length", T.Int, env => ((string?)text.Eval(env))!.Length);
                }
            case 5:
                {
                    E index = Expr(T.Int);
                    return new E("arr[((" + index.Text + ") % 4 + 4) % 4]", T.Int, env =>
                        ((int[])env.Values["arr"]!)[Mod(Mod((int)index.Eval(env)!, 4) + 4, 4)]);
                }
            default:
                {
                    string op = new[] { "+", "-", "*", "/", "%" }[_random.Next(5)];
                    return Binary(op, Expr(T.Int), Expr(T.Int), T.Int);
                }
        }
    }

    private E LongExpr()
    {
        switch (_random.Next(6))
        {
            case 0:
                {
                    E a = Expr(T.Int);
                    return new E("(long)(" + a.Text + ")", T.Long, env => (long)(int)a.Eval(env)!);
                }
            case 1:
                {
                    E a = Expr(T.Long);
                    E b = Expr(T.Int);
                    return new E("QsDiffHost.Widen(" + a.Text + ", " + b.Text + ")", T.Long, env =>
                    {
                        long x = Convert.ToInt64(a.Eval(env), CultureInfo.InvariantCulture);
                        return QsDiffHost.Widen(x, (int)b.Eval(env)!);
                    });
                }
            case 2 when _functions.Count > 0:
                return CallFunction(T.Long);
            default:
                {
                    string op = new[] { "+", "-", "*", "/", "%" }[_random.Next(5)];
                    // Mixed long/int operations take the long operator.
                    return Binary(op, Expr(T.Long), _random.Next(2) == 0 ? Expr(T.Int) : Expr(T.Long), T.Long);
                }
        }
    }

    private E DoubleExpr()
    {
        switch (_random.Next(4))
        {
            case 0:
                {
                    E a = Expr(T.Int);
                    return new E("(double)(" + a.Text + ")", T.Double, env => (double)(int)a.Eval(env)!);
                }
            default:
                {
                    string op = new[] { "+", "-", "*", "/" }[_random.Next(4)];
                    return Binary(op, Expr(T.Double), Expr(T.Double), T.Double);
                }
        }
    }

    private E BoolExpr()
    {
        switch (_random.Next(5))
        {
            case 0:
                {
                    E a = Expr(T.Bool);
                    E b = Expr(T.Bool);
                    bool isAnd = _random.Next(2) == 0;
                    return new E("(" + a.Text + (isAnd ? " && " : " || ") + b.Text + ")", T.Bool,
                        env => isAnd ? (bool)a.Eval(env)! && (bool)b.Eval(env)! : (bool)a.Eval(env)! || (bool)b.Eval(env)!);
                }
            case 1:
                {
                    E a = Expr(T.Text);
                    E b = Expr(T.Text);
                    return new E("(" + a.Text + " == " + b.Text + ")", T.Bool, env => (string?)a.Eval(env) == (string?)b.Eval(env));
                }
            default:
                {
                    T type = new[] { T.Int, T.Long, T.Double }[_random.Next(3)];
                    string op = new[] { "<", "<=", ">", ">=", "==", "!=" }[_random.Next(6)];
                    return Binary(op, Expr(type), Expr(type), T.Bool);
                }
        }
    }

    private E TextExpr()
    {
        switch (_random.Next(3))
        {
            case 0:
                {
                    E a = Expr(T.Int);
                    return new E("(" + a.Text + ").ToString()", T.Text, env => ((int)a.Eval(env)!).ToString(CultureInfo.CurrentCulture));
                }
            default:
                return Binary("+", Expr(T.Text), TextPiece(), T.Text);
        }
    }

    private E CallFunction(T result)
    {
        Fn[] candidates = [.. _functions.Where(function => function.Result == result)];
        if (candidates.Length == 0)
        {
            return Leaf(result);
        }
        Fn function = candidates[_random.Next(candidates.Length)];
        E[] arguments = [.. function.Parameters.Select(Expr)];
        return new E(function.Name + "(" + string.Join(", ", arguments.Select(argument => argument.Text)) + ")", result, env =>
        {
            object?[] values = [.. arguments.Select(argument => argument.Eval(env))];
            for (int i = 0; i < values.Length; i++)
            {
                env.Values[function.ParameterNames[i]] = values[i];
            }
            function.Body(env, values);
            return function.Return(env);
        });
    }

    private static E Binary(string op, E a, E b, T result) => new("(" + a.Text + " " + op + " " + b.Text + ")", result, env =>
    {
        object? x = a.Eval(env);
        object? y = b.Eval(env);
        if (a.Type == T.Text)
        {
            return (string?)x + (string?)y;
        }
        T operands = a.Type == T.Double || b.Type == T.Double ? T.Double : a.Type == T.Long || b.Type == T.Long ? T.Long : T.Int;
        return operands switch
        {
            T.Int => Compute(op, (int)x!, (int)y!),
            T.Long => Compute(op, Convert.ToInt64(x, CultureInfo.InvariantCulture), Convert.ToInt64(y, CultureInfo.InvariantCulture)),
            _ => Compute(op, Convert.ToDouble(x, CultureInfo.InvariantCulture), Convert.ToDouble(y, CultureInfo.InvariantCulture)),
        };
    });

    private static object Compute(string op, int a, int b) => op switch
    {
        "+" => unchecked(a + b),
        "-" => unchecked(a - b),
        "*" => unchecked(a * b),
        "/" => b == 0 ? 0 : b == -1 ? unchecked(-a) : a / b,
        "%" => Mod(a, b),
        _ => Compare(op, a.CompareTo(b)),
    };

    private static object Compute(string op, long a, long b) => op switch
    {
        "+" => unchecked(a + b),
        "-" => unchecked(a - b),
        "*" => unchecked(a * b),
        "/" => b == 0 ? 0L : b == -1 ? unchecked(-a) : a / b,
        "%" => Mod(a, b),
        _ => Compare(op, a.CompareTo(b)),
    };

    private static object Compute(string op, double a, double b) => op switch
    {
        "+" => a + b,
        "-" => a - b,
        "*" => a * b,
        "/" => a / b,
        "==" => a == b,
        "!=" => a != b,
        "<" => a < b,
        "<=" => a <= b,
        ">" => a > b,
        _ => a >= b,
    };

    private static bool Compare(string op, int order) => op switch
    {
        "<" => order < 0,
        "<=" => order <= 0,
        ">" => order > 0,
        ">=" => order >= 0,
        "==" => order == 0,
        _ => order != 0,
    };

    private static int Mod(int a, int b) => b == 0 ? a : b == -1 ? 0 : a % b;

    private static long Mod(long a, long b) => b == 0 ? a : b == -1 ? 0 : a % b;
}
