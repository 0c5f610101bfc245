using System.Reflection;

namespace VexilGame;

/// <summary>
/// Holds the row classes to their schemas. A row class declares one public property per column after
/// <c>Id</c>: the column's name and CLR type, in column order, with a setter for the reader; nothing else.
/// The row reader refuses a class that differs, and a test runs <see cref="Pairing"/> over the game.
/// </summary>
public static class RowSchemaCheck
{
    /// <summary>How the row class differs from the schema; empty when it is in step.</summary>
    public static List<string> Differences(Type rowType, TableSchema schema)
    {
        var problems = new List<string>();
        var name = rowType.Name;
        if (name != schema.RowClassName) problems.Add($"{name}: the table {schema.TableName} names the row class {schema.RowClassName}");
        var properties = rowType.GetProperties(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly)
            .OrderBy(p => p.MetadataToken).ToList();
        var columns = schema.GetColumns().Skip(1).ToList();
        foreach (var column in columns)
        {
            var property = properties.Find(p => p.Name == column.Name);
            var type = ColumnTypes.ClrType(column.Type);
            if (property == null) problems.Add($"{name}: no property {column.Name} for the column {column}");
            else if (property.PropertyType != type) problems.Add($"{name}: the property {column.Name} is {TypeName(property.PropertyType)}, the column {column} needs {TypeName(type)}");
            else if (property.GetSetMethod(true) == null) problems.Add($"{name}: the property {column.Name} has no setter for the reader");
        }
        foreach (var property in properties)
        {
            if (schema.IndexOf(property.Name) < 1) problems.Add($"{name}: the property {property.Name} is not a column of {schema.TableName}");
        }
        var shared = properties.Select(p => p.Name).Where(n => schema.IndexOf(n) > 0).ToList();
        var expected = columns.Select(c => c.Name).Where(n => shared.Contains(n)).ToList();
        if (!shared.SequenceEqual(expected))
            problems.Add($"{name}: the properties are in the order {string.Join(", ", shared)}; the columns of {schema.TableName} are {string.Join(", ", expected)}");
        return problems;
    }

    /// <summary>
    /// Every schema has its row class and every row class a schema, and each pair is in step. The schema of a
    /// row class is the one the class itself reports.
    /// </summary>
    public static List<string> Pairing(IEnumerable<TableSchema> schemas, IEnumerable<Type> rowTypes)
    {
        var problems = new List<string>();
        var types = rowTypes.ToList();
        var paired = new HashSet<Type>();
        foreach (var schema in schemas)
        {
            var type = types.Find(t => t.FullName == schema.RowClassFullName);
            if (type == null)
            {
                problems.Add($"table {schema.TableName}: no row class {schema.RowClassFullName}");
                continue;
            }
            paired.Add(type);
            var own = ((VexilDataRow)Activator.CreateInstance(type)!).GetSchema();
            if (!ReferenceEquals(own, schema)) problems.Add($"{type.Name}: reads the schema of {own.TableName}, not of {schema.TableName}");
            problems.AddRange(Differences(type, schema));
        }
        foreach (var type in types)
        {
            if (!paired.Contains(type)) problems.Add($"{type.Name}: no table schema names this row class");
        }
        return problems;
    }

    private static string TypeName(Type type)
    {
        if (!type.IsGenericType) return type.Name switch { "Int32" => "int", "Single" => "float", "Boolean" => "bool", "String" => "string", _ => type.Name };
        return type.Name[..type.Name.IndexOf('`')] + "<" + string.Join(", ", type.GetGenericArguments().Select(TypeName)) + ">";
    }
}
