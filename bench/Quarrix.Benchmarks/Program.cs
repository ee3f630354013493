/*
 * Runs the probe when the first argument is "probe", otherwise passes all arguments to
 * BenchmarkDotNet's switcher.
 */
using BenchmarkDotNet.Running;
using Quarrix.Benchmarks;

if (args.Length > 0 && args[0] == "probe")
{
    Probe.Run(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 300, args.Length > 2 ? args[2] : null);
    return;
}

BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
