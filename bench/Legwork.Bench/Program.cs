using Legwork.Bench;

// Runs every benchmark group, or the ones named, printing one "name: value unit" line per figure.
// The startup group starts this program itself as its two baselines (see StartupBench).
if (args is [StartupBaselines.Hello]) return StartupBaselines.SayHello();
if (args is [StartupBaselines.BareWindow, var png]) return StartupBaselines.ShowBareWindow(png);
var groups = BenchRegistry.All;
var wanted = args.Length == 0 ? groups.Select(g => g.Name).ToArray() : args;
var unknown = wanted.Where(w => groups.All(g => g.Name != w)).ToArray();
if (unknown.Length > 0)
{
    Console.Error.WriteLine($"unknown group(s): {string.Join(", ", unknown)}; groups: {string.Join(", ", groups.Select(g => g.Name))}");
    return 2;
}
foreach (var group in groups.Where(g => wanted.Contains(g.Name)))
{
    foreach (var (name, value, unit) in group.Run())
        Console.WriteLine($"{name}: {value.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture)} {unit}");
}
return 0;
