using Framework.Data.Serialization;

namespace Framework.SocialManagement;

/// <summary>The Protocol Buffers form of <see cref="Achievement"/> (key 23), which the player layer gives the game-data serializer.</summary>
internal static class AchievementForm
{
    internal const int Key = 23;

    internal static void Register() => ProtobufSerializer.RegisterMessageForm<Achievement>(Key, Key, WriteAchievement, ReadAchievement);

    internal static void WriteAchievement(Achievement value, ProtoWriter writer)
    {
        writer.WriteString(1, value.Id);
        writer.WriteDouble(2, value.PercentCompleted);
        writer.WriteBool(3, value.Reported);
    }

    /// <summary>Fields go through the record's setters in file order: the percentage clears <c>Reported</c>.</summary>
    internal static Achievement ReadAchievement(Achievement? value, ProtoReader reader)
        => ProtobufSerializer.ReadRecord(value, reader, static (record, field, input) =>
        {
            switch (field)
            {
                case 1: record.Id = input.ReadString(); return true;
                case 2: record.PercentCompleted = input.ReadDouble(); return true;
                case 3: record.Reported = input.ReadBool(); return true;
                default: return false;
            }
        });
}
