namespace Quorrel;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "bench") return Bench.Run(args[1..], Console.Out);
        return 0;
    }
}
