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
    {
        int field;
        while ((field = reader.ReadFieldHeader()) > 0)
        {
            value ??= new Achievement();
            switch (field)
            {
                case 1: value.Id = reader.ReadString(); break;
                case 2: value.PercentCompleted = reader.ReadDouble(); break;
                case 3: value.Reported = reader.ReadBool(); break;
                default: reader.SkipField(); break;
            }
        }

        return value ?? new Achievement();
    }
}
