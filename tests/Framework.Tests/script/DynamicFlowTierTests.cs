/*
 * Runs small script programs on three execution tiers and checks that the tiers agree. Programs
 * holds texts with the value C# computes, Failures holds texts with a piece of the expected error,
 * and BudgetCases holds endless loops; Cases pairs their entries with the tiers. Run compiles a
 * text, calls its "f" and returns the result, error and log, while BudgetEnd calls "f" under a
 * small step budget and returns where it stopped. One more test measures the memory the dynamic
 * tier takes per iteration. Tier and budget are static settings, so they are put back in finally
 * blocks.
 */
using QuilScript;
using Tessaro.Framework.Tests.script.Support;

namespace Tessaro.Framework.Tests.script;

/// <summary>
/// Calls between script functions, foreach loops, arrays, other choices and returns, floats and the small
/// integer kinds, as the dynamic tier compiles them: each gives on every tier the value C# gives for the same
/// code, and each error is the interpreter's, with its lines and positions.
/// </summary>
public class DynamicFlowTierTests
{
    /// <summary>
    /// The interpreter is listed too. In the value tests it is held to C#'s results like the
    /// compiled tiers; in the error and budget tests, where it is the reference, its own rows
    /// compare it with itself.
    /// </summary>
    private static readonly ScriptTier[] Tiers = [ScriptTier.Interpreter, ScriptTier.Portable, ScriptTier.Dynamic];

