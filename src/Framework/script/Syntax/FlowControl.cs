namespace QuilScript;

/// <summary>How control continues after a statement ran.</summary>
public enum FlowControl
{
    Run = 0,
    Break = 1,
    Continue = 2,
    Return = 3,
}
