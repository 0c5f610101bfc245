/*
 * Checks that table schemas and row classes agree, and that the declarations inside the schemas
 * can be applied. Small row classes built on the schema from Pair break one rule at a time, which
 * pins both the wording of RowSchemaCheck and the refusal by ParseDataRow. Other tests walk the
 * real TableSchemas.All: they write a row of distinct values and read it back by property name, or
 * follow declared references to the tables they name. The last theory builds schemas that must
 * throw on construction, through the Table helpers. Nothing here reads shipped content; the bytes
 * come from TableRecords.WriteTable.
 */
using VexilGame;

namespace VexilGame.Tests.Data;

/// <summary>The table schemas against the row classes, and the declarations in the schemas themselves.</summary>
public class SchemaTests
{
    [Fact]
    public void EveryRowClassIsInStepWithItsSchemaAndEachHasTheOther()
    {
        // Pairing returns one text per mismatch, in both directions. Joining them into the
        // assertion message shows all the mismatches in one run instead of stopping at the first.
        var problems = RowSchemaCheck.Pairing(TableSchemas.All, DataRowTypes.All);
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    // A small table and row classes that are in step with it, or out of step in one way each.
    private static TableSchema Pair(string rowClass) => new("Pair", rowClass, new ColumnSchema[]
    {
        new("Id", ColumnType.Int),
        new("Count", ColumnType.Int),
        new("Label", ColumnType.String),
        new("Items", ColumnType.IntList),
    });

    /// <summary>
    /// The control case. Pair has four columns but the class declares three properties, because Id
    /// is inherited from VexilDataRow; the declared ones follow the remaining columns in the same
    /// order, with matching types and private setters.
    /// </summary>
    public sealed class DRPairInStep : VexilDataRow
    {
        /// <summary>
        /// nameof ties the schema's row class to this class, so the name rule holds and a rename
        /// keeps it holding. The classes that test another rule do the same, so that their one
        /// difference stays the only one.
        /// </summary>
        private static readonly TableSchema s_Schema = Pair(nameof(DRPairInStep));

        protected override TableSchema Schema => s_Schema;

        public int Count { get; private set; }

        public string Label { get; private set; } = "";

        public IReadOnlyList<int> Items { get; private set; } = Array.Empty<int>();
    }

    /// <summary>
    /// Label and Count have traded places while names and types still fit, so the order of
    /// declaration is the sole difference. Sorting these properties would destroy the case.
    /// </summary>
    public sealed class DRPairSwapped : VexilDataRow
    {
        private static readonly TableSchema s_Schema = Pair(nameof(DRPairSwapped));

        protected override TableSchema Schema => s_Schema;

        public string Label { get; private set; } = "";

        public int Count { get; private set; }

        public IReadOnlyList<int> Items { get; private set; } = Array.Empty<int>();
    }

    /// <summary>
    /// Names and order match Pair, so the float Count against the Int column is the one thing left
    /// to report.
    /// </summary>
    public sealed class DRPairWrongType : VexilDataRow
    {
        private static readonly TableSchema s_Schema = Pair(nameof(DRPairWrongType));

        protected override TableSchema Schema => s_Schema;

        public float Count { get; private set; }

        public string Label { get; private set; } = "";

        public IReadOnlyList<int> Items { get; private set; } = Array.Empty<int>();
    }

    /// <summary>
    /// Leaves out the last column, Items. Dropping a column at the end keeps the order of the
    /// others intact, so the check reports a missing property and no order problem.
    /// </summary>
    public sealed class DRPairMissing : VexilDataRow
    {
        private static readonly TableSchema s_Schema = Pair(nameof(DRPairMissing));

        protected override TableSchema Schema => s_Schema;

        public int Count { get; private set; }

        public string Label { get; private set; } = "";
    }

    /// <summary>
    /// Has all columns of Pair in order, then Spare, for which the schema has no column.
    /// </summary>
    public sealed class DRPairExtra : VexilDataRow
    {
        private static readonly TableSchema s_Schema = Pair(nameof(DRPairExtra));

        protected override TableSchema Schema => s_Schema;

        public int Count { get; private set; }

        public string Label { get; private set; } = "";

        public IReadOnlyList<int> Items { get; private set; } = Array.Empty<int>();

        public int Spare { get; private set; }
    }

    /// <summary>
    /// Count keeps the right name, type and place, but an expression-bodied property has no setter,
    /// so a value read from the record could not be stored in it.
    /// </summary>
    public sealed class DRPairReadOnly : VexilDataRow
    {
        private static readonly TableSchema s_Schema = Pair(nameof(DRPairReadOnly));

        protected override TableSchema Schema => s_Schema;

        public int Count => 0;

        public string Label { get; private set; } = "";

        public IReadOnlyList<int> Items { get; private set; } = Array.Empty<int>();
    }

    public sealed class DRPairOtherName : VexilDataRow
    {
        /// <summary>
        /// A literal instead of nameof: the schema names DRPair while the class is DRPairOtherName.
        /// The columns match completely, which isolates the name rule.
        /// </summary>
        private static readonly TableSchema s_Schema = Pair("DRPair");

        protected override TableSchema Schema => s_Schema;

        public int Count { get; private set; }

        public string Label { get; private set; } = "";

        public IReadOnlyList<int> Items { get; private set; } = Array.Empty<int>();
    }

    /// <summary>
    /// The second argument is the complete text of the expected difference, or null for the class
    /// that is in step. Changing the wording in RowSchemaCheck means changing it here too.
    /// </summary>
    [Theory]
    [InlineData(typeof(DRPairInStep), null)]
    [InlineData(typeof(DRPairSwapped), "DRPairSwapped: the properties are in the order Label, Count, Items; the columns of Pair are Count, Label, Items")]
    [InlineData(typeof(DRPairWrongType), "DRPairWrongType: the property Count is float, the column Count:int needs int")]
    [InlineData(typeof(DRPairMissing), "DRPairMissing: no property Items for the column Items:int list")]
    [InlineData(typeof(DRPairExtra), "DRPairExtra: the property Spare is not a column of Pair")]
    [InlineData(typeof(DRPairReadOnly), "DRPairReadOnly: the property Count has no setter for the reader")]
    [InlineData(typeof(DRPairOtherName), "DRPairOtherName: the table Pair names the row class DRPair")]
    public void ARowClassOutOfStepWithItsSchemaFailsTheCheckAndCannotBeRead(Type rowType, string? difference)
    {
        var row = (VexilDataRow)Activator.CreateInstance(rowType)!;
        var schema = row.GetSchema();
        var differences = RowSchemaCheck.Differences(rowType, schema);
        // The record is written from the schema alone, so it is valid for all these classes; a
        // failure to read it comes from the class and not from the bytes.
        var record = TableRecords.WriteTable(schema, new[] { new object[] { 4, 7, "seven", new List<int> { 1, 2 } } });
        // Split gives the place of the row's content behind its length prefix, which is what
        // ParseDataRow expects.
        var range = TableRecords.Split(record)[0];
        // The casts below rely on DRPairInStep being the one case with a null difference. Another
        // matching class added to the theory would fail on them.
        if (difference == null)
        {
            Assert.Empty(differences);
            Assert.True(row.ParseDataRow(record.AsSpan(range.Start, range.Length), null));
            Assert.Equal((4, 7, "seven"), (row.Id, ((DRPairInStep)row).Count, ((DRPairInStep)row).Label));
            Assert.Equal(new[] { 1, 2 }, ((DRPairInStep)row).Items);
            return;
        }
        // Single also fails when a class yields a second difference, so a class must break exactly
        // one rule to belong here.
        Assert.Equal(difference, Assert.Single(differences));
        // the reader holds the class to the same check
        var e = Assert.Throws<InvalidOperationException>(() => row.ParseDataRow(record.AsSpan(range.Start, range.Length), null));
        // Contains rather than Equal, because the exception may put further text around the
        // difference.
        Assert.Contains(difference, e.Message);
    }

    [Fact]
    public void PairingNamesATableWithoutRowClassAndARowClassWithoutTable()
    {
        // RedTag and DRRedTag belong together and must yield nothing. Music has no class in the
        // list and DRSound has no schema in it, so one problem is expected from each direction,
        // tables first.
        var problems = RowSchemaCheck.Pairing(new[] { TableSchemas.RedTag, TableSchemas.Music }, new[] { typeof(DRRedTag), typeof(DRSound) });
        Assert.Equal(new[] { "table Music: no row class VexilGame.DRMusic", "DRSound: no table schema names this row class" }, problems);
    }

    /// <summary>A value for column <paramref name="i"/> that no other column of the row holds.</summary>
    private static object Distinct(ColumnType type, int i) => type switch
    {
        ColumnType.Int => 1000 + i,
        ColumnType.Float => i + 0.25f,
        ColumnType.Bool => true,
        ColumnType.String => "c" + i,
        ColumnType.IntList => new List<int> { i, i + 1 },
        ColumnType.FloatList => new List<float> { i + 0.5f },
        ColumnType.StringList => new List<string> { "s" + i, "" },
        ColumnType.IntListList => new List<IReadOnlyList<int>> { new List<int> { i }, new List<int> { i + 1, i + 2 } },
        ColumnType.FloatListList => new List<IReadOnlyList<float>> { new List<float> { i + 0.5f } },
        _ => new List<IReadOnlyList<string>> { new List<string> { "t" + i } },
    };

    /// <summary>
    /// Turns values into text so that lists compare by content, whatever list type the reader
    /// returns. The string case must come first, since a string is also IEnumerable and would be
    /// split into characters. Quotes keep an empty string visible: the list s3 and "" shows as
    /// ['s3',''], and nested lists recurse to forms such as [[3],[4,5]].
    /// </summary>
    private static string Show(object? value) => value switch
    {
        string s => "'" + s + "'",
        System.Collections.IEnumerable list => "[" + string.Join(",", list.Cast<object>().Select(Show)) + "]",
        _ => Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture) ?? "null",
    };

