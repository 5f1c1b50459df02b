namespace Dentwave.Game.Data;

/// <summary>A game data file that cannot be used. The message names the file, the entry and the field, so whoever
/// edits the data can go straight to the fault; the game stops at start-up with it.</summary>
public sealed class CatalogueException : Exception
{
    public string File { get; }
    /// <summary>Where in the file, e.g. <c>vehicles[2] "Mule Pickup"</c>; empty for the file as a whole.</summary>
    public string Entry { get; }
    /// <summary>The field at fault; empty when the fault is not one field's.</summary>
    public string Field { get; }
    public string Problem { get; }

    public CatalogueException(string file, string entry, string field, string problem, Exception? inner = null)
        : base(Describe(file, entry, field, problem), inner)
    {
        File = file;
        Entry = entry;
        Field = field;
        Problem = problem;
    }

    static string Describe(string file, string entry, string field, string problem)
    {
        var where = file;
        if (entry.Length > 0) where += ", " + entry;
        if (field.Length > 0) where += $", field \"{field}\"";
        return $"{where}: {problem}";
    }
}
