using System.Text;
using static Tessaro.Framework.Tests.script.Support.RandomProgramModel;

namespace Tessaro.Framework.Tests.script.Support;

/// <summary>
/// What a generated program is expected to leave: its globals, its host's state, and the run that failed
/// (-1 for none) with the host error inside the script error.
/// </summary>
internal sealed record ExpectedOutcome(Dictionary<string, object?> Globals, QsDiffHost Host, int Counter, List<object?> Recorded, int FailedRun, Type? Error);

/// <summary>A generated program: its script text and the C# computation of what it leaves.</summary>
internal sealed class GeneratedProgram(string source, int failingLine, Func<QsDiffHost, int, ExpectedOutcome> expected)
{
    public string Source { get; } = source;

    /// <summary>The line of main's statement that may fail, 0 for none: a failure's report names it.</summary>
    public int FailingLine { get; } = failingLine;

    /// <summary>The outcome of the top-level statements and two calls of "main", from a host and a static counter in the given state.</summary>
    public ExpectedOutcome Expected(QsDiffHost host, int counter) => expected(host, counter);
}

/// <summary>
/// Builds a random program as a tree of small nodes, each of which writes its script text and computes its
/// value in C# (see <see cref="RandomProgramModel"/> for the language's meanings). Globals of every kind,
/// arrays, a list, a host object and a host point; functions that call earlier functions with arguments the
/// call does not convert and return from inside loops; loops (for, while, do-while, foreach) with break and
/// continue. Main calls every function, and each function and main hand their locals to the host at their
/// end, so what the locals hold is compared too. One program in four has a statement that may fail (an
/// index out of range, a null receiver, a narrowing cast out of range).
/// </summary>
internal sealed partial class ProgramGenerator(int seed, PlantedFault fault = PlantedFault.None)
{
    private sealed class Env
    {
        public readonly Dictionary<string, object?> Values = [];
        public QsDiffHost Host = null!;
        public int Counter;
        public readonly List<object?> Recorded = [];
    }

    private sealed class Flow(bool isBreak) : Exception
    {
        public bool IsBreak { get; } = isBreak;
    }

    private sealed class Returned(object? value) : Exception
    {
        public object? Value { get; } = value;
    }

    private sealed record Var(string Name, T Type, bool IsCounter = false);

    private sealed record Fn(string Name, T Result, T[] Parameters, string[] ParameterNames, List<S> Body, E ReturnValue);

    private sealed record E(string Text, T Type, Func<Env, object?> Eval);

    private sealed record S(string Text, Action<Env> Run);

    // The arrays and the list every program declares, with their element types and lengths.
    private static readonly (string Name, T Element, int Length)[] Arrays = [("arr", T.Int, 4), ("fs", T.Float, 3), ("ts", T.Text, 3)];

    private const string Prelude =
        "int[] arr = new int[4];\nfloat[] fs = new float[3];\nstring[] ts = new string[3];\nts[0] = 'a'; ts[1] = 'B'; ts[2] = '';\n"
        + "List<int> lst = new List<int>();\nQsDiffPoint pt = new QsDiffPoint(1, 2.5f);\nobject o;\n";

    private readonly Random _random = new(seed);
    private readonly PlantedFault _fault = fault;
    private readonly List<Var> _globals = [];
    private readonly List<Fn> _functions = [];
    private List<Var> _visible = [];
    private int _names;
    private int _loopDepth;
    private int _expressionDepth;
    private int _listLocked;
    private bool _inMain;
    private T? _returnType;

