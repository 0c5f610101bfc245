namespace VexilGame;

/// <summary>Open data of the property-upgrade tip (138): a name and two lines.</summary>
public sealed class TipsFormData
{
    public string Name = string.Empty;
    public string Content1 = string.Empty;
    public string Content2 = string.Empty;
}