    // Each program's "f" with its result as C# computes it (type and value).
    private static readonly (string Name, string Text, object Expected)[] Programs =
    [
        ("foreach over an array of two dimensions, last index fastest", "int f() { int[,] g = new int[2, 3]; for (int x = 0; x < 2; x++) for (int y = 0; y < 3; y++) g[x, y] = x * 3 + y + 1; int n = 0; foreach (int v in g) n = n * 10 + v; return n; }", 123456),
        ("functions calling functions", "int sq(int n) { return n * n; } int sum(int a, int b) { return sq(a) + sq(b) - sq(a - b); } int f() { return sum(3, 4) + sum(-5, 2) * 100; }", 24 - 2000),
        ("calls in a loop, their results summed", "int sq(int x) { return x * x; } object f() { long s = 0; for (int i = 0; i < 100; i++) s = s + sq(i); return s; }", 328350L),
        ("arguments of every kind", "string g(int a, long b, double c, string d, object e) { return a.ToString() + '|' + b.ToString() + '|' + (c * 2.0).ToString() + '|' + d + '|' + (e == null).ToString(); } string f() { int i = 3; return g(i + 1, 5000000000l * 2, 0.5 * i, 'x' + i.ToString(), null); }", "4|10000000000|3|x3|True"),
        ("a call as a statement and as a condition", "int n; void bump(int k) { n = n + k; } bool big() { return n > 10; } int f() { n = 0; int loops = 0; while (!big()) { bump(3); loops++; } if (big()) bump(100); return n * 100 + loops; }", 11204),
        ("an int function returning a long keeps it in a long sum", "int g(object o) { return o; } object f() { long s = 1; s = s + g(5000000000l); return s; }", 5000000001L),
        ("an int function returning a double, in a double sum", "int g(object o) { return o; } object f() { double d = 1.0 + g(2.5); return d; }", 3.5),
        ("a double function read by an int-long-double sum", "double half(int x) { return x / 2.0; } object f() { double s = 0.0; for (int i = 0; i < 5; i++) s = s + half(i) * 2.0 - half(1); return s; }", 7.5),
        ("a called function's variables start anew at each call", "int g(int n) { int mine = n * 2; for (int i = 0; i < n; i++) mine++; return mine; } int f() { int t = 0; for (int k = 0; k < 4; k++) t = t * 10 + g(k); return t; }", 369),
        ("variables read after a call in the same computation", "int sq(int x) { return x * x; } object f() { int t = 1; long s = 2; double d = 0.5; float g = 1.5f; for (int i = 0; i < 4; i++) { t = sq(i) + t * 2; s = sq(i) * s - i; d = sq(i) / d + d; g = sq(i) * g + g; if (sq(i) > t - 5) t = t + 100; } return t + s + d + g; }", AfterCalls()),
        ("a variable holding another kind read after a call", "double dt; int one() { return 1; } object f() { double d = one() * 0.5 + dt; return d; }", 5.5),
        ("a choice of values of different kinds", "object f() { object a = 1; for (int i = 0; i < 3; i++) a = i > 1 ? 2.5 : i * 2; return a; }", 2.5),
        ("a choice whose condition calls a function", "bool odd(int x) { return x % 2 == 1; } int f() { int t = 0; for (int i = 0; i < 10; i++) t = t + (odd(i) ? i : 0); return t; }", 25),
        ("a return of nothing and of a text", "int n; void g(int k) { if (k > 2) return; n = n + k; } string h(int k) { return 'v' + k.ToString(); } string f() { for (int i = 0; i < 6; i++) g(i); return h(n); }", "v3"),
        ("foreach over an int array, with break and continue", "int f() { int[] a = new int[10]; for (int i = 0; i < 10; i++) a[i] = i * i; int t = 0; foreach (int x in a) { if (x == 4) continue; if (x > 50) break; t = t + x; } return t; }", 1 + 9 + 16 + 25 + 36 + 49),
        ("foreach over a list of ints into a long sum", "object f() { List<int> l = new List<int>(); for (int i = 0; i < 5; i++) l.Add(i * 1000000000); long s = 0; foreach (int x in l) s = s + x; return s; }", Enumerable.Range(0, 5).Sum(i => (long)unchecked(i * 1000000000))),
        ("foreach over lists and arrays of texts and doubles", "string f() { List<string> l = new List<string>(); l.Add('a'); l.Add('b'); string[] w = new string[2]; w[0] = 'c'; w[1] = 'd'; double[] d = new double[3]; d[1] = 1.5; string s = ''; foreach (string x in l) s = s + x; foreach (string y in w) s = s + y; double t = 0.0; foreach (double z in d) t = t + z * 2.0; return s + t.ToString(); }", "abcd3"),
        ("nested foreach loops and a return from inside", "int f() { int[] a = new int[4]; int[] b = new int[3]; for (int i = 0; i < 4; i++) a[i] = i; for (int j = 0; j < 3; j++) b[j] = j * 10; int t = 0; foreach (int x in a) foreach (int y in b) { t = t + x * y; if (t > 100) return t * 1000 + x * 10 + y / 10; } return -1; }", 120 * 1000 + 30 + 1),
        ("foreach over another enumerable, its keys", "int f() { Dictionary<string, int> d = new Dictionary<string, int>(); d['a'] = 1; d['bb'] = 2; int t = 0; foreach (string k in d.Keys) t = t + k.Length * d[k]; return t; }", 5),
        ("foreach into a variable of a wider type", "object f() { int[] a = new int[3]; a[2] = 7; double d = 0.0; object last = null; foreach (double x in a) { d = d + x; last = x; } return last; }", 7),
        ("array elements read and written in loops", "object f() { int n = 10; int[] a = new int[n]; long[] b = new long[n]; double[] d = new double[n]; for (int i = 0; i < n; i++) { a[i] = i * 3; b[i] = a[i] * 1000000000l; d[i] = a[i] / 2.0; } long t = 0; double u = 0.0; for (int j = 0; j < n; j++) { a[j] += a[n - 1 - j]; t = t + b[j] + a[j]; u = u + d[j] * a[j]; } return t + u; }", ArraySums()),
        ("array elements wrap and divide as ints", "int f() { int[] a = new int[3]; a[0] = 2147483647; a[0] = a[0] + 1; a[1] = 7; a[2] = a[1] / a[2] + a[1] % a[2]; return a[0] + a[2]; }", unchecked(int.MinValue + 7)),
        ("an int element widened into long and double elements", "object f() { int[] a = new int[2]; a[0] = 5; long[] b = new long[1]; b[0] = a[0]; double[] d = new double[1]; d[0] = a[0]; d[0] = d[0] + b[0]; return d[0]; }", 10.0),
        ("array elements indexed by a long", "long f() { long[] a = new long[4]; long k = 3; a[k] = 9; a[k - 1] = a[k] * 2; return a[2] + a[3]; }", 27L),
        ("elements stepped by ++ and --", "object f() { int[] c = new int[3]; long[] l = new long[2]; float[] g = new float[1]; double[] d = new double[1]; c[2] = 2147483647; for (int i = 0; i < 10; i++) { c[i % 2]++; l[1]--; g[0]++; d[0]--; } c[2]++; return c[0] * 100 + c[1] + c[2] + l[1] + g[0] + d[0]; }", (double)(float)(500 + 5 + int.MinValue - 10L + 10f) - 10.0),
        ("elements of texts and booleans read into variables and arguments", "string twice(string s, bool b) { if (b) return s + s; return s; } string f() { string[] w = new string[3]; w[0] = 'a'; w[1] = 'b'; bool[] flags = new bool[3]; flags[1] = true; string t = ''; for (int i = 0; i < 3; i++) { string x = w[i]; bool on = flags[i]; t = t + twice(x, on) + '.'; } return t; }", "a.bb.."),
        ("elements of any type stored", "string sq(int x) { return (x * x).ToString(); } string f() { string[] w = new string[3]; object[] o = new object[3]; bool[] b = new bool[2]; long[] l = new long[2]; for (int i = 0; i < 3; i++) { w[i] = sq(i + 1); o[i] = i % 2 == 0 ? w[i] : null; } b[1] = w[1] == '4'; l[0] = sq(3).Length; return w[0] + w[1] + w[2] + '|' + (o[1] == null).ToString() + (string)o[2] + '|' + b[1].ToString() + l[0].ToString(); }", "149|True9|True1"),
        ("elements of arrays of two dimensions", "object f() { int[,] g = new int[4, 3]; string[,] n = new string[2, 2]; for (int x = 0; x < 4; x++) for (int y = 0; y < 3; y++) g[x, y] = x * 10 + y; g[3, 2]++; g[1, 1] += g[3, 2]; n[1, 0] = 'b'; long t = 0; for (int x = 0; x < 4; x++) for (int y = 0; y < 3; y++) t = t * 3 + g[x, y]; string s = n[1, 0]; return s + t.ToString(); }", "b" + Grid2D()),
        ("an empty array", "int f() { int[] a = new int[0]; int n = 0; foreach (int x in a) n++; return n + a.Length; }", 0),
        ("array elements in conditions and choices", "int f() { int[] a = new int[5]; for (int i = 0; i < 5; i++) a[i] = i % 3; int t = 0; for (int i = 0; i < 5; i++) if (a[i] > 0 && a[i] != 2) t = t + (a[i] == 1 ? 10 : 1); return t; }", 20),
        ("float arithmetic in a loop", "object f() { float s = 0.0f; float k = 1.1f; for (int i = 0; i < 10; i++) { s = s + k * i - 0.5f / k; if (s > 20.5f) s = -s; } return s; }", FloatLoop()),
        ("a float variable holding an int", "object f() { float v = 3; float w = v * 2.5f; v = 2; return w + v; }", 9.5f),
        ("floats widened into doubles, casts to float", "object f() { float x = 1.25f; long big = 3000000001l; double d = 0.5 * x + x; float c = (float)big + (float)7 + (float)0.1; return d + c; }", (0.5 * 1.25f) + 1.25f + (double)((float)3000000001L + 7f + (float)0.1)),
        ("float division by zero, infinities and NaN", "int f() { float z = 0.0f; float inf = 1.0f / z; float nan = inf - inf; int n = 0; if (nan != nan) n = n + 1; if (inf > 1000000.0f) n = n + 10; if (-inf < 0.0f) n = n + 100; return n; }", 111),
        ("float elements", "object f() { float[] a = new float[3]; a[0] = 1.5f; a[1] = 2; a[2] = a[0] * a[1]; float t = 0.0f; foreach (float x in a) t = t + x; return t; }", 6.5f),
        ("casts of floats and doubles, rounded half to even", "object f() { float h = 2.5f; float k = 3.5f; double big = 5000000000.5; double odd = 5000000001.5; long t = (int)h + (int)k * 10 + (long)h * 100 + (long)big + (long)odd; double d = (double)h + (float)k; return t + d; }", (double)(2 + 40 + 200 + 5000000000L + 5000000002L) + 2.5 + 3.5f),
        ("byte and short values read by operators", "object f() { byte b = (byte)250; short s = (short)-7; int t = b + 10 + s; long l = b * 3000000000l; double d = b / 4.0 + s; float g = s * 0.5f; return t + l + d + g; }", 253 + 750000000000L + (250 / 4.0) - 7 + (-7 * 0.5f)),
        ("ulong values read by float and double operators", "object f() { UInt64 u = 12ul; float x = u * 2.5f; double y = u + 0.5; return x + y; }", (double)(12f * 2.5f) + 12.5),
    ];

