/*
 * Builds random expressions as nodes that pair script text with a delegate computing the expected
 * value in C#. Expr chooses a form, the method for each type asks Expr for operands, and Leaf and
 * Constant end the recursion. Random draws happen only while building, so a node can be evaluated
 * again in a later run. A delegate must evaluate its operands in the order and as often as its
 * text does, because steps and function calls change variables. Held values may be narrower than a
 * node's static type, so numeric readers call To before unboxing.
 */
using System.Globalization;
using static Tessaro.Framework.Tests.script.Support.RandomProgramModel;

namespace Tessaro.Framework.Tests.script.Support;

/// <summary>The expressions of the random programs, each with its script text and its C# value.</summary>
internal sealed partial class ProgramGenerator
{
    /// <summary>
    /// No piece holds a quote or a backslash, so TextPiece can put one between single quotes
    /// without escaping it.
    /// </summary>
    private static readonly string[] Pieces = ["a", "bc", "xyz", string.Empty, "Q", "B", "é"];

    private E Constant(T type)
    {
        int number = _random.Next(0, 100);
        // Number 37 gives "3.7" and 5 gives "0.5". The script literal and the C# parse share this
        // text, and the dot is the same in every culture.
        string tenths = (number / 10) + "." + (number % 10);
        // The largest int and a long near its limit make later arithmetic overflow. Bytes run from
        // 56 to 254 (99 * 2 + 56) and shorts from -99 to 693, so these casts lose nothing.
        // Negative numbers stand in parentheses so they can follow an operator or a cast.
        return type switch
        {
            T.Int => _random.Next(8) switch
            {
                0 => Fixed("2147483647", T.Int, int.MaxValue),
                1 => Fixed("(-1)", T.Int, -1),
                2 => Fixed("0", T.Int, 0),
                _ => Fixed(number.ToString(CultureInfo.InvariantCulture), T.Int, number),
            },
            T.Long => _random.Next(6) switch
            {
                0 => Fixed("9000000000000000000l", T.Long, 9000000000000000000L),
                1 => Fixed("(long)(" + number + "ul)", T.Long, (long)number),
                _ => Fixed(number + "l", T.Long, (long)number),
            },
            T.Float => Fixed(tenths + "f", T.Float, float.Parse(tenths, CultureInfo.InvariantCulture)),
            T.Double => Fixed(tenths, T.Double, double.Parse(tenths, CultureInfo.InvariantCulture)),
            T.Byte => Fixed("(byte)" + (number * 2 + 56), T.Byte, (byte)(number * 2 + 56)),
            T.Short => _random.Next(2) == 0 ? Fixed("(short)" + number * 7, T.Short, (short)(number * 7)) : Fixed("(short)(-" + number + ")", T.Short, (short)-number),
            T.Bool => number % 2 == 0 ? Fixed("true", T.Bool, true) : Fixed("false", T.Bool, false),
            T.Text => TextPiece(),
            T.Point => NewPoint(),
            _ => Fixed("null", T.Obj, null),
        };
    }

    /// <summary>
    /// The value keeps the runtime type the caller boxed it with, which is why Constant casts a
    /// long constant to long rather than passing the int.
    /// </summary>
    private static E Fixed(string text, T type, object? value) => new(text, type, _ => value);

    private E TextPiece()
    {
        string piece = Pieces[_random.Next(Pieces.Length)];
        return Fixed("'" + piece + "'", T.Text, piece);
    }

    // A constructor of a host type: the arguments take the parameters' types (int and float).
    private E NewPoint()
    {
        E x = Expr(Pick([T.Int, T.Byte]));
        E y = Expr(Pick(Accepted(T.Float)));
        return new E("new QsDiffPoint(" + x.Text + ", " + y.Text + ")", T.Point, env =>
        {
            // The first argument is evaluated before the second, as the text reads: a step or a
            // call in y must not change what x has already read.
            object? first = x.Eval(env);
            return new QsDiffPoint((int)To(T.Int, first), (float)To(T.Float, y.Eval(env)));
        });
    }

