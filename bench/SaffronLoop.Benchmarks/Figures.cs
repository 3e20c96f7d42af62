using System.Globalization;

namespace SaffronLoop.Benchmarks;

/// <summary>How every suite reports: one figure per line as "name: value" on standard output; notes on standard error.</summary>
internal static class Figures
{
    public static void Print(string name, double value, string format = "0.####")
        => Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name}: {value.ToString(format, CultureInfo.InvariantCulture)}"));

    /// <summary>Context for a reader (what ran, on what); not a figure.</summary>
    public static void Note(string text) => Console.Error.WriteLine(text);
}