    public GeneratedProgram Generate()
    {
        var text = new StringBuilder();
        var initializers = new List<(Var Variable, E? Value)>();
        int globals = _random.Next(4, 9);
        for (int i = 0; i < globals; i++)
        {
            T type = PickStoredType();
            var variable = new Var("g" + i, type);
            E? value = _random.Next(4) == 0 && type != T.Text ? null : Constant(type);
            initializers.Add((variable, value));
            text.Append(TypeName(type)).Append(' ').Append(variable.Name).Append(value == null ? string.Empty : " = " + value.Text).Append(";\n");
            _globals.Add(variable);
        }
        text.Append(Prelude);
        _globals.Add(new Var("pt", T.Point));
        _globals.Add(new Var("o", T.Obj));
        int functions = _random.Next(0, 4);
        for (int i = 0; i < functions; i++)
        {
            text.Append(Function("f" + i)).Append('\n');
        }
        _visible = [.. _globals];
        _inMain = true;
        int count = _random.Next(3, 9);
        // In one program of four, a statement that may fail: the run ends with the interpreter's error.
        int failing = _random.Next(4) == 0 ? _random.Next(count) : -1;
        // Every function runs at least once, its result kept in a local of its type, at a place of its own.
        var calls = new Dictionary<int, Fn>();
        foreach (Fn function in _functions)
        {
            int at;
            do
            {
                at = _random.Next(count + _functions.Count);
            }
            while (calls.ContainsKey(at));
            calls[at] = function;
        }
        var main = new List<S>();
        S? failingStatement = null;
        for (int i = 0, statement = 0; i < count + _functions.Count; i++)
        {
            if (calls.TryGetValue(i, out Fn? function))
            {
                main.Add(CallStatement(function));
                continue;
            }
            bool fails = statement++ == failing;
            S next = fails ? MayFail() : Statement();
            failingStatement = fails ? next : failingStatement;
            main.Add(next);
        }
        main.AddRange(Records(_globals.Count));
        text.Append("void main(QsDiffHost h) {\n");
        int failingLine = 0;
        foreach (S statement in main)
        {
            if (ReferenceEquals(statement, failingStatement))
            {
                failingLine = text.ToString().Count(c => c == '\n') + 1;
            }
            text.Append(statement.Text).Append('\n');
        }
        text.Append("}\n");

        return new GeneratedProgram(text.ToString(), failingLine, (host, counter) =>
        {
            var env = new Env { Host = host, Counter = counter };
            foreach ((Var variable, E? value) in initializers)
            {
                env.Values[variable.Name] = value == null ? Default(variable.Type) : value.Eval(env);
            }
            env.Values["arr"] = new int[4];
            env.Values["fs"] = new float[3];
            env.Values["ts"] = new[] { "a", "B", string.Empty };
            env.Values["lst"] = new List<int>();
            env.Values["pt"] = new QsDiffPoint(1, 2.5f);
            env.Values["o"] = null;
            int failed = -1;
            Type? error = null;
            for (int run = 0; run < 2 && failed < 0; run++)
            {
                try
                {
                    Run(main, env);
                }
                catch (ScriptFailure failure)
                {
                    failed = run;
                    error = failure.Error;
                }
            }
            var values = new Dictionary<string, object?>();
            foreach (string name in _globals.Select(variable => variable.Name).Concat(["arr", "fs", "ts", "lst"]))
            {
                values[name] = env.Values[name];
            }
            return new ExpectedOutcome(values, env.Host, env.Counter, env.Recorded, failed, error);
        });
    }

    private string Function(string name)
    {
        T result = new[] { T.Int, T.Long, T.Float, T.Double, T.Text }[_random.Next(5)];
        T[] parameterTypes = [.. Enumerable.Range(0, _random.Next(1, 4)).Select(_ => new[] { T.Int, T.Int, T.Long, T.Float, T.Double, T.Text, T.Byte }[_random.Next(7)])];
        string[] parameterNames = [.. parameterTypes.Select(_ => "p" + _names++)];
        _visible = [.. _globals, .. parameterNames.Select((parameter, i) => new Var(parameter, parameterTypes[i]))];
        _returnType = result;
        List<S> body = Statements(_random.Next(1, 5));
        body.AddRange(Records(_globals.Count));
        E returned = Expr(Pick(Accepted(result)));
        _returnType = null;
        var text = new StringBuilder();
        text.Append(TypeName(result)).Append(' ').Append(name).Append('(')
            .Append(string.Join(", ", parameterTypes.Select((type, i) => TypeName(type) + " " + parameterNames[i]))).Append(") {\n");
        foreach (S statement in body)
        {
            text.Append(statement.Text).Append('\n');
        }
        text.Append("return ").Append(returned.Text).Append(";\n}");
        _functions.Add(new Fn(name, result, parameterTypes, parameterNames, body, returned));
        return text.ToString();
    }

