namespace Framework.Player;

/// <summary>The proof of one consent answer: the screen at that moment, the date, the device's address and the choice.</summary>
public class RegisteredGRPDData
{
    public byte[]? screenShotConfirmation;
    public DateTime dateConfirmation;
    public string? ipConfirmation;
    public bool playerChoice;
}
