namespace MetroCab.Engine;

/// <summary>How the game reaches its SMTP server. The password is a secret: it is never part of a text this
/// object produces, and is set only from the environment or the user's secrets file.</summary>
public sealed class MailSettings
{
    public string Host { get; set; } = "";
    public int Port { get; set; } = 3535;
    /// <summary>Account name used to log in; no login when empty.</summary>
    public string User { get; set; } = "";
    /// <summary>Sender and recipient of the feedback mail.</summary>
    public string SupportMailbox { get; set; } = "";
    /// <summary>Upgrade the connection with STARTTLS (required when on).</summary>
    public bool StartTls { get; set; } = true;
    public int TimeoutMs { get; set; } = 1_000_000;

    string _password = "";
    public void SetPassword(string? password) => _password = password ?? "";
    public bool HasPassword => _password.Length > 0;
    internal string Password => _password;

    public override string ToString() =>
        $"host={(Host.Length > 0 ? Host : "(none)")} port={Port} user={(User.Length > 0 ? User : "(none)")} " +
        $"mailbox={(SupportMailbox.Length > 0 ? SupportMailbox : "(none)")} starttls={StartTls} password={(HasPassword ? "(set)" : "(none)")}";
}
