namespace KaiteAtete.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("かいてあてて");
        return 0;
    }
}
