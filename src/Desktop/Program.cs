namespace Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Brainy Bits: the launcher is being assembled; run with --help for options.");
        return 0;
    }
}
