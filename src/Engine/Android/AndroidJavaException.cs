namespace Tessaro.Engine;

/// <summary>An error raised by the Android side: a missing class, method or member, or a failure inside it.</summary>
public sealed class AndroidJavaException : Exception
{
    public AndroidJavaException(string message)
        : base(message)
    {
    }
}
