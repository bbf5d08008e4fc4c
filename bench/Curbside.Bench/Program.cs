using Curbside.Bench;

// Prints frame cost and steady-state allocation figures for a headless scene.
int objects = args.Length > 0 && int.TryParse(args[0], out int n) ? n : 1000;
int frames = args.Length > 1 && int.TryParse(args[1], out int f) ? f : 600;
FrameBenchmark.Run(objects, frames);
