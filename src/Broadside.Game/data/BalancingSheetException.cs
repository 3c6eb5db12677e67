namespace Broadside;

/// <summary>A balancing sheet that cannot be applied; the message names the row and the column at fault.</summary>
public sealed class BalancingSheetException : Exception
{
    public BalancingSheetException(int row, int column, string problem)
        : base(Format(row, column, problem))
    {
        Row = row;
        Column = column;
        Problem = problem;
    }

    /// <summary>Row of the sheet, 1 = the header row.</summary>
    public int Row { get; }

    /// <summary>Column of the sheet, 0 = A (asset), 1 = B (field), 2 = C (value); -1 for the row as a whole.</summary>
    public int Column { get; }

    public string Problem { get; }

    public static string ColumnName(int column) => column switch
    {
        0 => "A (asset)",
        1 => "B (field)",
        2 => "C (value)",
        _ => ((char)('A' + Math.Clamp(column, 0, 25))).ToString(),
    };

    private static string Format(int row, int column, string problem) =>
        column < 0 ? $"Row {row}: {problem}" : $"Row {row}, column {ColumnName(column)}: {problem}";
}
