using Quorvane.Bench.Puzzle;

return args.Length == 0 ? usage() : args[0] switch
{
    "moves" => MovesBench.Run(args[1..]),
    _ => usage(),
};

static int usage()
{
    Console.WriteLine("usage: Quorvane.Bench <case> [options]\n  moves [count]   board moves per second and animated frames per second");
    return 1;
}