    [Fact]
    public void TheReaderFillsEveryPropertyOfEveryRowClassFromItsOwnColumn()
    {
        foreach (var schema in TableSchemas.All)
        {
            var type = DataRowTypes.Find(schema.RowClassFullName)!;
            // Values depend on the column index, so two int columns at 2 and 3 get 1002 and 1003,
            // and a value landing in its neighbour shows up. A Bool column gets true, which
            // differs from the default false.
            var values = schema.GetColumns().Select((c, i) => Distinct(c.Type, i)).ToArray();
            var file = TableRecords.WriteTable(schema, new[] { values });
            var range = TableRecords.Split(file)[0];
            var row = (VexilDataRow)Activator.CreateInstance(type)!;
            row.ParseDataRow(file.AsSpan(range.Start, range.Length), null);
            // Id is column 0, for which Distinct gives 1000 + 0. The loop below therefore starts
            // at 1.
            Assert.Equal(1000, row.Id);
            for (int i = 1; i < schema.ColumnCount; i++)
            {
                // Looks the property up by column name, independently of the order in which the
                // reader filled the properties.
                var actual = type.GetProperty(schema[i].Name)!.GetValue(row);
                Assert.True(Show(values[i]) == Show(actual), $"{type.Name}.{schema[i].Name}: wrote {Show(values[i])}, read {Show(actual)}");
            }
        }
    }

