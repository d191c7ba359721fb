namespace KaiteAtete.Server;

public static class Program
{
    public static int Main(string[] args)
    {
        var builder = WebApplication.CreateBuilder(args);
        var app = builder.Build();
        app.MapGet("/health", () => Results.Ok("ok"));
        app.Run();
        return 0;
    }
}