    private E Expr(T type)
    {
        // Counts the Expr calls now open, so the limit below applies to nesting and not to the
        // size of the whole program.
        _expressionDepth++;
        try
        {
            // Depths 1 to 3 may expand and depth 4 gives a leaf. A new point as a leaf still asks
            // Expr for its two arguments, which are then leaves themselves.
            if (_expressionDepth > 3 || _random.Next(3) == 0)
            {
                return Leaf(type);
            }
            if (_random.Next(12) == 0)
            {
                return Ternary(type);
            }
            // Stored runs only when the draw succeeds, and it leaves out loop counters, so a step
            // inside an expression cannot upset a loop's end. Without a variable of exactly this
            // type, control goes on to the switch.
            if (type is T.Int or T.Long or T.Float or T.Double && _random.Next(12) == 0 && Stored(stored => stored == type) is Var variable)
            {
                return PostStep(variable);
            }
            return type switch
            {
                T.Int => IntExpr(),
                T.Long => LongExpr(),
                T.Float => FloatExpr(),
                T.Double => DoubleExpr(),
                T.Byte => ByteExpr(),
                T.Short => ShortExpr(),
                T.Bool => BoolExpr(),
                T.Text => TextExpr(),
                T.Point => PointExpr(),
                _ => Leaf(T.Obj),
            };
        }
        finally
        {
            // Restored on each way out, so the second operand of an operation starts at the same
            // depth as the first.
            _expressionDepth--;
        }
    }

    private E Leaf(T type)
    {
        // Matches the static type exactly. Loop counters are included here, since reading one does
        // not disturb its loop.
        Var[] variables = [.. _visible.Where(variable => variable.Type == type)];
        if (variables.Length > 0 && _random.Next(3) != 0)
        {
            // A variable may hold a value of a narrower type (the store converts nothing): what reads it converts.
            string name = variables[_random.Next(variables.Length)].Name;
            // The delegate captures the name and not a value, so each evaluation sees the latest
            // store to the variable.
            return new E(name, type, env => env.Values[name]);
        }
        // The name h is main's parameter, so function bodies cannot use it. Types without a case,
        // such as byte and short, leave the switch and end as constants.
        if (_inMain && _random.Next(4) == 0)
        {
            switch (type)
            {
                case T.Int:
                    return new E("h.Value", T.Int, env => env.Host.Value);
                case T.Float:
                    return new E("h.Speed", T.Float, env => env.Host.Speed);
                case T.Double:
                    return new E("h.Ratio", T.Double, env => env.Host.Ratio);
                case T.Long:
                    return new E("h.Total", T.Long, env => env.Host.Total);
                case T.Bool:
                    return new E("h.Flag", T.Bool, env => env.Host.Flag);
                case T.Text:
                    return new E("h.Name", T.Text, env => env.Host.Name);
            }
        }
        // The static property is reachable from functions as well as main. Its expected value
        // lives in env.Counter, so this delegate does not read the real property.
        if (type == T.Int && _random.Next(5) == 0)
        {
            return new E("QsDiffHost.Counter", T.Int, env => env.Counter);
        }
        return Constant(type);
    }

    // "x++" as a value: the variable steps in its type, the value is what it held before, unconverted.
    private static E PostStep(Var variable)
    {
        string name = variable.Name;
        T type = variable.Type;
        // The direction comes from the name's length and needs no draw: "g0" has two characters
        // and steps up, "v12" has three and steps down.
        int step = name.Length % 2 == 0 ? 1 : -1;
        return new E("(" + name + (step > 0 ? "++)" : "--)"), type, env =>
        {
            // A long variable holding the int 5 yields the int 5 here, while Stepped stores the
            // long 6 in it.
            object? before = env.Values[name];
            env.Values[name] = Stepped(type, before, step);
            return before;
        });
    }

    // "(c ? a : b)": the true branch may be of a narrower type; the value is the chosen branch's, unconverted.
    private E Ternary(T type)
    {
        E condition = Expr(T.Bool);
        E whenTrue = Expr(Pick(Accepted(type)));
        // The false branch has the ternary's own type, which fixes the static type of the whole
        // whatever the true branch is.
        E whenFalse = Expr(type);
        // With this planted fault the expected value is converted to the ternary's type, so a byte
        // 7 chosen in a double ternary becomes the double 7.
        bool converts = _fault == PlantedFault.TernaryConvertsItsBranch && IsNumeric(type);
        return new E("((" + condition.Text + ") ? " + whenTrue.Text + " : " + whenFalse.Text + ")", type, env =>
        {
            // Only the chosen branch is evaluated, so a step or a call in the other one leaves no
            // trace.
            object? value = (bool)condition.Eval(env)! ? whenTrue.Eval(env) : whenFalse.Eval(env);
            return converts ? To(type, value) : value;
        });
    }

