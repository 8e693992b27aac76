namespace QuilScript;

public static partial class ScriptUtils
{
    /// <summary>
    /// The record of one delayed script or element call. It is tied to the action queued in the updater hub
    /// by the hub's id: the queued closure removes its record when it runs, so a cancelled call never runs
    /// and a completed one runs only once.
    /// </summary>
    public sealed class CallAction
    {
        internal CallAction(object target, string function, object?[] args)
        {
            this.target = target;
            this.function = function;
            this.args = args;
        }

        /// <summary>The closure queued in the updater hub.</summary>
        public Action action { get; internal set; } = static () => { };

        /// <summary>The program or element the call is for.</summary>
        public object target { get; }

        public string function { get; }

        public object?[] args { get; }

        /// <summary>The hub's id of the queued closure; <see cref="InvalidCall"/> until queued.</summary>
        public long id { get; internal set; } = InvalidCall;

        // The call itself, without the bookkeeping of the record.
        internal Action? call;
    }
}
