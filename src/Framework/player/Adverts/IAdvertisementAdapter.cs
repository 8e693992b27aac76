namespace Framework.Player;

/// <summary>The game's bridge to an advert network, installed on the advert manager.</summary>
public interface IAdvertisementAdapter
{
}