    /// <summary>
    /// Computes in C# the number that the program "elements of arrays of two dimensions" appends to
    /// its "b"; the text it must return is "b276552". The steps have to stay the same as in the
    /// script, so a change to one needs the same change in the other.
    /// </summary>
    private static string Grid2D()
    {
        int[,] g = new int[4, 3];
        for (int x = 0; x < 4; x++)
        {
            for (int y = 0; y < 3; y++)
            {
                // The row goes into the tens and the column into the units, so the twelve cells
                // all differ and swapped indices show: g[1, 2] is 12 and g[2, 1] is 21.
                g[x, y] = (x * 10) + y;
            }
        }
        // g[3, 2] goes from 32 to 33, and g[1, 1] then becomes 11 + 33 = 44. The order matters,
        // since the second line reads what the first one wrote.
        g[3, 2]++;
        g[1, 1] += g[3, 2];
        long t = 0;
        for (int x = 0; x < 4; x++)
        {
            for (int y = 0; y < 3; y++)
            {
                // Multiplying by 3 before each addition makes the total depend on the order of the
                // cells, which a plain sum would hide. The first row 0, 1, 2 gives 0, 1, 5, and
                // the next cell, 10, gives 25.
                t = (t * 3) + g[x, y];
            }
        }
        // The invariant culture keeps the expected text the same whatever the machine's settings.
        return t.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The C# twin of "variables read after a call in the same computation". Each assignment in the
    /// loop calls Sq and also reads the variable it is about to set, for an int, a long, a double
    /// and a float, so a tier that loses or mixes up a variable around a call ends with another
    /// sum. The result is about 936.295.
    /// </summary>
    private static double AfterCalls()
    {
        static int Sq(int x) => x * x;
        int t = 1;
        long s = 2;
        double d = 0.5;
        float g = 1.5f;
        for (int i = 0; i < 4; i++)
        {
            t = Sq(i) + (t * 2);
            // Starting from 2, s goes 0, -1, -6, -57: for i = 3 it is 9 * -6 - 3.
            s = (Sq(i) * s) - i;
            // The int from Sq is divided as a double. From 0.5, d goes 0.5, 2.5, 4.1 and then
            // about 6.295.
            d = (Sq(i) / d) + d;
            g = (Sq(i) * g) + g;
            // True in the first pass alone: 0 > 2 - 5 lifts t from 2 to 102. After that t runs
            // 205, 414, 837 and stays far above the squares.
            if (Sq(i) > t - 5)
            {
                t += 100;
            }
        }
        // Adding d turns the int and long sum into a double, so the script has to return a double
        // as well: the test compares types too.
        return t + s + d + g;
    }

    /// <summary>
    /// The C# twin of "float arithmetic in a loop". It returns a float, not a double, because the
    /// expected value is boxed with this type and the script's result must have the same one. The
    /// final value is about -9.37.
    /// </summary>
    private static float FloatLoop()
    {
        float s = 0.0f;
        float k = 1.1f;
        for (int i = 0; i < 10; i++)
        {
            // Variables and literals are all floats, so the rounding is that of single precision.
            // The boxed results are compared without a tolerance, and a tier that computed in
            // double could miss by the last digits.
            s = s + (k * i) - (0.5f / k);
            // Reached once: at i = 7 the sum is about 27.16 and turns negative, and the last two
            // passes bring it up to about -9.37.
            if (s > 20.5f)
            {
                s = -s;
            }
        }
        return s;
    }

    /// <summary>
    /// The C# twin of "array elements read and written in loops", with int, long and double arrays
    /// that feed one another. The sums come to t = 135000000375 and u = 2970, so the result is
    /// 135000003345 as a double.
    /// </summary>
    private static double ArraySums()
    {
        int n = 10;
        int[] a = new int[n];
        long[] b = new long[n];
        double[] d = new double[n];
        for (int i = 0; i < n; i++)
        {
            a[i] = i * 3;
            // The long literal makes the product a long. For i = 9 it is 27,000,000,000, which an
            // int multiplication would wrap.
            b[i] = a[i] * 1000000000L;
            // Dividing by 2.0 keeps the halves: a[1] = 3 gives 1.5 where an int division would
            // give 1.
            d[i] = a[i] / 2.0;
        }
        long t = 0;
        double u = 0.0;
        for (int j = 0; j < n; j++)
        {
            // The array changes while it is read from its other end. For j up to 4 the partner
            // still has its first value and the sum is 27, as in 3 + 24; from j = 5 on the partner
            // is already 27, so a[5] becomes 15 + 27 = 42. Reading stale elements would give
            // another total.
            a[j] += a[n - 1 - j];
            t = t + b[j] + a[j];
            u += d[j] * a[j];
        }
        return t + u;
    }

    /// <summary>
    /// The rows carry just the name, and the test looks up the text and the expected value by it.
    /// Single throws on a duplicate, so a new program needs a name of its own within the table.
    /// </summary>
    public static TheoryData<ScriptTier, string> ProgramCases => Cases(Programs.Select(program => program.Name));

    [Theory]
    [MemberData(nameof(ProgramCases))]
    public void Programs_give_the_values_csharp_gives(ScriptTier tier, string name)
    {
        (string _, string text, object expected) = Programs.Single(program => program.Name == name);
        (object? result, string? error, _) = Run(tier, text);

        // Checked first, so a program that fails shows its error and not merely a null result.
        Assert.Null(error);
        Assert.Equal(expected, result);
        // The runtime type has to match as well as the value. The foreach over an int array into a
        // double variable, for example, must give back the int 7, not 7.0.
        Assert.Equal(expected.GetType(), result!.GetType());
    }

    // Programs that fail: the error names what the interpreter names, at its line, with the same report.
    private static readonly (string Name, string Text, string Expected)[] Failures =
    [
        ("an error inside a called function", "int g(int[] a, int i) {\n return a[i] + 1; }\nint f() {\n int[] a = new int[2];\n int t = 0;\n for (int i = 0; i < 5; i++)\n t = t + g(a, i);\n return t; }", "Index was outside the bounds of the array."),
        ("a call's result that does not convert to its operator's kind", "int g(object o) { return o; }\nint f() {\n int s = 1;\n s = s + g(5000000000l);\n return s; }", "Object of type 'System.Int64' cannot be converted to type 'System.Int32'."),
        ("a parameter that does not take its argument", "int g(int x) { return x; }\nint f() {\n object o = 'text';\n return g(o); }", "text"),
        ("an int function returning a double, in an int sum", "int g(object o) { return o; }\nint f() {\n int n = 0;\n n = 1 + g(2.5);\n return n; }", "Double"),
        ("foreach over null", "int f() {\n int[] a = null;\n int n = 0;\n foreach (int x in a)\n n++;\n return n; }", "Object reference not set"),
        ("a list changed inside its foreach", "int f() {\n List<int> l = new List<int>();\n l.Add(1);\n foreach (int x in l)\n l.Add(x);\n return l.Count; }", "Collection was modified"),
        ("the budget used up inside a foreach", "int f() {\n int[] a = new int[100];\n int n = 0;\n while (true)\n foreach (int x in a)\n n++;\n return n; }", "f"),
        ("an element read past the array's end", "int f() {\n int[] a = new int[3];\n int t = 0;\n for (int i = 0; i < 5; i++)\n t = t + a[i] * 2;\n return t; }", "Index was outside the bounds of the array."),
        ("an element read before the array's start", "double f() {\n double[] a = new double[3];\n int k = -1;\n return a[k] + 1.0; }", "Index was outside the bounds of the array."),
        ("an element stored past the array's end", "int f() {\n long[] a = new long[3];\n for (int i = 0; i < 5; i++)\n a[i] = i;\n return 0; }", "Index was outside the bounds of the array."),
        ("an element stepped past the array's end", "int f() {\n int[] a = new int[2];\n for (int i = 0; i < 3; i++)\n a[i]++;\n return a[0]; }", "Index was outside the bounds of the array."),
        ("a float cast outside the int range", "int f() {\n float h = 3000000000.0f;\n int n = 0;\n n = (int)h + 1;\n return n; }", "Value was either too large or too small for an Int32."),
        ("a double cast outside the long range", "long f() {\n double z = 0.0;\n double nan = z / z;\n long n = 0;\n n = (long)nan + 1;\n return n; }", "Arithmetic operation resulted in an overflow."),
        ("a text element read past the array's end", "int f() {\n string[] w = new string[1];\n string s = '';\n for (int i = 0; i < 2; i++)\n s = w[i];\n return 0; }", "Index was outside the bounds of the array."),
        ("a text element stored past the array's end", "int f() {\n string[] w = new string[1];\n for (int i = 0; i < 2; i++)\n w[i] = i.ToString();\n return 0; }", "Index was outside the bounds of the array."),
        ("an element given an object it does not take", "int f() {\n long[] l = new long[1];\n object x = 'text';\n l[0] = 2;\n l[0] = x;\n return 0; }", "Object cannot be stored in an array of this type."),
        ("an element read past the second dimension's end", "int f() {\n int[,] g = new int[2, 3];\n int t = 0;\n for (int y = 0; y < 4; y++)\n t = t + g[1, y];\n return t; }", "Index was outside the bounds of the array."),
        ("an element stored before the first dimension's start", "int f() {\n double[,] g = new double[2, 2];\n int x = -1;\n g[x, 0] = 1.5;\n return 0; }", "Index was outside the bounds of the array."),
        ("an element of a null array", "int f() {\n int[] a = null;\n int t = 1;\n t = t + a[0];\n return t; }", "Object reference not set"),
        ("an element stored into a null array", "int f() {\n int[] a = null;\n a[0] = 1;\n return 0; }", "Object reference not set"),
        ("an element of an array of two dimensions held as one", "int f() {\n int[] a = QsHostFixture.Grid;\n int t = 1;\n t = t + a[0];\n return t; }", "Indices length does not match the array rank."),
        ("an array of a negative length", "int f() {\n int n = -2;\n int[] a = new int[n];\n return a.Length; }", "Non-negative number required."),
        ("a variable that does not convert, read after a call", "int big; int one() { return 1; }\nint f() {\n int n = 0;\n n = one() + big;\n return n; }", "Object of type 'System.Int64' cannot be converted to type 'System.Int32'."),
        ("the budget used up by calls", "int g(int n) { return n + 1; }\nint f() {\n int t = 0;\n while (true)\n t = g(t);\n return t; }", "g"),
    ];

    /// <summary>
    /// Looked up by name like the value programs, so names have to be unique in Failures too.
    /// </summary>
    public static TheoryData<ScriptTier, string> FailureCases => Cases(Failures.Select(failure => failure.Name));

    /// <summary>
    /// Runs the text on the interpreter and then on the tier under test. The table's text anchors
    /// the interpreter's report to a known message; the two comparisons then hold the tier to the
    /// same exception type, message and log, including the lines and positions the report gives.
    /// </summary>
    [Theory]
    [MemberData(nameof(FailureCases))]
    public void Errors_are_the_interpreters_with_their_lines(ScriptTier tier, string name)
    {
        (string _, string text, string expected) = Failures.Single(failure => failure.Name == name);
        (_, string? interpreted, string interpretedLog) = Run(ScriptTier.Interpreter, text);
        (_, string? error, string log) = Run(tier, text);

        // Two runs without an error would compare as equal, so the failure itself has to be
        // asserted.
        Assert.NotNull(error);
        // The expected piece is searched for in the log, where Run has had the error displayed,
        // and the log doubles as the assertion's message so that a mismatch shows the whole
        // report.
        Assert.True(log.Contains(expected, StringComparison.Ordinal), log);
        Assert.Equal(interpreted, error);
        // The frames of a stack trace differ between tiers and are taken out on both sides before
        // comparing.
        Assert.Equal(WithoutTraces(interpretedLog), WithoutTraces(log));
    }

    // Loops of script calls and foreach loops: the budget runs out at the same step on every tier.
    public static TheoryData<ScriptTier, string> BudgetCases => Cases(
    [
        "int n; int g(int k) { return k + 1; } void f() { while (true) n = g(n); }",
        "int n; void g() { n++; } void f() { int[] a = new int[3]; for (;;) foreach (int x in a) g(); }",
        "int n; void f() { int[] a = new int[7]; while (true) { foreach (int x in a) { n++; if (n % 5 == 0) break; } n = n + 100; } }",
        "int n; void f() { List<int> l = new List<int>(); l.Add(1); l.Add(2); while (true) foreach (int x in l) n = n + x; }",
        "int n; void f() { Dictionary<string, int> d = new Dictionary<string, int>(); d['a'] = 1; while (true) foreach (string k in d.Keys) n = n + d[k]; }",
        "int n; int g(int k) { int t = 0; foreach (int x in new int[k]) t++; return t; } void f() { while (true) n = n + g(3); }",
    ]);

    /// <summary>
    /// BudgetEnd returns the value left in n together with the error report. The loops alter n as
    /// they go, so an equal n shows that the tier got through the same work before its budget
    /// ended, and an equal report shows that it stopped at the same place.
    /// </summary>
    [Theory]
    [MemberData(nameof(BudgetCases))]
    public void The_budget_runs_out_at_the_interpreters_step(ScriptTier tier, string text)
    {
        Assert.Equal(BudgetEnd(ScriptTier.Interpreter, text), BudgetEnd(tier, text));
    }

    // Calls and foreach loops of the dynamic tier take no memory per iteration (the tree's call takes an
    // array of its arguments, its foreach a box per element).
    [Fact]
    public void Calls_and_foreach_loops_allocate_nothing_per_iteration()
    {
        // Kept so that the finally block can put the tier back even if an assertion fails.
        ScriptTier before = ScriptCompilerSettings.ExecutionTier;
        using var scope = new ProgramScope();
        // Within the Tessaro.Framework.Tests namespace a plain "Framework" binds to
        // Tessaro.Framework, so the global:: prefix is needed to reach the other one.
        global::Framework.Log.isMasterBuild = true;
        try
        {
            ScriptCompilerSettings.ExecutionTier = ScriptTier.Dynamic;
            var program = new QuilScriptProgram("""
                int sq(int x, double y) { return x * x; }
                int calls(int n) { int t = 0; for (int i = 0; i < n; i++) t = t + sq(i, 0.5); return t; }
                int arrays(int n) { int[] a = new int[n]; for (int i = 0; i < n; i++) a[i] = i; int t = 0; foreach (int x in a) t = t + x; return t; }
                int lists(List<int> l) { int t = 0; foreach (int x in l) t = t + x; return t; }
                """);
            // Both lists are built before anything is measured, so their own memory does not count
            // as the loop's.
            var small = new List<int>(Enumerable.Range(0, 10));
            var large = new List<int>(Enumerable.Range(0, 10000));
            // These calls check the results and also get the work of a first call done before the
            // measuring starts. The sum of the squares is 332,833,500, which fits an int; the
            // other two are 0 + 1 + ... + 9 = 45.
            Assert.Equal(Enumerable.Range(0, 1000).Sum(i => i * i), program.Exec<int>("calls", 1000));
            Assert.Equal(45, program.Exec<int>("lists", small));
            Assert.Equal(45, program.Exec<int>("arrays", 10));

            // The largest long is the start value for a minimum: the first attempt replaces it.
            long calls = long.MaxValue;
            long lists = long.MaxValue;
            long arrays = long.MaxValue;
            // The smallest of five differences is kept, so a stray allocation in one attempt does
            // not fail the test, while a cost per iteration shows up in all five.
            for (int attempt = 0; attempt < 5; attempt++)
            {
                // Subtracting a short run from a long one cancels the fixed cost of a call from
                // the host, such as boxing the argument and the result. What remains is the cost
                // of 990 more iterations.
                calls = Math.Min(calls, Allocated(() => program.Exec<int>("calls", 1000)) - Allocated(() => program.Exec<int>("calls", 10)));
                // Here the difference covers 10,000 - 10 = 9,990 elements. One boxed int for each,
                // 24 bytes in a 64-bit process, would come to 239,760 bytes.
                lists = Math.Min(lists, Allocated(() => program.Exec<int>("lists", large)) - Allocated(() => program.Exec<int>("lists", small)));
                arrays = Math.Min(arrays, Allocated(() => program.Exec<int>("arrays", 1000)) - Allocated(() => program.Exec<int>("arrays", 10)));
            }

            // The limit of 500 bytes is about half a byte per iteration. It leaves room for noise,
            // but a single object allocated per call would exceed it many times over.
            Assert.True(calls < 500, calls + " bytes for 990 more calls");
            Assert.True(lists < 500, lists + " bytes for 9,990 more elements");
            // The longer run's own array is 990 ints bigger, and those 3,960 bytes are legitimate.
            // The limit is therefore 3,960 + 500 = 4,460 bytes.
            Assert.True(arrays < 990 * 4 + 500, arrays + " bytes for 990 more elements (their array takes 3,960)");
        }
        finally
        {
            ScriptCompilerSettings.ExecutionTier = before;
        }
    }

    /// <summary>
    /// Measures the bytes allocated while the action runs. The counter belongs to the current
    /// thread, so other threads do not disturb it, but the action has to do its work on this
    /// thread. The delegate exists before the first reading and is not counted.
    /// </summary>
    private static long Allocated(Action action)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        action();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    /// <summary>
    /// Runs an endless "f" until its budget ends and returns n and the report as one string, so
    /// that two tiers can be compared with a single assertion. The text has to declare a variable
    /// n. Unlike Run, it goes through CallMethod, which logs a script error and returns null
    /// instead of throwing.
    /// </summary>
    private static string BudgetEnd(ScriptTier tier, string text)
    {
        ScriptTier before = ScriptCompilerSettings.ExecutionTier;
        long steps = ScriptCompilerSettings.MaxStepsPerCall;
        using var scope = new ProgramScope();
        try
        {
            ScriptCompilerSettings.ExecutionTier = tier;
            // The loops never end by themselves; the budget is what stops them, and a small one
            // does so quickly.
            ScriptCompilerSettings.MaxStepsPerCall = 1000;
            var program = new QuilScriptProgram(text);
            // A void function that succeeds could give null too, so it takes the report checked
            // next to show that the call failed.
            Assert.Null(program.CallMethod("f"));
            // Requires exactly one script error: a call that reported none, or reported its error
            // twice, fails here.
            string report = Assert.Single(scope.Log.Lines, line => line.StartsWith("Script error: ", StringComparison.Ordinal));
            return program.GetVariable("n")!.GetValue() + " " + WithoutTraces(report);
        }
        finally
        {
            // Both settings are static and would otherwise carry over into whatever runs next.
            ScriptCompilerSettings.ExecutionTier = before;
            ScriptCompilerSettings.MaxStepsPerCall = steps;
        }
    }

    /// <summary>
    /// Builds one row for each pair of a name and a tier, so the 6 budget programs give 18 rows.
    /// BudgetCases passes whole program texts as the names, which is why its test needs no lookup.
    /// </summary>
    private static TheoryData<ScriptTier, string> Cases(IEnumerable<string> names)
    {
        var data = new TheoryData<ScriptTier, string>();
        foreach (string name in names)
        {
            foreach (ScriptTier tier in Tiers)
            {
                data.Add(tier, name);
            }
        }
        return data;
    }

    /// <summary>
    /// Compiles the text, calls "f" without arguments and returns its value, its error as type name
    /// and message, and the joined log. On success the error is null; on failure the result is
    /// null. An exception from the script is caught and handed back, so the calling test decides
    /// whether it was expected, but one thrown by Compile goes through to the test.
    /// </summary>
    private static (object? Result, string? Error, string Log) Run(ScriptTier tier, string text)
    {
        ScriptTier before = ScriptCompilerSettings.ExecutionTier;
        long steps = ScriptCompilerSettings.MaxStepsPerCall;
        using var scope = new ProgramScope();
        ScriptCompilerSettings.ExecutionTier = tier;
        // Enough steps for the value programs to finish, and still a bound for the failure
        // programs that loop without end.
        ScriptCompilerSettings.MaxStepsPerCall = 100000;
        try
        {
            var program = new QuilScriptProgram(text);
            // Compiled explicitly, so that the program's variables can be looked up and set before
            // "f" runs.
            program.Compile();
            // The host stores a value of another kind than the variable's type (the store only checks that it converts).
            program.GetVariable("dt")?.SetValue(5L);
            // 5,000,000,000 lies outside the int range, so the int sum that reads "big" after a
            // call fails with the conversion error listed in Failures. In the same way the 5L
            // stored in the double "dt" is converted when read, and 1 * 0.5 + 5 gives 5.5.
            // Programs without these variables are skipped by the null check.
            program.GetVariable("big")?.SetValue(5000000000L);
            object? result = null;
            string? error = null;
            try
            {
                // Calls the function object itself, so that the exception arrives here with its
                // type and message and can be compared between tiers.
                result = program.GetFunction("f")!.CallFunction([]);
            }
            catch (Exception e)
            {
                // Writes the report to the log, which has to happen before the log's lines are
                // joined below; the error tests read the message and its line from there.
                ProgramScope.Manager.DisplayException(e);
                error = e.GetType().Name + ": " + e.Message;
            }
            return (result, error, string.Join("\n", scope.Log.Lines));
        }
        finally
        {
            // Runs after success, after a script error and after a failed compilation alike, so
            // the tier and budget set above do not leak into other tests.
            ScriptCompilerSettings.ExecutionTier = before;
            ScriptCompilerSettings.MaxStepsPerCall = steps;
        }
    }

    // Stack traces name the frames of each tier; everything else of a report must be the same.
    private static string WithoutTraces(string log) =>
        string.Join("\n", log.Split('\n').Where(line => !line.TrimStart().StartsWith("at ", StringComparison.Ordinal)));
}
