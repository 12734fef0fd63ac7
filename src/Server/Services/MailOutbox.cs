using System.Net;
using System.Net.Mail;

namespace Duovel.Server.Services;

/// <summary>
/// Outgoing mail. With an SMTP host in the settings it is sent; otherwise it is written as an
/// .eml file into the data folder's outbox (readable by the service's user only: recovery mails
/// hold live links), where a developer can read it.
/// </summary>
internal sealed class MailOutbox(DuovelServerOptions options, TimeProvider time, ILogger<MailOutbox> log)
{
    public string OutboxFolder => Path.Combine(options.DataFolder, "outbox");

    /// <summary>False when the mail could not be sent or written (the failure is logged).</summary>
    public async Task<bool> SendAsync(string to, string subject, string body, CancellationToken ct)
    {
        using var message = new MailMessage(options.Smtp.From, to, subject, body);
        if (!string.IsNullOrWhiteSpace(options.Smtp.Host))
        {
            using var client = new SmtpClient(options.Smtp.Host, options.Smtp.Port) { EnableSsl = options.Smtp.EnableSsl };
            if (!string.IsNullOrEmpty(options.Smtp.User))
                client.Credentials = new NetworkCredential(options.Smtp.User, options.Smtp.Password);
            try
            {
                await client.SendMailAsync(message, ct);
                return true;
            }
            catch (Exception e) when (e is SmtpException or IOException or InvalidOperationException)
            {
                log.LogError(e, "sending mail failed");
                return false;
            }
        }
        try
        {
            PrivateFiles.CreateFolder(OutboxFolder);
            var name = $"{time.GetUtcNow():yyyyMMdd-HHmmss}-{Secrets.NewId()[..8]}.eml";
            var text = $"From: {options.Smtp.From}\r\nTo: {to}\r\nSubject: {subject}\r\nDate: {time.GetUtcNow():R}\r\n" +
                       "Content-Type: text/plain; charset=utf-8\r\n\r\n" + body + "\r\n";
            await PrivateFiles.WriteAllTextAsync(Path.Combine(OutboxFolder, name), text, ct);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.LogError(e, "writing mail to the outbox failed");
            return false;
        }
    }
}
