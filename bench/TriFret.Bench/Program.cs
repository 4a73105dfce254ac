/*
 * Picks what to run from the first argument. A known verb hands the remaining arguments to its
 * tool and ends the process with that tool's exit code. Anything else, including no arguments,
 * falls through to BenchmarkDotNet with the command line untouched.
 */
using BenchmarkDotNet.Running;

// Measurements that are runs rather than benchmarks take a verb of their own.
if (args.Length > 0 && args[0] == "sync-accuracy")
{
    // The verb is cut off, so a tool sees only its own options, and an empty array when there are
    // none.
    return TriFret.Bench.Chart.SyncAccuracyTool.Run(args[1..]);
}

if (args.Length > 0 && args[0] == "load-stall")
{
    return TriFret.Bench.Engine.LoadStallTool.Run(args[1..]);
}

if (args.Length > 0 && args[0] == "render-speed")
{
    return TriFret.Bench.Audio.RenderSpeedTool.Run(args[1..]);
}

if (args.Length > 0 && args[0] == "listen-accuracy")
{
    return TriFret.Bench.Songs.ListenAccuracyTool.Run(args[1..]);
}

if (args.Length > 0 && args[0] == "soundfont-measures")
{
    return TriFret.Bench.Audio.SoundFontMeasuresTool.Run(args[1..]);
}

if (args.Length > 0 && args[0] == "synth-reference")
{
    return TriFret.Bench.Audio.SynthReferenceTool.Run(args[1..]);
}

if (args.Length > 0 && args[0] == "soundfont-fit")
{
    return TriFret.Bench.Audio.SoundFontFitTool.Run(args[1..]);
}

// This tool takes no arguments; whatever follows the verb is ignored.
if (args.Length > 0 && args[0] == "midi-intake")
{
    return TriFret.Bench.Songs.MidiIntakeTool.Run();
}

if (args.Length > 0 && args[0] == "background-levels")
{
    return TriFret.Bench.Visuals.BackgroundLevelsTool.Run(args[1..]);
}

if (args.Length > 0 && args[0] == "background-shots")
{
    return TriFret.Bench.Visuals.BackgroundShotsTool.Run(args[1..]);
}

if (args.Length > 0 && args[0] == "visual-levels")
{
    return TriFret.Bench.Visuals.VisualLevelsTool.Run(args[1..]);
}

if (args.Length > 0 && args[0] == "soundfont-probe")
{
    return TriFret.Bench.Audio.SoundFontProbeTool.Run(args[1..]);
}

if (args.Length > 0 && args[0] == "splash-frames")
{
    return TriFret.Bench.Songs.SplashFramesTool.Run(args[1..]);
}

if (args.Length > 0 && args[0] == "window-frames")
{
    return TriFret.Bench.Gameplay.WindowFramesTool.Run(args[1..]);
}

// Verbs match exactly, case included, so a misspelt one ends up here as a benchmark argument.
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
