namespace Zelvaro.Bench;

static class Program
{
    static int Main(string[] args)
    {
        Console.Error.WriteLine("usage: bench frame");
        return 0;
    }
}