    // After a member ("a.b"), a "<" and a type name would read as generic arguments: the member goes in parentheses.
    private static string Left(string text, string op) => op == "<" ? "(" + text + ")" : text;

    /// <summary>
    /// The operand has parentheses of its own, so the operator applies to all of it and a minus
    /// cannot join a following one into "--". The compute function receives the value as held and
    /// converts it itself.
    /// </summary>
    private E Unary(string op, E operand, T type, Func<object?, object?> compute) =>
        new("(" + op + "(" + operand.Text + "))", type, env => compute(operand.Eval(env)));

    // An operation of two numbers: the wider kind's operator, each operand converted to it.
    private E Binary(string op, E a, E b)
    {
        // Decided from the static types while building, not from the held values: a long variable
        // that holds the int 5 still takes part as a long.
        T kind = OperationKind(a.Type, b.Type);
        // A comparison yields a bool, but its operands are still compared in the wider numeric
        // kind.
        bool isComparison = op is "<" or "<=" or ">" or ">=" or "==" or "!=";
        return new E("(" + Left(a.Text, op) + " " + op + " " + b.Text + ")", isComparison ? T.Bool : kind, env =>
        {
            object? x = a.Eval(env);
            object? y = b.Eval(env);
            return isComparison ? Comparison(op, kind, x, y) : Arithmetic(op, kind, x, y, _fault);
        });
    }

    // Two operands of a kind: one of the kind itself, the other of any type it accepts, in either order.
    private E Mixed(string op, T kind)
    {
        // One operand has the requested kind itself, so the operation cannot come out narrower
        // than the caller's type. The swap below puts the narrower operand on either side.
        E a = Expr(kind);
        E b = Expr(Pick(kind == T.Int ? [T.Int, T.Byte, T.Short] : Accepted(kind)));
        return _random.Next(2) == 0 ? Binary(op, a, b) : Binary(op, b, a);
    }

    // A floating value made safe for a cast to an integer: outside ±100000 (or NaN) it is replaced by 0.5.
    private E Bounded()
    {
        E value = _random.Next(2) == 0 ? Leaf(Pick([T.Float, T.Double])) : Expr(Pick([T.Float, T.Double]));
        string v = value.Text;
        // The text repeats v, so the delegate evaluates it as often: once if the lower test fails,
        // twice if the upper one does, three times when both hold. A step inside v happens that
        // many times on both sides.
        E inRange = new("((" + v + " > -100000.0) && ((" + v + ") < 100000.0))", T.Bool, env =>
            Comparison(">", T.Double, value.Eval(env), -100000.0) && Comparison("<", T.Double, value.Eval(env), 100000.0));
        // A value of 250000.0 fails the upper test and gives 0.5. NaN fails the lower test, since
        // comparisons with it are false, and gives 0.5 too.
        return new E("((" + inRange.Text + ") ? " + v + " : 0.5)", T.Double, env => (bool)inRange.Eval(env)! ? value.Eval(env) : 0.5);
    }

    /// <summary>
    /// The class name is needed in the delegate because this method's own name hides the statically
    /// imported Cast.
    /// </summary>
    private E Cast(T kind, E operand) => new("(" + TypeName(kind) + ")(" + operand.Text + ")", kind, env => RandomProgramModel.Cast(kind, operand.Eval(env), _fault));

