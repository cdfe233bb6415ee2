/*
 * Takes the rating prompt to its feedback form and checks what arrives at an SMTP server running
 * in the test process. The constructor starts the server, points the mail settings at its port and
 * certificate, boots the main menu and taps through to the form, so a test begins with the form
 * open. Send enters a text, presses the button and runs the game until the form closes; the test
 * then reads the received messages and the recent log. TestSmtp supplies the server, with its
 * nested Store handing over the parsed mail.
 */
using System;
using System.Buffers;
using System.Collections.Concurrent;
using System.IO;
using System.Linq;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Threading;
using System.Threading.Tasks;
using MetroCab.Engine;
using MetroCab.Game;
using MimeKit;
using SmtpServer;
using SmtpServer.Authentication;
using SmtpServer.ComponentModel;
using SmtpServer.Protocol;
using SmtpServer.Storage;
using Xunit;

namespace MetroCab.Game.Tests;

/// <summary>The feedback form mailed through a real SMTP server on loopback (STARTTLS, login).</summary>
public sealed class FeedbackMailTests : IDisposable
{
    /// <summary>
    /// The login name differs from the mailbox address, so a mail sent from the login by mistake
    /// would fail the address checks.
    /// </summary>
    const string User = "support-login";
    const string Password = "s3cret-Pa55word!";
    const string Mailbox = "support@metrocab.example.com";

    readonly GameFixture _game = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so the port and certificate exist when
    /// the settings are filled in.
    /// </summary>
    readonly TestSmtp _smtp = new(User, Password);
    readonly rateUs_feedBack _form;
    readonly Rateus_Handler _rate;

    public FeedbackMailTests()
    {
        var s = new GameSettings();
        s.Mail.Host = "127.0.0.1";
        s.Mail.Port = _smtp.Port;
        s.Mail.User = User;
        s.Mail.SupportMailbox = Mailbox;
        s.Mail.StartTls = true;
        s.Mail.TimeoutMs = 20_000;
        s.Mail.SetPassword(Password);
        GameSettings.Current = s;
        var thumbprint = _smtp.Certificate.Thumbprint;
        // The server's certificate is self-signed and would fail normal validation. Acceptance is
        // pinned to its thumbprint; a missing or different certificate is refused.
        Mail.CertificateValidation = (_, cert, _, _) => cert != null && new X509Certificate2(cert).Thumbprint == thumbprint;
        _game.Boot(GameScenes.MainMenu);
        _rate = GameObject.Find("Rate_Us")!.GetComponent<Rateus_Handler>()!;
        _rate.rate_us();
        // These taps must come in this order: the feedback prompt, which carries the form
        // component, is fetched after the star and the rate button have been pressed.
        _rate.rateUsStarsTap(_rate.transform.Find(Rateus_Handler.StarPath + "2")!.gameObject);
        _rate.rate_yes_fn(_rate.rate_us_prompt!.transform.Find("Panel/RateButton")!.gameObject);
        _form = _rate.rate_us_submit_prompt!.GetComponent<rateUs_feedBack>()!;
    }

    public void Dispose()
    {
        // Both hooks are static and outlive this instance; left in place they would give later
        // tests the port and thumbprint of a stopped server.
        Mail.CertificateValidation = null;
        GameSettings.Current = new GameSettings();
        _game.Dispose();
        _smtp.Dispose();
    }

    GameObject SendButton => _form.transform.Find("Panel/rate_submit")!.gameObject;
    UILabel Entry => _form.transform.Find(rateUs_feedBack.EntryPath)!.GetComponent<UILabel>()!;

    void Send(string text)
    {
        Entry.text = text;
        _form.SendEmail(SendButton);
        // SendEmail returns while the mail is still under way, so the game has to keep running.
        // The form closes after a failure as well as a success, so callers must check the messages
        // or the log for the outcome.
        Assert.True(Runtime.Current.RunUntil(() => !_form.gameObject.activeSelf, 600), "the form did not close");
    }

    static string AllLog() => string.Join("\n", Debug.Recent.Select(e => e.Text));

    [Fact]
    public void Feedback_is_mailed_from_and_to_the_support_mailbox_and_the_form_closes()
    {
        Send("The brakes feel soft.\nLove the city!");
        var m = Assert.Single(_smtp.Messages);
        Assert.Equal(Mailbox, ((MailboxAddress)m.From.Single()).Address);
        Assert.Equal(Mailbox, ((MailboxAddress)m.To.Single()).Address);
        Assert.Equal("Metro Cab2019/Android", m.Subject);
        // Mail bodies travel with CRLF line ends and may gain a final one, so both are evened out
        // before comparing.
        Assert.Equal("The brakes feel soft.\nLove the city!", m.TextBody!.Replace("\r\n", "\n").TrimEnd('\n'));
        Assert.True(_smtp.SawTls);
        Assert.Contains(Debug.Recent, e => e.Level == LogLevel.Info && e.Text == "success");
        Assert.False(_rate.rate_us_prompt!.activeSelf);
        Assert.DoesNotContain(Password, AllLog());
    }

    [Fact]
    public void A_refused_login_is_logged_as_an_error_without_the_password()
    {
        // The settings are changed with the form already open, so this relies on the password
        // being read at sending. The wrong password contains the right one, so the log checks
        // below catch a leak of either.
        GameSettings.Current.Mail.SetPassword("wrong-" + Password);
        Send("hello");
        Assert.Empty(_smtp.Messages);
        var error = Assert.Single(Debug.Recent, e => e.Level == LogLevel.Error);
        Assert.StartsWith("Error ", error.Text);
        Assert.Contains("Authentication", error.Text);
        Assert.DoesNotContain(Password, AllLog());
        Assert.DoesNotContain(Password, GameSettings.Current.ToString());
    }

