namespace Zelvan;

internal static class Program
{
    private static int Main(string[] args)
    {
        Fivefold.Engine.Log.i("Fivefold starting");
        return 0;
    }
}
