using System.Reflection;
using TableauDuel.Match.Board;

namespace TableauDuel.Tests.Match.Board;

public class GameViewShapeTests
{
    /// <summary>
    /// The board and its components are set through properties (or not at all from outside): a public
    /// field anyone may overwrite mid-match is how the board's state used to leak.
    /// </summary>
    [Theory]
    [InlineData(typeof(GameView))]
    [InlineData(typeof(GameView.UndoRecord))]
    [InlineData(typeof(CardFlights))]
    [InlineData(typeof(BoardHints))]
    [InlineData(typeof(UndoList))]
    [InlineData(typeof(MatchHud))]
    public void Keeps_no_public_writable_field(Type type)
    {
        var writable = type.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly)
            .Where(f => !f.IsInitOnly && !f.IsLiteral)
            .Select(f => f.Name)
            .ToList();
        Assert.True(writable.Count == 0, $"{type.Name} has public writable fields: {string.Join(", ", writable)}");
    }
}
