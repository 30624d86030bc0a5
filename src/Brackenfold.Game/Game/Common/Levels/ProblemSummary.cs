using System.Text;

namespace Brackenfold.Game.Common.Levels;

/// <summary>
/// Keeps long problem lists readable: problems that differ only in their numbers (the same fault
/// in four hundred cells) are shown a few times and then counted.
/// </summary>
public static class ProblemSummary
{
    public const int ShownPerShape = 3;

    public static IReadOnlyList<string> Lines(IEnumerable<string> problems, int shownPerShape = ShownPerShape)
    {
        var lines = new List<string>();
        var seen = new Dictionary<string, int>();
        var order = new List<string>();
        foreach (var problem in problems)
        {
            var shape = Shape(problem);
            seen.TryGetValue(shape, out var count);
            seen[shape] = count + 1;
            if (count == 0) order.Add(shape);
            if (count < shownPerShape) lines.Add(problem);
        }
        foreach (var shape in order)
            if (seen[shape] > shownPerShape) lines.Add($"… and {seen[shape] - shownPerShape} more like \"{Shorten(shape)}\"");
        return lines;
    }

    /// <summary>One log line for a list of problems, however long the list.</summary>
    public static string Join(IEnumerable<string> problems) => string.Join("; ", Lines(problems));

    private static string Shape(string problem)
    {
        var shape = new StringBuilder(problem.Length);
        var inNumber = false;
        foreach (var c in problem)
        {
            if (char.IsAsciiDigit(c))
            {
                if (!inNumber) shape.Append('#');
                inNumber = true;
                continue;
            }
            inNumber = false;
            shape.Append(c);
        }
        return shape.ToString();
    }

    private static string Shorten(string text) => text.Length <= 80 ? text : text[..80] + "…";
}
