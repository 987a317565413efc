return args.FirstOrDefault() switch
{
    "decode" => Quorvane.Bench.Client.DecodeBench.Run(args[1..]),
    _ => 0,
};
