namespace TableauDuel;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Tableau Duel");
        return 0;
    }
}