    // The parameters and top-level locals of a function handed to the host as they are held: what they
    // hold is then compared as the globals are.
    private List<S> Records(int globals) => [.. _visible.Skip(globals).Where(variable => !variable.IsCounter).Select(variable =>
    {
        string name = variable.Name;
        return new S("QsDiffHost.Record(" + name + ");", env => env.Recorded.Add(env.Values[name]));
    })];

    private S CallStatement(Fn function)
    {
        E call = CallFunction(function);
        string local = NewName();
        _visible.Add(new Var(local, function.Result));
        return new S(TypeName(function.Result) + " " + local + " = " + call.Text + ";", env => env.Values[local] = call.Eval(env));
    }

    private T Pick(T[] types) => types[_random.Next(types.Length)];

    private T PickStoredType() => new[] { T.Int, T.Int, T.Long, T.Float, T.Double, T.Text, T.Byte, T.Short, T.Bool }[_random.Next(9)];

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
        int pick = _random.Next(_loopDepth < 2 ? 19 : 15);
        switch (pick)
        {
            case 0:
            case 1:
                return Assign();
            case 2:
                return SimpleAssign();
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
                return _inMain ? HostStatement() : StaticHostStatement();
            case 9:
                return _loopDepth > 0 && _random.Next(2) == 0 ? Exit() : Assign();
            case 10:
                return _loopDepth > 0 && _returnType != null ? ReturnInLoop() : Declare();
            case 11:
                return _inMain && _listLocked == 0 ? ListStatement() : ArrayStore();
            case 12:
                return PointStatement();
            case 13:
                return _random.Next(2) == 0 ? StaticHostStatement() : ObjectStatement();
            case 14:
                return _inMain ? HostStatement() : Assign();
            case 15:
            case 16:
                return For();
            case 17:
                return While(testFirst: _random.Next(3) != 0);
            default:
                return Foreach();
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
        E value = Expr(Pick(Accepted(target.Type)));
        string name = target.Name;
        T type = target.Type;
        bool converts = _fault == PlantedFault.StoreConverts && IsNumeric(type);
        return new S(name + " = " + value.Text + ";", env => env.Values[name] = converts ? To(type, value.Eval(env)) : value.Eval(env));
    }

    // "x = a op b" over variables and small constants: the form compiled code computes directly, with
    // divisors of 0 and -1 often.
    private S SimpleAssign()
    {
        Var? target = Stored(type => type is T.Int or T.Long or T.Float or T.Double);
        if (target == null)
        {
            return Assign();
        }
        T type = target.Type;
        string op = IsInteger(type) ? new[] { "+", "-", "*", "/", "%", "/", "%" }[_random.Next(7)] : new[] { "+", "-", "*", "/" }[_random.Next(4)];
        E a = Leaf(type == T.Int ? T.Int : Pick([type, type, T.Int]));
        E b = _random.Next(3) == 0 ? Small(type) : Leaf(type == T.Int ? T.Int : Pick([type, type, T.Int]));
        E value = Binary(op, a, b);
        string name = target.Name;
        return new S(name + " = " + value.Text + ";", env => env.Values[name] = value.Eval(env));
    }

    private E Small(T type)
    {
        int number = new[] { 0, -1, 1, 2 }[_random.Next(4)];
        string text = number < 0 ? "(-1)" : number.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return type switch
        {
            T.Long => new E(number < 0 ? "(-1l)" : number + "l", T.Long, _ => (long)number),
            T.Float => new E(number < 0 ? "(-1.0f)" : number + ".0f", T.Float, _ => (float)number),
            T.Double => new E(number < 0 ? "(-1.0)" : number + ".0", T.Double, _ => (double)number),
            _ => new E(text, T.Int, _ => number),
        };
    }

