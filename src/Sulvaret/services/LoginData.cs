using Sulvaret.Backend;

namespace Sulvaret.Services;

/// <summary>The result of one identity-provider sign-in.</summary>
public sealed class LoginData
{
    /// <summary>The account's photo URL.</summary>
    public string photoUrl = "";
    /// <summary>Display name.</summary>
    public string name = "";
    /// <summary>The provider's identifier of the account (Google: the e-mail address; Apple: the Apple user id; phone: the number).</summary>
    public string id = "";
    /// <summary>E-mail address (Apple).</summary>
    public string email = "";
    /// <summary>An error text; the provider helpers never fill it.</summary>
    public string error = "";
    /// <summary>Phone sign-in: "Telegram" or "WhatsApp" when a phone bot confirmed the number.</summary>
    public string phoneType = "";
    public VrelInit.AuthProvider authProvider;

    public override string ToString() =>
        "photoUrl: " + photoUrl + ", name: " + name + ", id: " + id + ", authProvider: " + authProvider;
}
