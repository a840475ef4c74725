namespace TableauDuel.Match;

/// <summary>The match code's single way to the application log.</summary>
public static class MatchLog
{
    public static void Write(string line) => Console.WriteLine(line);
}
