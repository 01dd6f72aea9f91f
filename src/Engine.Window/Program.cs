namespace Engine.Window;

public static class Program
{
    public static int Main(string[] args)
    {
        System.Console.WriteLine("The desktop window is not built yet.");
        return 0;
    }
}