    [Theory]
    [InlineData("")]
    [InlineData("Press here to Write")]
    public void An_empty_or_placeholder_text_sends_nothing_and_replays_the_hint(string text)
    {
        Entry.text = text;
        // Send is not used here, because it waits for the form to close and this form must stay
        // open.
        _form.SendEmail(SendButton);
        GameFixture.Frames(3);
        Assert.True(_form.gameObject.activeSelf);
        Assert.True(SendButton.transform.Find("feedBackText")!.gameObject.activeSelf);
        // A null lastSend shows that no sending was started, which an empty server queue alone
        // would not prove.
        Assert.Null(_form.lastSend);
        Assert.Empty(_smtp.Messages);
    }

    [Fact]
    public void Without_a_mail_host_the_send_fails_at_once_and_the_form_closes()
    {
        // With an empty host the error comes from the game itself, before a connection is tried,
        // and the form still closes as after other failures.
        GameSettings.Current.Mail.Host = "";
        Send("hello");
        Assert.Contains(Debug.Recent, e => e.Level == LogLevel.Error && e.Text == "Error no mail host is set");
        Assert.Empty(_smtp.Messages);
    }

    [Fact]
    public void While_sending_the_label_cycles_and_typing_is_shown()
    {
        // Type through the keyboard: the placeholder goes at the first key.
        Input.SetSource(ScriptedInput.Parse("key h\nkey i"));
        GameFixture.Frames(30);
        // The scripted keyboard is detached before sending, so no further typing can reach the
        // entry.
        Input.SetSource(null);
        Assert.Equal("hi", Entry.text);
        _form.SendEmail(SendButton);
        // No frame has run since SendEmail, so this is the first text of the cycle.
        Assert.Equal("Submitting.", _form.submitting_text!.text);
        Assert.True(Runtime.Current.RunUntil(() => !_form.gameObject.activeSelf, 600));
        Assert.Equal("hi", _smtp.Messages.Single().TextBody!.TrimEnd('\r', '\n'));
    }
}

/// <summary>An SMTP server on a free loopback port that wants STARTTLS before login and keeps what it receives.</summary>
sealed class TestSmtp : IDisposable
{
    /// <summary>
    /// The server fills the queue from its own threads while the test thread reads it; SawTls is
    /// volatile for the same reason.
    /// </summary>
    public readonly ConcurrentQueue<MimeMessage> Messages = new();
    public readonly X509Certificate2 Certificate;
    public readonly int Port;
    public volatile bool SawTls;
    readonly SmtpServer.SmtpServer _server;
    readonly CancellationTokenSource _stop = new();
    readonly Task _running;

    public TestSmtp(string user, string password)
    {
        Certificate = MakeCertificate();
        // Port 0 lets the system pick a free port. The probe must stop before the server can bind
        // that number.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        Port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        // Login is not accepted before STARTTLS, and mail is not accepted before login, so a
        // message in the queue has passed both steps.
        var options = new SmtpServerOptionsBuilder().ServerName("localhost")
            .Endpoint(b => b.Endpoint(new IPEndPoint(IPAddress.Loopback, Port)).Certificate(Certificate)
                .AllowUnsecureAuthentication(false).AuthenticationRequired(true))
            .Build();
        var services = new ServiceProvider();
        services.Add(new DelegatingUserAuthenticator((ctx, u, p) => u == user && p == password));
        services.Add(new Store(this));
        _server = new SmtpServer.SmtpServer(options, services);
        // The task runs until the token is cancelled, so it is kept for Dispose to wait on rather
        // than awaited here.
        _running = _server.StartAsync(_stop.Token);
    }

    sealed class Store : MessageStore
    {
        readonly TestSmtp _owner;
        public Store(TestSmtp owner) { _owner = owner; }

        /// <summary>
        /// The message is queued and SawTls set before Ok is returned, so once the client reports
        /// success the test can read both without waiting.
        /// </summary>
        public override async Task<SmtpResponse> SaveAsync(ISessionContext context, IMessageTransaction transaction,
            ReadOnlySequence<byte> buffer, CancellationToken cancellationToken)
        {
            using var ms = new MemoryStream(buffer.ToArray());
            _owner.Messages.Enqueue(await MimeMessage.LoadAsync(ms, cancellationToken));
            if (context.Pipe is SmtpServer.IO.ISecurableDuplexPipe pipe && pipe.IsSecure) _owner.SawTls = true;
            return SmtpResponse.Ok;
        }
    }

    static X509Certificate2 MakeCertificate()
    {
        using var rsa = RSA.Create(2048);
        var req = new CertificateRequest("CN=localhost", rsa, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var san = new SubjectAlternativeNameBuilder();
        san.AddIpAddress(IPAddress.Loopback);
        san.AddDnsName("localhost");
        req.CertificateExtensions.Add(san.Build());
        using var cert = req.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(2));
        // Exporting and reloading gives a certificate with its own private key, which is needed
        // because rsa and cert are disposed on return.
        return X509CertificateLoader.LoadPkcs12(cert.Export(X509ContentType.Pfx), null);
    }

    public void Dispose()
    {
        _server.Shutdown();
        _stop.Cancel();
        // A cancelled server task surfaces as an AggregateException, an expected end here. The
        // wait is capped at five seconds, and the certificate is released after it because the
        // server uses it for TLS.
        try { _running.Wait(5000); } catch (AggregateException) { }
        Certificate.Dispose();
    }
}
