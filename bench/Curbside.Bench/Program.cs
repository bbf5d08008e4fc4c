using Curbside.Bench;

// Prints frame cost and steady-state allocation figures for a headless scene, then the start-up and save-pass figures.
int objects = args.Length > 0 && int.TryParse(args[0], out int n) ? n : 1000;
int frames = args.Length > 1 && int.TryParse(args[1], out int f) ? f : 600;
int startupRuns = args.Length > 2 && int.TryParse(args[2], out int r) && r > 0 ? r : 5;
int savePasses = args.Length > 3 && int.TryParse(args[3], out int p) && p > 0 ? p : 20;
FrameBenchmark.Run(objects, frames);
StartupBenchmark.Run(startupRuns);
SavePassBenchmark.Run(savePasses);
