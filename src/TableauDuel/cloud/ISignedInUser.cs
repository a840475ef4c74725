namespace TableauDuel.Cloud;

/// <summary>Whose client this is: what the account asks of the sign-in, so it needs no more of it.</summary>
public interface ISignedInUser
{
    /// <summary>The signed-in user's id, "" when no one is signed in.</summary>
    string firebaseUserId { get; }
}
