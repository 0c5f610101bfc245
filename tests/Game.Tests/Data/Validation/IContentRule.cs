namespace VexilGame.Tests.Data;

/// <summary>One check over built content; it adds one readable line per problem, naming the table, row and column.</summary>
internal interface IContentRule
{
    void Check(ContentSet content, List<string> problems);
}