    // "x op= v" is "x = x op v": the operation of the wider kind, stored unconverted.
    private S Compound()
    {
        Var? target = Stored(type => type is T.Int or T.Long or T.Float or T.Double or T.Text);
        if (target == null)
        {
            return Assign();
        }
        string name = target.Name;
        if (target.Type == T.Text)
        {
            E piece = _random.Next(2) == 0 ? TextPiece() : Expr(T.Text);
            return new S(name + " += " + piece.Text + ";", env => env.Values[name] = (string?)env.Values[name] + (string?)piece.Eval(env));
        }
        string op = new[] { "+", "-", "*", "/" }[_random.Next(4)];
        T valueType = target.Type == T.Int ? Pick([T.Int, T.Byte, T.Short]) : Pick(Accepted(target.Type));
        E value = Expr(valueType);
        T kind = OperationKind(target.Type, valueType);
        return new S(name + " " + op + "= " + value.Text + ";", env =>
        {
            object? current = env.Values[name];
            env.Values[name] = Arithmetic(op, kind, current, value.Eval(env), _fault);
        });
    }

    // "x++" adds one in the variable's type: an int wraps at 32 bits, a long at 64, float and double add exactly one.
    private S Step()
    {
        Var? target = Stored(type => type is T.Int or T.Long or T.Float or T.Double);
        if (target == null)
        {
            return Assign();
        }
        string name = target.Name;
        int step = _random.Next(2) == 0 ? 1 : -1;
        T type = target.Type;
        return new S(name + (step > 0 ? "++;" : "--;"), env => env.Values[name] = Stepped(type, env.Values[name], step));
    }

    private static object Stepped(T type, object? value, int step) => type switch
    {
        T.Int => (object)unchecked((int)To(T.Int, value) + step),
        T.Long => (object)unchecked((long)To(T.Long, value) + step),
        T.Float => (object)((float)To(T.Float, value) + step),
        _ => (object)((double)To(T.Double, value) + step),
    };

    private S Declare()
    {
        T type = PickStoredType();
        E value = Expr(Pick(Accepted(type)));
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
        E condition = Condition();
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
        E condition = Condition();
        bool isBreak = _random.Next(2) == 0;
        return new S("if (" + condition.Text + ") " + (isBreak ? "break;" : "continue;"), env =>
        {
            if ((bool)condition.Eval(env)!)
            {
                throw new Flow(isBreak);
            }
        });
    }

