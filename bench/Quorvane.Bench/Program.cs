if (args.Length > 0 && args[0] == "saves")
    return Quorvane.Bench.Saves.SavesBenchmark.Run(args[1..]);
if (args.Length > 0 && args[0] == "moves")
    return Quorvane.Bench.Puzzle.MovesBench.Run(args[1..]);
if (args.Length > 0 && args[0] == "decode")
    return Quorvane.Bench.Client.DecodeBench.Run(args[1..]);
return 0;
