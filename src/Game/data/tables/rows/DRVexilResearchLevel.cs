namespace VexilGame;

/// <summary>One row of the table "VexilResearchLevel"; filled by the table reader from <see cref="TableSchemas.VexilResearchLevel"/>.</summary>
public sealed class DRVexilResearchLevel : VexilDataRow
{
    protected override TableSchema Schema => TableSchemas.VexilResearchLevel;

    public int AttributeID { get; private set; }

    public int Level { get; private set; }

    public int CurAttribute { get; private set; }

    public int Add { get; private set; }

    public int Power { get; private set; }

    public IReadOnlyList<int> ItemsNumber { get; private set; } = Array.Empty<int>();

    public int GoldNumber { get; private set; }

    public int Time { get; private set; }
}
