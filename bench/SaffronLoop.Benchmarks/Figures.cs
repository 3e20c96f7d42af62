using System.Globalization;

namespace SaffronLoop.Benchmarks;

/// <summary>How every suite reports: one figure per line as "name: value" on standard output; notes on standard error.</summary>
internal static class Figures
{
    public static void Print(string name, double value, string format = "0.####")
        => Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name}: {value.ToString(format, CultureInfo.InvariantCulture)}"));

    public static void Print(string name, string value) => Console.Out.WriteLine($"{name}: {value}");

    /// <summary>A figure measured over rounds: "name: median", then "name-p10" and "name-p90".</summary>
    public static void Print(string name, Spread spread, string format = "0.####")
    {
        Print(name, spread.Median, format);
        Print(name + "-p10", spread.P10, format);
        Print(name + "-p90", spread.P90, format);
    }

    /// <summary>Context for a reader (what ran, on what); not a figure.</summary>
    public static void Note(string text) => Console.Error.WriteLine(text);
}