    [Fact]
    public void EveryDeclarationNamesTablesAndColumnsThatExistAndTheValidatorLoads()
    {
        var loaded = TableSchemas.Loaded.Select(s => s.TableName).ToHashSet();
        foreach (var schema in TableSchemas.All)
        {
            // Rules can sit on the table or on a column. A table outside Loaded may exist as long
            // as it declares neither kind.
            bool declares = schema.Rules.Count > 0 || schema.GetColumns().Any(c => c.Rules.Count > 0);
            Assert.True(!declares || loaded.Contains(schema.TableName), $"{schema.TableName} declares rules but is not a loaded table, so nothing checks them");
            foreach (var (column, reference) in schema.ColumnRules<IdReference>())
            {
                // StageConfigurations is a permitted target although it is no table name, so it is
                // exempt from the lookup.
                foreach (var target in reference.AllTargets())
                    Assert.True(target == IdReference.StageConfigurations || loaded.Contains(target), $"{schema.TableName}.{column.Name} names '{target}', not a loaded table");
            }
            foreach (var owned in schema.TableRules<OwnedRows>())
            {
                var child = TableSchemas.Find(owned.Table);
                Assert.True(child != null && loaded.Contains(owned.Table), $"{schema.TableName}: owned rows in '{owned.Table}', not a loaded table");
                // Owned rows point back to their parent through an int column of the child table;
                // Column is asked by name, so the declared name has to exist as well.
                Assert.Equal(ColumnType.Int, child!.Column(owned.Column).Type);
                // The filter on owned rows is optional, and its column is checked when one is
                // declared.
                if (owned.Where is { } where) Assert.Equal(ColumnType.Int, child.Column(where.Column).Type);
            }
        }
    }