    // A return from inside a loop of a function: the value is stored in the result unconverted.
    private S ReturnInLoop()
    {
        E condition = Condition();
        E value = Expr(Pick(Accepted(_returnType!.Value)));
        return new S("if (" + condition.Text + ") return " + value.Text + ";", env =>
        {
            if ((bool)condition.Eval(env)!)
            {
                throw new Returned(value.Eval(env));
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

    // while and do-while: the counter steps first in the body, so a continue cannot skip it; a do-while's body
    // runs once before its condition is first tested.
    private S While(bool testFirst)
    {
        string counter = (testFirst ? "w" : "d") + _names++;
        int limit = _random.Next(testFirst ? 0 : 1, 5);
        _loopDepth++;
        List<S> body = Block(_random.Next(1, 3));
        _loopDepth--;
        string turn = "{ " + counter + "++; " + string.Join(" ", body.Select(s => s.Text)) + " }";
        string test = "(" + counter + " < " + limit + ")";
        string text = "int " + counter + " = 0; " + (testFirst ? "while " + test + " " + turn : "do " + turn + " while " + test + ";");
        _visible.Add(new Var(counter, T.Int, true));
        return new S(text, env =>
        {
            env.Values[counter] = 0;
            for (bool first = true; (first && !testFirst) || (int)env.Values[counter]! < limit; first = false)
            {
                env.Values[counter] = (int)env.Values[counter]! + 1;
                if (!RunTurn(body, env))
                {
                    break;
                }
            }
        });
    }

    // foreach over an array (whose elements the body may change: each turn reads the current element) or
    // over the list (which the body then leaves alone: a changed list ends its enumeration with an error).
    private S Foreach()
    {
        int source = _random.Next(Arrays.Length + 1);
        string collection = source < Arrays.Length ? Arrays[source].Name : "lst";
        T element = source < Arrays.Length ? Arrays[source].Element : T.Int;
        string item = "e" + _names++;
        _loopDepth++;
        bool isList = collection == "lst";
        if (isList)
        {
            _listLocked++;
        }
        _visible.Add(new Var(item, element, true));
        List<S> body = Block(_random.Next(1, 3));
        _visible.RemoveAt(_visible.Count - 1);
        if (isList)
        {
            _listLocked--;
        }
        _loopDepth--;
        string text = "foreach (" + TypeName(element) + " " + item + " in " + collection + ") " + Text(body);
        return new S(text, env =>
        {
            object items = env.Values[collection]!;
            int count = items is System.Collections.IList list ? list.Count : 0;
            for (int i = 0; i < count; i++)
            {
                env.Values[item] = ((System.Collections.IList)items)[i];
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

    // An index the script keeps in range itself (the remainder made non-negative), from an expression with no
    // calls: a compound store reads it twice.
    private E InRange(int length)
    {
        E index = _random.Next(2) == 0 ? Leaf(T.Int) : Expr(T.Int);
        return new E("((" + index.Text + ") % " + length + " + " + length + ") % " + length, T.Int,
            env => Mod(Mod((int)To(T.Int, index.Eval(env)), length) + length, length));
    }

    private E PureIndex(int length)
    {
        E index = Leaf(T.Int);
        return new E("((" + index.Text + ") % " + length + " + " + length + ") % " + length, T.Int,
            env => Mod(Mod((int)To(T.Int, index.Eval(env)), length) + length, length));
    }

    private S ArrayStore()
    {
        (string name, T element, int length) = Arrays[_random.Next(Arrays.Length)];
        int form = _random.Next(4);
        if (form == 0 && element != T.Text)
        {
            // A compound store: the element is read, the value computed, then the index evaluated again.
            E at = PureIndex(length);
            T valueType = element == T.Int ? T.Int : Pick(Accepted(T.Float));
            E value = Expr(valueType);
            string op = new[] { "+", "-", "*" }[_random.Next(3)];
            T kind = OperationKind(element, valueType);
            return new S(name + "[" + at.Text + "] " + op + "= " + value.Text + ";", env =>
            {
                var array = (Array)env.Values[name]!;
                object? current = array.GetValue((int)at.Eval(env)!);
                object result = Arithmetic(op, kind, current, value.Eval(env), _fault);
                array.SetValue(To(element, result), (int)at.Eval(env)!);
            });
        }
        if (form == 1 && element != T.Text)
        {
            E at = PureIndex(length);
            int step = _random.Next(2) == 0 ? 1 : -1;
            return new S(name + "[" + at.Text + "]" + (step > 0 ? "++;" : "--;"), env =>
            {
                var array = (Array)env.Values[name]!;
                int i = (int)at.Eval(env)!;
                array.SetValue(Stepped(element, array.GetValue(i), step), i);
            });
        }
        {
            // The value first, then the target's index; the array's element type converts the value.
            E value = Expr(element == T.Text ? T.Text : Pick(element == T.Int ? [T.Int, T.Byte] : Accepted(T.Float)));
            E at = InRange(length);
            return new S(name + "[" + at.Text + "] = " + value.Text + ";", env =>
            {
                object? stored = value.Eval(env);
                var array = (Array)env.Values[name]!;
                array.SetValue(element == T.Text ? stored : To(element, stored), (int)at.Eval(env)!);
            });
        }
    }

    private S MayFail() => _random.Next(4) switch
    {
        0 => NullReceiver(),
        1 => NarrowingCast(),
        _ => UncheckedIndex(),
    };

    // A member read through "o as QsDiffPoint", null unless o holds a point.
    private S NullReceiver()
    {
        Var target = Stored(type => Accepted(type).Contains(T.Int))!;
        string name = target.Name;
        return new S(name + " = (o as QsDiffPoint).X;", env =>
            env.Values[name] = env.Values["o"] is QsDiffPoint point ? point.X : throw new ScriptFailure(typeof(NullReferenceException)));
    }

    // A cast to byte of any int: outside 0 to 255 the converter refuses it.
    private S NarrowingCast()
    {
        Var target = Stored(type => Accepted(type).Contains(T.Byte))!;
        string name = target.Name;
        E value = Expr(T.Int);
        return new S(name + " = (byte)(" + value.Text + ");", env =>
        {
            int number = (int)To(T.Int, value.Eval(env));
            env.Values[name] = number is >= 0 and <= 255 ? (byte)number : throw new ScriptFailure(typeof(OverflowException));
        });
    }

    // A read or a store at an index from 0 to 5 that is not kept in range.
    private S UncheckedIndex()
    {
        (string name, T element, int length) = Arrays[_random.Next(2)];
        int index = _random.Next(0, 6);
        Var? target = Stored(type => Accepted(type).Contains(element));
        if (target != null && _random.Next(2) == 0)
        {
            string variable = target.Name;
            return new S(variable + " = " + name + "[" + index + "];", env =>
            {
                var array = (Array)env.Values[name]!;
                env.Values[variable] = index < length ? array.GetValue(index) : throw new ScriptFailure(typeof(IndexOutOfRangeException));
            });
        }
        E value = Expr(element);
        return new S(name + "[" + index + "] = " + value.Text + ";", env =>
        {
            object? stored = value.Eval(env);
            if (index >= length)
            {
                throw new ScriptFailure(typeof(IndexOutOfRangeException));
            }
            ((Array)env.Values[name]!).SetValue(To(element, stored), index);
        });
    }

    // The list grows to at most 8 items; its indexer's store needs an item to replace.
    private S ListStatement()
    {
        if (_random.Next(2) == 0)
        {
            E item = Expr(Pick([T.Int, T.Byte]));
            return new S("if (lst.Count < 8) { lst.Add(" + item.Text + "); }", env =>
            {
                var list = (List<int>)env.Values["lst"]!;
                if (list.Count < 8)
                {
                    list.Add((int)To(T.Int, item.Eval(env)));
                }
            });
        }
        E value = Expr(T.Int);
        E index = Leaf(T.Int);
        return new S("if (lst.Count > 0) { lst[((" + index.Text + ") % lst.Count + lst.Count) % lst.Count] = " + value.Text + "; }", env =>
        {
            var list = (List<int>)env.Values["lst"]!;
            if (list.Count > 0)
            {
                int stored = (int)To(T.Int, value.Eval(env));
                list[Mod(Mod((int)To(T.Int, index.Eval(env)), list.Count) + list.Count, list.Count)] = stored;
            }
        });
    }

    // Stores into the host's members of several types: the member's type converts the value.
    private S HostStatement()
    {
        switch (_random.Next(9))
        {
            case 0:
                return HostStore("h.Value", Pick([T.Int, T.Byte]), (env, v) => env.Host.Value = (int)To(T.Int, v));
            case 1:
                return HostStore("h.Name", T.Text, (env, v) => env.Host.Name = (string)v!);
            case 2:
                return HostStore("h.Speed", Pick(Accepted(T.Float)), (env, v) => env.Host.Speed = (float)To(T.Float, v));
            case 3:
                return HostStore("h.Ratio", Pick(Accepted(T.Double)), (env, v) => env.Host.Ratio = (double)To(T.Double, v));
            case 4:
                return HostStore("h.Total", Pick(Accepted(T.Long)), (env, v) => env.Host.Total = (long)To(T.Long, v));
            case 5:
                return HostStore("h.Flag", T.Bool, (env, v) => env.Host.Flag = (bool)v!);
            case 6:
                {
                    E value = Expr(T.Int);
                    E index = Expr(T.Int);
                    return new S("h[" + index.Text + "] = " + value.Text + ";", env =>
                    {
                        int stored = (int)To(T.Int, value.Eval(env));
                        env.Host[(int)To(T.Int, index.Eval(env))] = stored;
                    });
                }
            case 7:
                {
                    // Compound stores and steps read the member and store it back in its own type.
                    (string member, T type) = new[] { ("h.Speed", T.Float), ("h.Total", T.Long), ("h.Ratio", T.Double), ("h.Value", T.Int) }[_random.Next(4)];
                    T valueType = type == T.Int ? T.Int : Pick(Accepted(type));
                    E value = Expr(valueType);
                    string op = new[] { "+", "-", "*" }[_random.Next(3)];
                    T kind = OperationKind(type, valueType);
                    return new S(member + " " + op + "= " + value.Text + ";", env =>
                    {
                        object current = HostRead(env.Host, member);
                        HostWrite(env.Host, member, Arithmetic(op, kind, current, value.Eval(env), _fault));
                    });
                }
            default:
                {
                    (string member, T type) = new[] { ("h.Speed", T.Float), ("h.Total", T.Long), ("h.Ratio", T.Double), ("h.Value", T.Int), ("h[1]", T.Int) }[_random.Next(5)];
                    int step = _random.Next(2) == 0 ? 1 : -1;
                    return new S(member + (step > 0 ? "++;" : "--;"), env => HostWrite(env.Host, member, Stepped(type, HostRead(env.Host, member), step)));
                }
        }
    }

    private static object HostRead(QsDiffHost host, string member) => member switch
    {
        "h.Speed" => (object)host.Speed,
        "h.Total" => (object)host.Total,
        "h.Ratio" => (object)host.Ratio,
        "h.Value" => (object)host.Value,
        _ => (object)host[1],
    };

    private static void HostWrite(QsDiffHost host, string member, object value)
    {
        switch (member)
        {
            case "h.Speed":
                host.Speed = (float)To(T.Float, value);
                break;
            case "h.Total":
                host.Total = (long)To(T.Long, value);
                break;
            case "h.Ratio":
                host.Ratio = (double)To(T.Double, value);
                break;
            case "h.Value":
                host.Value = (int)To(T.Int, value);
                break;
            default:
                host[1] = (int)To(T.Int, value);
                break;
        }
    }

    private S HostStore(string member, T valueType, Action<Env, object?> store)
    {
        E value = Expr(valueType);
        return new S(member + " = " + value.Text + ";", env => store(env, value.Eval(env)));
    }

    // The host class's static property, stored and stepped.
    private S StaticHostStatement()
    {
        if (_random.Next(3) == 0)
        {
            return new S("QsDiffHost.Counter++;", env => env.Counter = unchecked(env.Counter + 1));
        }
        E value = Expr(Pick([T.Int, T.Byte]));
        return new S("QsDiffHost.Counter = " + value.Text + ";", env => env.Counter = (int)To(T.Int, value.Eval(env)));
    }

    // The point: a new one (constructed with converted arguments), or its members stored. The value is
    // computed before the target's object is read, so a call in the value that replaces the point stores into the new one.
    private S PointStatement()
    {
        switch (_random.Next(3))
        {
            case 0:
                {
                    E point = Expr(T.Point);
                    return new S("pt = " + point.Text + ";", env => env.Values["pt"] = point.Eval(env));
                }
            case 1:
                {
                    E value = Expr(Pick([T.Int, T.Byte]));
                    return new S("pt.X = " + value.Text + ";", env =>
                    {
                        object? stored = value.Eval(env);
                        ((QsDiffPoint)env.Values["pt"]!).X = (int)To(T.Int, stored);
                    });
                }
            default:
                {
                    E value = Expr(Pick(Accepted(T.Float)));
                    return new S("pt.Y = " + value.Text + ";", env =>
                    {
                        object? stored = value.Eval(env);
                        ((QsDiffPoint)env.Values["pt"]!).Y = (float)To(T.Float, stored);
                    });
                }
        }
    }

    // The object variable takes a value of any type, unconverted, or null.
    private S ObjectStatement()
    {
        switch (_random.Next(6))
        {
            case 0:
                return new S("o = null;", env => env.Values["o"] = null);
            case 1:
                {
                    // The language's one unsigned kind, written only as a literal.
                    ulong number = (ulong)_random.Next(0, 1000);
                    return new S("o = " + number + "ul;", env => env.Values["o"] = number);
                }
        }
        E value = Expr(Pick(Accepted(T.Obj)));
        return new S("o = " + value.Text + ";", env => env.Values["o"] = value.Eval(env));
    }
}
