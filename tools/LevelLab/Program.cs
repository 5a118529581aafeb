/*
 * Passes the arguments and console streams to Lab.Run and returns its exit code.
 */
namespace LevelLab;

public static class Program
{
    public static int Main(string[] args) => Lab.Run(args, Console.Out, Console.Error);
}