    private E IntExpr()
    {
        // A case whose guard fails falls to the default, so function bodies, and programs without
        // functions, get more plain arithmetic.
        switch (_random.Next(16))
        {
            case 0:
                return HostCall("QsDiffHost.Mix", T.Int, (T.Int, [T.Int, T.Byte]), (T.Int, [T.Int, T.Byte]), (_, x, y) => QsDiffHost.Mix((int)x!, (int)y!));
            case 1 when _inMain:
                {
                    E a = Expr(T.Int);
                    // An int expression may hold a boxed value of a narrower type, and unboxing a
                    // byte as int throws, so To comes first.
                    return new E("h.Scaled(" + a.Text + ")", T.Int, env => env.Host.Scaled((int)To(T.Int, a.Eval(env))));
                }
            case 2 when _functions.Count > 0:
                return CallFunction(T.Int);
            case 3:
                {
                    // A long narrowed by the converter: kept in range first.
                    E a = Expr(T.Long);
                    // The remainder lies between -99999 and 99999, which fits an int: 250007
                    // becomes 50007.
                    return new E("(int)((" + a.Text + ") % 100000l)", T.Int, env => To(T.Int, Mod((long)To(T.Long, a.Eval(env)), 100000L)));
                }
            case 4:
                {
                    E text = Expr(T.Text);
                    return new E("(" + text.Text + ").Length", T.Int, env => ((string?)text.Eval(env))!.Length);
                }
            case 5:
                {
                    // The length must match the four elements of arr. An index of -1 becomes (-1 %
                    // 4 + 4) % 4, which is 3.
                    E index = InRange(4);
                    return new E("arr[" + index.Text + "]", T.Int, env => ((int[])env.Values["arr"]!)[(int)To(T.Int, index.Eval(env))]);
                }
            case 6:
                // Negating the smallest int has no int result, so unchecked lets it wrap to itself
                // instead of throwing.
                return Unary("-", Expr(Pick([T.Int, T.Byte, T.Short])), T.Int, v => unchecked(-(int)To(T.Int, v)));
            case 7:
                return Binary(new[] { "&", "|", "^" }[_random.Next(3)], Expr(T.Int), Expr(T.Int));
            case 8:
                return Cast(T.Int, Bounded());
            case 9 when _inMain:
                {
                    E index = Expr(T.Int);
                    return new E("h[" + index.Text + "]", T.Int, env => env.Host[(int)To(T.Int, index.Eval(env))]);
                }
            case 10:
                return new E("pt.X", T.Int, env => ((QsDiffPoint)env.Values["pt"]!).X);
            case 11:
                {
                    E index = Expr(T.Int);
                    // The list's length is known only at run time, so the text guards against an
                    // empty list, where the remainder would divide by zero. With three items,
                    // index -4 gives -1, then 2, and reads lst[2]. An empty list yields its count,
                    // 0, and the index is not evaluated.
                    return new E("((lst.Count > 0) ? lst[((" + index.Text + ") % lst.Count + lst.Count) % lst.Count] : lst.Count)", T.Int, env =>
                    {
                        var list = (List<int>)env.Values["lst"]!;
                        return list.Count > 0 ? list[Mod(Mod((int)To(T.Int, index.Eval(env)), list.Count) + list.Count, list.Count)] : list.Count;
                    });
                }
            case 12:
                {
                    E a = Expr(Pick([T.Byte, T.Short]));
                    return new E("(" + a.Text + " as int)", T.Int, env => To(T.Int, a.Eval(env)));
                }
            case 13:
                {
                    // A new array of a computed length, from 0 to 3.
                    E size = InRange(4);
                    string element = new[] { "int", "float", "string" }[_random.Next(3)];
                    // The element type matters only to the script; the expected length is the
                    // computed size, so no array is created here.
                    return new E("(new " + element + "[" + size.Text + "]).Length", T.Int, env => size.Eval(env));
                }
            default:
                return Mixed(new[] { "+", "-", "*", "/", "%" }[_random.Next(5)], T.Int);
        }
    }

    private E LongExpr()
    {
        switch (_random.Next(9))
        {
            case 0:
                return Cast(T.Long, Expr(Pick([T.Int, T.Byte, T.Short])));
            case 1:
                // HostCall has already converted both arguments to the parameters' types, so the
                // delegate can unbox them directly.
                return HostCall("QsDiffHost.Widen", T.Long, (T.Long, Accepted(T.Long)), (T.Int, [T.Int]), (_, x, y) => QsDiffHost.Widen((long)x!, (int)y!));
            case 2 when _functions.Count > 0:
                return CallFunction(T.Long);
            case 3:
                return Unary("-", Expr(T.Long), T.Long, v => unchecked(-(long)To(T.Long, v)));
            case 4:
                return Cast(T.Long, Bounded());
            case 5:
                return Mixed(new[] { "&", "|", "^" }[_random.Next(3)], T.Long);
            default:
                // Mixed long/int operations take the long operator.
                return Mixed(new[] { "+", "-", "*", "/", "%" }[_random.Next(5)], T.Long);
        }
    }

