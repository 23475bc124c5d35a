namespace App;

public static class Program
{
    public static int Main(string[] args) => AppRunner.Run(args, Console.In, Console.Out, Console.Error);
}
