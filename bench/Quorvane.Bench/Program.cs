if (args.Length > 0 && args[0] == "saves")
    return Quorvane.Bench.Saves.SavesBenchmark.Run(args[1..]);
if (args.Length > 0 && args[0] == "replay")
    return Quorvane.Bench.World.ReplayBenchmark.Run(args[1..]);
if (args.Length > 0 && args[0] == "record")
    return await Quorvane.Bench.World.RecordBenchmark.RunAsync(args[1..]);
return 0;
