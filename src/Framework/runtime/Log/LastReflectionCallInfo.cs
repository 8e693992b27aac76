using System.Runtime.CompilerServices;
using System.Diagnostics;
using System.Reflection;

namespace Framework;

public static partial class Log
{
    /// <summary>
    /// A reflective call recorded by the script interpreter, so that the stack trace can show the argument
    /// the call was made with. The method is the caller of the constructor.
    /// </summary>
    public sealed class LastReflectionCallInfo
    {
        [MethodImpl(MethodImplOptions.NoInlining)]
        public LastReflectionCallInfo(string? argName, string? argValue)
        {
            method = new StackFrame(1).GetMethod();
            this.argName = argName;
            this.argValue = argValue;
        }

        public MethodBase? method;
        public string? argName;
        public string? argValue;

        public override string ToString() =>
            method?.DeclaringType + ":" + method?.Name + " (" + argName + " = " + argValue + ")";
    }
}