    [Fact]
    public void TheFormTableRequiresEveryFormIdTheGameOpens()
    {
        // Both sides are sorted, so the order of declaration is free, but a missing or surplus id
        // fails. Adding a UIFormId therefore requires adding it to the rule on UIForm. Single
        // demands exactly one RequiredIds rule there.
        var formIds = Enum.GetValues<UIFormId>().Where(id => id != UIFormId.Undefined).Select(id => (int)id).Order();
        Assert.Equal(formIds, TableSchemas.UIForm.TableRules<RequiredIds>().Single().Ids.Order());
    }

    /// <summary>
    /// Pairs a fragment of the expected message with a factory. The schema is wrapped in a function
    /// because building it throws; built directly, it would break the data source before the test
    /// could catch anything.
    /// </summary>
    public static TheoryData<string, Func<TableSchema>> MisplacedDeclarations() => new()
    {
        { "only int, int list, int list list and string columns name ids", () => Table(new ColumnSchema("X", ColumnType.Float, Ids.Of("Part"))) },
        { "a range or an offset applies to an int column only", () => Table(new ColumnSchema("X", ColumnType.String, Ids.UpTo("Part"))) },
        { "a range or an offset applies to an int column only", () => Table(new ColumnSchema("X", ColumnType.IntList, Ids.Of("Part", plus: 1))) },
        { "a separator applies to a string column only", () => Table(new ColumnSchema("X", ColumnType.Int, Ids.Of("Part", separator: '|'))) },
        { "the key column Kind must be another int column", () => Table(new ColumnSchema("X", ColumnType.Int, Ids.ByKey("Kind", (1, "Part")))) },
        { "its joined list must be ints", () => Table(new ColumnSchema("X", ColumnType.String, TextList.Floats, Ids.Of("Part"))) },
        { "only a string column holds a joined list", () => Table(new ColumnSchema("X", ColumnType.Int, TextList.Ints)) },
        { "the shape Reward does not apply", () => Table(new ColumnSchema("X", ColumnType.StringList, ListShape.Reward)) },
        { "the shape Exactly does not apply", () => Table(new ColumnSchema("X", ColumnType.String, ListShape.Exactly(2, "ints"))) },
        { "only a string column names an asset", () => Table(new ColumnSchema("X", ColumnType.Int, Names.Asset(AssetKind.Scene))) },
        { "PairedCounts needs Y to be a list", () => Table(new ColumnSchema("X", ColumnType.IntList), PairedCounts.Same("X", "Y")) },
        { "PairedCounts needs X to be a list", () => Table(new ColumnSchema("X", ColumnType.Int), PairedCounts.Same("X", "X")) },
        { "ListsOwnId needs X to be an int list column", () => Table(new ColumnSchema("X", ColumnType.Int), new ListsOwnId("X")) },
        { "OwnedRows needs Max to be an int column", () => Table(new ColumnSchema("X", ColumnType.Int), new OwnedRows("Part", "Id", atLeastColumn: "Max")) },
        { "required ids must be listed once each", () => Table(new ColumnSchema("X", ColumnType.Int), new RequiredIds(1, 1)) },
        { "has the column X twice", () => Table(new ColumnSchema("X", ColumnType.Int), new ColumnSchema("X", ColumnType.Int)) },
    };

    private static TableSchema Table(ColumnSchema column, params TableRule[] rules) => Table(new[] { column }, rules);

    /// <summary>
    /// Takes two columns, which the overload with trailing rules cannot, and so allows the
    /// duplicate column case.
    /// </summary>
    private static TableSchema Table(ColumnSchema a, ColumnSchema b) => Table(new[] { a, b });

    /// <summary>
    /// Prepends an int Id, so the cases can leave the key column out and the declaration under test
    /// stays the one irregular part.
    /// </summary>
    private static TableSchema Table(ColumnSchema[] columns, params TableRule[] rules) =>
        new("Kit", "DRKit", columns.Prepend(new ColumnSchema("Id", ColumnType.Int)).ToArray(), rules);

    [Theory]
    [MemberData(nameof(MisplacedDeclarations))]
    public void ADeclarationThatCannotApplyFailsTheSchema(string why, Func<TableSchema> make)
    {
        // Throws accepts exactly ArgumentException, not a derived type. The message has to name
        // the table as well as the reason, so that a bad declaration can be found among many
        // schemas.
        var e = Assert.Throws<ArgumentException>(make);
        Assert.Contains("Kit", e.Message);
        Assert.Contains(why, e.Message);
    }
}
