return args.FirstOrDefault() switch
{
    "login" => await Quorvane.Bench.Server.LoginBench.RunAsync(args[1..]),
    _ => 0,
};
