namespace Zelvaro.Desktop;

static class Program
{
    static int Main(string[] args)
    {
        Console.Error.WriteLine("The window host is being built.");
        return 0;
    }
}