    private E FloatExpr()
    {
        switch (_random.Next(12))
        {
            case 0:
                return Cast(T.Float, Expr(Pick([T.Int, T.Long, T.Double])));
            case 1:
                return Unary("-", Expr(T.Float), T.Float, v => -(float)To(T.Float, v));
            case 2 when _inMain:
                {
                    E a = Expr(Pick(Accepted(T.Float)));
                    return new E("h.Half(" + a.Text + ")", T.Float, env => env.Host.Half((float)To(T.Float, a.Eval(env))));
                }
            case 3:
                return new E("pt.Y", T.Float, env => ((QsDiffPoint)env.Values["pt"]!).Y);
            case 4:
                {
                    E point = Expr(T.Point);
                    // The parentheses let the member call follow any point expression, including
                    // "new QsDiffPoint(...)".
                    return new E("(" + point.Text + ").Sum()", T.Float, env => ((QsDiffPoint)point.Eval(env)!).Sum());
                }
            case 5:
                {
                    E index = InRange(3);
                    return new E("fs[" + index.Text + "]", T.Float, env => ((float[])env.Values["fs"]!)[(int)To(T.Int, index.Eval(env))]);
                }
            case 6 when _functions.Count > 0:
                return CallFunction(T.Float);
            case 7:
                {
                    E a = Expr(Pick([T.Int, T.Long, T.Byte]));
                    return new E("(" + a.Text + " as float)", T.Float, env => To(T.Float, a.Eval(env)));
                }
            case 8:
                {
                    // An element of a new array holds its type's default. The index is the length's text again: no calls, no steps.
                    E size = PureIndex(3);
                    // The size is 0, 1 or 2 and the array one longer, so the index names the last
                    // element: size 2 reads element 2 of three. The remainder binds tighter than
                    // "+ 1", so the size needs no outer parentheses.
                    return new E("(new float[" + size.Text + " + 1])[" + size.Text + "]", T.Float, env =>
                    {
                        int length = (int)size.Eval(env)! + 1;
                        float[] created = new float[length];
                        return created[(int)size.Eval(env)!];
                    });
                }
            default:
                return Mixed(new[] { "+", "-", "*", "/" }[_random.Next(4)], T.Float);
        }
    }

    private E DoubleExpr()
    {
        switch (_random.Next(10))
        {
            case 0:
                return Cast(T.Double, Expr(Pick([T.Int, T.Long, T.Float])));
            case 1:
                return Unary("-", Expr(T.Double), T.Double, v => -(double)To(T.Double, v));
            case 2:
                return HostCall("QsDiffHost.Scale", T.Double, (T.Double, Accepted(T.Double)), (T.Float, Accepted(T.Float)), (_, x, y) => QsDiffHost.Scale((double)x!, (float)y!));
            case 3 when _functions.Count > 0:
                return CallFunction(T.Double);
            case 4:
                {
                    E a = Expr(T.Float);
                    return new E("(" + a.Text + " as double)", T.Double, env => To(T.Double, a.Eval(env)));
                }
            default:
                return Mixed(new[] { "+", "-", "*", "/" }[_random.Next(4)], T.Double);
        }
    }

    private E ByteExpr()
    {
        E a = Expr(T.Int);
        // The mask brings any int into 0 to 255 before the narrowing, so the cast cannot overflow:
        // 300 becomes 44 and -1 becomes 255.
        return new E("(byte)((" + a.Text + ") & 255)", T.Byte, env => To(T.Byte, (int)To(T.Int, a.Eval(env)) & 255));
    }

    private E ShortExpr()
    {
        E a = Expr(T.Int);
        // The remainder stays within 29999 either side of zero, inside a short's range: 65000
        // becomes 5000.
        return new E("(short)((" + a.Text + ") % 30000)", T.Short, env => To(T.Short, Mod((int)To(T.Int, a.Eval(env)), 30000)));
    }

