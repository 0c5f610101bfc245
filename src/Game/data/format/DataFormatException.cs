namespace VexilGame;

/// <summary>Bytes or text that do not follow a data format of the game.</summary>
public sealed class DataFormatException : Exception
{
    public DataFormatException(string message) : base(message) { }
}
