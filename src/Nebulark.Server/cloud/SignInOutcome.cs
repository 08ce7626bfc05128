namespace Nebulark.Server.Cloud;

public enum SignInOutcome
{
    SignedIn,
    /// <summary>No account of that name, or the wrong password: the two are not told apart.</summary>
    WrongNameOrPassword,
    NameTaken,
}