    private E BoolExpr()
    {
        switch (_random.Next(12))
        {
            case 0:
                {
                    E a = Expr(T.Bool);
                    E b = Expr(T.Bool);
                    bool isAnd = _random.Next(2) == 0;
                    // Both sides short-circuit alike: when the left operand decides, the steps and
                    // calls of the right one do not happen.
                    return new E("(" + a.Text + (isAnd ? " && " : " || ") + b.Text + ")", T.Bool,
                        env => isAnd ? (bool)a.Eval(env)! && (bool)b.Eval(env)! : (bool)a.Eval(env)! || (bool)b.Eval(env)!);
                }
            case 1:
                {
                    // Both sides are evaluated.
                    E a = Expr(T.Bool);
                    E b = Expr(T.Bool);
                    string op = new[] { "&", "|", "^" }[_random.Next(3)];
                    return new E("(" + a.Text + " " + op + " " + b.Text + ")", T.Bool, env =>
                    {
                        bool x = (bool)a.Eval(env)!;
                        bool y = (bool)b.Eval(env)!;
                        return op == "&" ? x & y : op == "|" ? x | y : x ^ y;
                    });
                }
            case 2:
            case 3:
                {
                    E a = Expr(T.Text);
                    E b = Expr(T.Text);
                    string op = new[] { "==", "!=", "<", "<=", ">", ">=" }[_random.Next(6)];
                    return new E("(" + Left(a.Text, op) + " " + op + " " + b.Text + ")", T.Bool, env =>
                    {
                        string? x = (string?)a.Eval(env);
                        return TextComparison(op, x, (string?)b.Eval(env), _fault);
                    });
                }
            case 4:
                return Unary("!", Expr(T.Bool), T.Bool, v => !(bool)v!);
            case 5:
                {
                    (string name, Type type) = new[] { ("QsDiffPoint", typeof(QsDiffPoint)), ("string", typeof(string)), ("float", typeof(float)) }[_random.Next(3)];
                    E a = _random.Next(2) == 0 ? Leaf(T.Obj) : Expr(Pick(Accepted(T.Obj)));
                    // The test is made on the value as held, without To, because a conversion
                    // would change the very type being asked about.
                    return new E("(" + a.Text + " is " + name + ")", T.Bool, env => Is(a.Eval(env), type));
                }
            case 6:
                // The second form is also true when o holds something other than a point, such as
                // a number or a string.
                return _random.Next(2) == 0
                    ? new E("(o == null)", T.Bool, env => env.Values["o"] == null)
                    : new E("((o as QsDiffPoint) == null)", T.Bool, env => env.Values["o"] is not QsDiffPoint);
            default:
                return NumberComparison();
        }
    }

    private E NumberComparison()
    {
        T left = Pick([T.Int, T.Long, T.Float, T.Double, T.Byte, T.Short]);
        T right = _random.Next(2) == 0 ? left : Pick([T.Int, T.Long, T.Float, T.Double, T.Byte, T.Short]);
        string op = new[] { "<", "<=", ">", ">=", "==", "!=" }[_random.Next(6)];
        // This operand may stand on both sides. Binary then evaluates it twice, as the text does,
        // so an "x++" over 5 compares 5 with 6.
        E a = _random.Next(2) == 0 ? Leaf(left) : Expr(left);
        // Equal operands now and then, where "<" and "<=" part.
        return Binary(op, a, _random.Next(4) == 0 ? a : _random.Next(2) == 0 ? Leaf(right) : Expr(right));
    }

    // The condition of a branch or a loop exit: often a comparison of numbers, the form compiled code tests directly.
    private E Condition() => _random.Next(2) == 0 ? NumberComparison() : Expr(T.Bool);

    private E TextExpr()
    {
        switch (_random.Next(11))
        {
            case 0:
                {
                    // A number's text in the current culture, from a cast so the value has the type named.
                    T kind = Pick([T.Int, T.Long, T.Float, T.Double]);
                    // Without the cast, a double expression could hold a float and print as one:
                    // 0.1f prints "0.1", but as a double it prints "0.10000000149011612".
                    E a = Cast(kind, Expr(Pick(Accepted(kind))));
                    return new E("(" + a.Text + ").ToString()", T.Text, env => ((IFormattable)a.Eval(env)!).ToString(null, CultureInfo.CurrentCulture));
                }
            case 1 when _inMain:
                return HostCall("h.Tag", T.Text, (T.Text, [T.Text]), (T.Int, [T.Int, T.Byte]), (host, x, y) => host.Tag((string)x!, (int)y!));
            case 2:
                {
                    // The host sees the value as it is held, whatever the static type.
                    E a = Expr(Pick(Accepted(T.Obj)));
                    // With this planted fault the argument is converted to its static type first,
                    // so an int held by a long variable reaches Kind as a long.
                    bool converts = _fault == PlantedFault.ObjectArgumentConverted && IsNumeric(a.Type);
                    return new E("QsDiffHost.Kind(" + a.Text + ")", T.Text, env => QsDiffHost.Kind(converts ? To(a.Type, a.Eval(env)) : a.Eval(env)));
                }
            case 3:
                {
                    E index = InRange(3);
                    return new E("ts[" + index.Text + "]", T.Text, env => ((string[])env.Values["ts"]!)[(int)To(T.Int, index.Eval(env))]);
                }
            case 4:
                {
                    E piece = TextPiece();
                    // When o holds no string, the cast gives null, which concatenation counts as
                    // empty, so the result is the piece alone.
                    return new E("((o as string) + " + piece.Text + ")", T.Text, env => AsText(env.Values["o"]) + (string?)piece.Eval(env));
                }
            case 5 when _functions.Count > 0:
                return CallFunction(T.Text);
            case 6:
                {
                    E a = Expr(T.Int);
                    // The mask keeps the offset from 0 to 15, so the letter lies between A and P:
                    // 18 gives 2 and so "C".
                    return new E("((char)(65 + ((" + a.Text + ") & 15))).ToString()", T.Text, env => ((char)(65 + ((int)To(T.Int, a.Eval(env)) & 15))).ToString());
                }
            default:
                {
                    E a = Expr(T.Text);
                    E b = _random.Next(2) == 0 ? TextPiece() : Expr(T.Text);
                    return new E("(" + a.Text + " + " + b.Text + ")", T.Text, env =>
                    {
                        string? x = (string?)a.Eval(env);
                        return x + (string?)b.Eval(env);
                    });
                }
        }
    }

