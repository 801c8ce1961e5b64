using System.Globalization;

namespace Larkmoor.Bench;

/// <summary>A mistake on the bench program's command line: the program says it and ends with exit code 2.</summary>
public sealed class UsageException : Exception
{
    public UsageException(string message) : base(message) { }
}

/// <summary>
/// The options given to one verb, checked against the ones it knows: an unknown option, a missing
/// value or a value out of its range is a <see cref="UsageException"/>, never a default or a trace.
/// </summary>
public sealed class VerbArgs
{
    private readonly string _verb;
    private readonly Dictionary<string, List<string>> _values = new();
    private readonly HashSet<string> _flags = new();

    /// <param name="valued">options that take a value ("--seed")</param>
    /// <param name="flags">options without one ("--trace")</param>
    public VerbArgs(string verb, string[] args, string[] valued, string[] flags = null)
    {
        _verb = verb;
        flags ??= Array.Empty<string>();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            if (flags.Contains(a)) { _flags.Add(a); continue; }
            if (!valued.Contains(a))
                throw new UsageException($"{verb}: unknown option \"{a}\" (it knows {string.Join(", ", valued.Concat(flags))}).");
            if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                throw new UsageException($"{verb}: {a} needs a value.");
            if (!_values.TryGetValue(a, out var list)) _values[a] = list = new List<string>();
            list.Add(args[++i]);
        }
    }

    public bool Flag(string name) => _flags.Contains(name);

    /// <summary>Every value given for a repeatable option, in order.</summary>
    public IReadOnlyList<string> All(string name) => _values.TryGetValue(name, out var l) ? l : Array.Empty<string>();

    private string Last(string name) => _values.TryGetValue(name, out var l) ? l[^1] : null;

    public string Text(string name, string fallback) => Last(name) ?? fallback;

    public long Whole(string name, long fallback, long min, long max)
    {
        var v = Last(name);
        if (v == null) return fallback;
        if (!long.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long n) || n < min || n > max)
            throw new UsageException($"{_verb}: {name} needs a whole number from {min} to {max}, not \"{v}\".");
        return n;
    }

    public double Number(string name, double fallback, double min, double max)
    {
        var v = Last(name);
        if (v == null) return fallback;
        if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out double x) || !double.IsFinite(x) || x < min || x > max)
            throw new UsageException($"{_verb}: {name} needs a number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}, not \"{v}\".");
        return x;
    }
}
