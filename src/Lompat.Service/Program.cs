/*
 * Hands the command line to LompatService.RunAsync, whose result becomes the process exit code.
 */
namespace Lompat.Service;

public static class Program
{
    public static Task<int> Main(string[] args) => LompatService.RunAsync(args);
}
