/*
 * Holds the format strings that AppLaunch traces as an event is dropped, held, handled or
 * consumed, plus the text of the exception it throws when there is no updater hub.
 */
namespace Framework.Core;

/// <summary>The trace texts of the launch events ({0} and {1} are events).</summary>
internal static class LaunchMessages
{
    public const string Discarding = "Discarding non-important event:{0}";
    public const string Duplicate = "Preventing duplicate trigger - FROM {0} TO {1}";
    public const string Handled = "New event handled: {0}";
    public const string Held = "New event: {0}";
    public const string Released = "Notif can be handled";
    public const string Consuming = "Consuming event: {0}";
    public const string NoUpdater = "Launch events need the updater hub: initialise the framework first.";
}
