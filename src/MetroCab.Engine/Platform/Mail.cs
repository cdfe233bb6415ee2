using System;
using System.Threading;
using System.Threading.Tasks;
using MailKit.Net.Smtp;
using MailKit.Security;
using MimeKit;

namespace MetroCab.Engine;

/// <summary>A mail being sent; routines wait on it (<c>yield return send</c>).</summary>
public sealed class MailSend : CustomYieldInstruction
{
    readonly Task _task;
    volatile bool _finished;

    internal MailSend(Func<MailSend, Task> work)
    {
        _task = Task.Run(async () =>
        {
            try { await work(this).ConfigureAwait(false); }
            finally { _finished = true; }
        });
    }

    internal MailSend(string error)
    {
        this.error = error;
        _finished = true;
        _task = Task.CompletedTask;
    }

    /// <summary>True once the send has ended, well or badly. Without a window the first look waits for the end, so
    /// a headless run resumes on the same frame each time.</summary>
    public bool isDone
    {
        get
        {
            if (!_finished && Graphics.Backend.IsHeadless) _task.Wait();
            return _finished;
        }
    }

    public bool succeeded { get; internal set; }

    /// <summary>Why the send failed (never holds the password), or null.</summary>
    public string? error { get; internal set; }

    public override bool keepWaiting => !isDone;
}

/// <summary>Sends plain-text mail over SMTP with MailKit: STARTTLS when the settings ask for it, login with the
/// settings' account. The work runs off the main thread; the password never reaches a log line or an error text.</summary>
public static class Mail
{
    /// <summary>Replaces the usual check of the SMTP server's certificate (a test trusting its own server); null checks as usual.</summary>
    public static System.Net.Security.RemoteCertificateValidationCallback? CertificateValidation { get; set; }

    /// <summary>Sends a mail from the support mailbox to the support mailbox.</summary>
    public static MailSend SendToSupport(MailSettings s, string subject, string body)
    {
        if (string.IsNullOrWhiteSpace(s.Host)) return new MailSend("no mail host is set");
        if (!MailboxAddress.TryParse(s.SupportMailbox, out var mailbox)) return new MailSend("the support mailbox is not a mail address");

        // Copy what the worker needs, so later changes of the settings don't reach a send in progress.
        string host = s.Host, user = s.User, password = s.Password;
        int port = s.Port, timeout = s.TimeoutMs;
        bool startTls = s.StartTls;
        var message = new MimeMessage();
        message.From.Add(mailbox);
        message.To.Add(mailbox.Clone());
        message.Subject = subject;
        message.Body = new TextPart("plain") { Text = body };

        return new MailSend(async send =>
        {
            try
            {
                using var client = new SmtpClient { Timeout = timeout };
                if (CertificateValidation != null) client.ServerCertificateValidationCallback = CertificateValidation;
                using var cts = new CancellationTokenSource(timeout);
                await client.ConnectAsync(host, port, startTls ? SecureSocketOptions.StartTls : SecureSocketOptions.None, cts.Token).ConfigureAwait(false);
                if (user.Length > 0) await client.AuthenticateAsync(user, password, cts.Token).ConfigureAwait(false);
                await client.SendAsync(message, cts.Token).ConfigureAwait(false);
                await client.DisconnectAsync(true, cts.Token).ConfigureAwait(false);
                send.succeeded = true;
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                send.error = Hide(e.GetType().Name + ": " + e.Message, password);
            }
        });
    }

    static string Hide(string text, string secret) => secret.Length == 0 ? text : text.Replace(secret, "***", StringComparison.Ordinal);
}
