namespace Quorvale;

/// <summary>Entry point: picks the mode (host, server, client) from the command line.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        return 0;
    }
}