    private E PointExpr()
    {
        if (_inMain && _random.Next(3) == 0)
        {
            E x = Expr(Pick([T.Int, T.Byte]));
            return new E("h.Make(" + x.Text + ")", T.Point, env => env.Host.Make((int)To(T.Int, x.Eval(env))));
        }
        return NewPoint();
    }

    // A host method of two parameters: each argument of a type the parameter accepts, converted to it at the call.
    private E HostCall(string method, T result, (T Type, T[] Accepts) first, (T Type, T[] Accepts) second, Func<QsDiffHost, object?, object?, object?> call)
    {
        E a = Expr(Pick(first.Accepts));
        E b = Expr(Pick(second.Accepts));
        return new E(method + "(" + a.Text + ", " + b.Text + ")", result, env =>
        {
            // The first argument is evaluated and converted before the second is evaluated. The
            // host is handed over for instance methods; calls to static ones ignore it.
            object? x = Passed(first.Type, a.Eval(env));
            return call(env.Host, x, Passed(second.Type, b.Eval(env)));
        });
    }

    /// <summary>
    /// Text arguments pass through as they are; only numeric parameters convert.
    /// </summary>
    private static object? Passed(T parameter, object? value) => IsNumeric(parameter) ? To(parameter, value) : value;

    private E CallFunction(T result)
    {
        // A function joins _functions only once its body is built, so a body can call earlier
        // functions but not itself.
        Fn[] candidates = [.. _functions.Where(function => function.Result == result)];
        if (candidates.Length == 0)
        {
            // Without a function of this result type a leaf of the same type takes the call's
            // place, so callers need only check that some function exists.
            return Leaf(result);
        }
        return CallFunction(candidates[_random.Next(candidates.Length)]);
    }

    private E CallFunction(Fn function)
    {
        T result = function.Result;
        E[] arguments = [.. function.Parameters.Select(parameter => Expr(Pick(Accepted(parameter))))];
        return new E(function.Name + "(" + string.Join(", ", arguments.Select(argument => argument.Text)) + ")", result, env =>
        {
            // Every argument is evaluated before any is stored; each is stored unconverted.
            object?[] values = [.. arguments.Select(argument => argument.Eval(env))];
            for (int i = 0; i < values.Length; i++)
            {
                // Parameters live in the shared Values under names unique in the program, so a
                // call needs no frame of its own. This holds because no function recurses. In
                // f0(f0(1)) the inner call has finished before the outer one stores its argument.
                env.Values[function.ParameterNames[i]] = values[i];
            }
            try
            {
                // A return inside a loop arrives as a Returned exception, which passes through
                // each enclosing loop and skips the rest of the body. A ScriptFailure is not
                // caught here and ends the run.
                Run(function.Body, env);
            }
            catch (Returned returned)
            {
                return returned.Value;
            }
            // Evaluated only after the whole body has run, so the result sees the final values of
            // parameters and locals.
            return function.ReturnValue.Eval(env);
        });
    }
}
