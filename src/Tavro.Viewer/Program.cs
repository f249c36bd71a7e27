namespace Tavro.Viewer;

/// <summary>Entry point of the <c>tavro</c> command.</summary>
public static class Program
{
    public static int Main(string[] args) => 0;
}
