using System.Diagnostics;
using System.Globalization;
using Grau.Bench;

// Each benchmark prints one or more "name: value" lines. Arguments pick benchmarks by name.
var all = Benchmarks.All;
var chosen = args.Length == 0 ? all : all.Where(b => b.Names.Any(n => args.Contains(n)) || args.Contains(b.Group)).ToList();
foreach (var a in args)
    if (!all.Any(b => b.Names.Contains(a) || b.Group == a))
    {
        System.Console.Error.WriteLine($"bench: unknown benchmark '{a}'. Known: {string.Join(", ", all.SelectMany(b => b.Names))}");
        return 2;
    }
foreach (var b in chosen)
{
    foreach (var (name, value) in b.Run())
        System.Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name}: {value:0.###}"));
}
return 0;

namespace Grau.Bench
{
    /// <summary>Marks a class whose static Benchmark properties are run; lower order first.</summary>
    [AttributeUsage(AttributeTargets.Class)]
    public sealed class BenchmarkSourceAttribute(int order) : Attribute { public int Order { get; } = order; }

    /// <summary>A benchmark printing one or more figures.</summary>
    public sealed record Benchmark(string Group, string[] Names, Func<IEnumerable<(string, double)>> Run);

    public static partial class Benchmarks
    {
        /// <summary>Every static property of type Benchmark on a class marked [BenchmarkSource], in a stable order.</summary>
        public static readonly List<Benchmark> All = typeof(Benchmarks).Assembly.GetTypes()
            .Where(t => t.IsDefined(typeof(BenchmarkSourceAttribute), false))
            .OrderBy(t => t.GetCustomAttributes(typeof(BenchmarkSourceAttribute), false).Cast<BenchmarkSourceAttribute>().First().Order)
            .ThenBy(t => t.Name, StringComparer.Ordinal)
            .SelectMany(t => t.GetProperties(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static)
                .Where(p => p.PropertyType == typeof(Benchmark)).Select(p => (Benchmark)p.GetValue(null)!))
            .ToList();

        public static double Median(List<double> xs)
        {
            xs.Sort();
            return xs.Count == 0 ? 0 : xs.Count % 2 == 1 ? xs[xs.Count / 2] : (xs[xs.Count / 2 - 1] + xs[xs.Count / 2]) * 0.5;
        }

        /// <summary>Median milliseconds of <paramref name="frames"/> headless frames after a warm-up.</summary>
        public static double FrameMs(int warmup, int frames)
        {
            for (int i = 0; i < warmup; i++) Grau.Engine.Runtime.Step(1f / 60f);
            var times = new List<double>(frames);
            var sw = new Stopwatch();
            for (int i = 0; i < frames; i++)
            {
                sw.Restart();
                Grau.Engine.Runtime.Step(1f / 60f);
                times.Add(sw.Elapsed.TotalMilliseconds);
            }
            return Median(times);
        }

        /// <summary>Bytes allocated per frame on this thread after a warm-up.</summary>
        public static double AllocPerFrame(int warmup, int frames)
        {
            for (int i = 0; i < warmup; i++) Grau.Engine.Runtime.Step(1f / 60f);
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < frames; i++) Grau.Engine.Runtime.Step(1f / 60f);
            return (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
        }
    }
}
