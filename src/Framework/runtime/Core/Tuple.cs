namespace Framework.Core;

/// <summary>A pair of values held by value.</summary>
public struct Tuple<T1, T2>(T1 value1, T2 value2)
{
    public T1 Value1 = value1;
    public T2 Value2 = value2;
}

/// <summary>Three values held by value.</summary>
public struct Tuple<T1, T2, T3>(T1 value1, T2 value2, T3 value3)
{
    public T1 Value1 = value1;
    public T2 Value2 = value2;
    public T3 Value3 = value3;
}
