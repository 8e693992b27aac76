using Framework.SaveManagement;

namespace Tessaro.Framework.Tests.save;

/// <summary>A saved record with typed properties, as the game declares them.</summary>
public class Progress : SaveObject
{
    public int Level
    {
        get => GetProperty<int>(nameof(Level));
        set => SetProperty(nameof(Level), value);
    }

    public string? Title
    {
        get => GetProperty<string>(nameof(Title));
        set => SetProperty(nameof(Title), value);
    }

    public bool Tutorial
    {
        get => GetProperty<bool>(nameof(Tutorial));
        set => SetProperty(nameof(Tutorial), value);
    }
}

/// <summary>A record with a storage declared, saved every second.</summary>
[Storage(Name = "Bramble", File = "Bramble.dat", SaveFrequency = SaveFrequency.Seconds, Frequency = 1f)]
public class BrambleRecord : SaveObject
{
    public BrambleRecord()
    {
        // A record whose constructor sets a value other than the default must still keep a 0 written later.
        Coins = 10;
    }

    public int Coins
    {
        get => GetProperty<int>(nameof(Coins));
        set => SetProperty(nameof(Coins), value);
    }
}

/// <summary>A record with a storage declared, saved on every frame.</summary>
[Storage(Name = "User", File = "User.dat", SaveFrequency = SaveFrequency.Frame, Frequency = 0.01f)]
public class UserRecord : SaveObject
{
    public string? Nickname
    {
        get => GetProperty<string>(nameof(Nickname));
        set => SetProperty(nameof(Nickname), value);
    }
}

/// <summary>A saved object nested in others.</summary>
public class Gem : SaveData
{
    public int Carats
    {
        get => GetProperty<int>(nameof(Carats));
        set => SetProperty(nameof(Carats), value);
    }

    public bool Initialized => IsInitialized();
}

/// <summary>A record holding nested saved objects directly, in an observable list and in an observable dictionary.</summary>
public class Bag : SaveObject
{
    public string? Title
    {
        get => GetProperty<string>(nameof(Title));
        set => SetProperty(nameof(Title), value);
    }

    public int Count
    {
        get => GetProperty<int>(nameof(Count));
        set => SetProperty(nameof(Count), value);
    }

    public Gem? Child
    {
        get => GetProperty<Gem>(nameof(Child));
        set => SetProperty(nameof(Child), value);
    }

    public global::Framework.Collections.ObservableList<Gem>? Gems
    {
        get => GetProperty<global::Framework.Collections.ObservableList<Gem>>(nameof(Gems));
        set => SetProperty(nameof(Gems), value);
    }

    public global::Framework.Collections.ObservableDictionary<string, Gem>? Named
    {
        get => GetProperty<global::Framework.Collections.ObservableDictionary<string, Gem>>(nameof(Named));
        set => SetProperty(nameof(Named), value);
    }
}
